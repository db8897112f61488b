using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.Services;

namespace ChartRunner.Tests.Run;

/// <summary>The end-of-run reloads of "Main" spread over frames, as the window runs them, against the plain load.</summary>
public class ReloadFlowTests
{
    sealed class Game
    {
        public readonly HeadlessHost host = new();

        public Game(bool staged)
        {
            MarketingManager.RestoreSceneValues();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Prefs.OpenInMemory();
            if (CrossSceneData.Instance is { } stale && stale.gameObject == null) CrossSceneData.Instance = null;
            Publisher.current = new FakePublisherServices { rewardedAvailable = false };
            GameRandom.InitState(7);
            SceneRegistry.RegisterAll();
            host.LoadScene(GameManager.MainScene);
            host.RunFrames(5);
            SceneManager.stagedReloads = staged;
        }

        public GameManager Gm => GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;

        /// <summary>Runs until the reload asked for is in, then the same few frames whichever way it came.</summary>
        public void Settle(GameManager old)
        {
            Assert.True(host.RunUntil(() => old == null && !SceneManager.isReloading, 300));
            host.RunFrames(3);
        }
    }

    /// <summary>
    /// The scene as a list: every object's path, activity and components, and where the course's
    /// pieces stand (poses and the drifting backdrop follow the clock, not the load; riders are left out).
    /// </summary>
    static List<string> Shape()
    {
        var list = new List<string>();
        void Walk(Transform t, string path, int depth)
        {
            var go = t.gameObject;
            path += "/" + go.name;
            var p = t.position;
            string at = depth <= 1 && path.StartsWith("/Map", StringComparison.Ordinal) ? string.Create(CultureInfo.InvariantCulture, $" ({p.X:F2},{p.Y:F2},{p.Z:F2})") : "";
            list.Add($"{path} {go.activeSelf}{at} [{string.Join(",", go.GetComponents<Component>().Select(c => c.GetType().Name))}]");
            // which rider fills a slot rotates through the collection process-wide, load after load
            if (go.name == "Rig") return;
            foreach (var c in t.children) Walk(c, path, depth + 1);
        }
        foreach (var r in SceneManager.GetActiveScene().Roots) Walk(r, "", 0);
        return list;
    }

    [Theory]
    [InlineData("collect")]
    [InlineData("try again")]
    [InlineData("instant replay")]
    public void A_reload_over_frames_brings_in_the_same_level_as_a_plain_load(string how)
    {
        (List<string> shape, int level, long dollars, int levelShown, GameManager.State state) Play(bool staged)
        {
            var g = new Game(staged);
            var gm = g.Gm;
            gm.Play();
            g.host.RunFrames(10);
            if (how == "collect") { gm.Win(); CrossSceneData.Instance!.collectedDollars = 1234; }
            else gm.GameOver();
            g.host.RunFrames(30);
            // asked for inside a frame, as the buttons and the pilot do: the rest of that frame runs either way
            Engine.RunNextFrame(how switch { "collect" => gm.Collect, "try again" => gm.Replay, _ => gm.InstantReplay });
            g.Settle(gm);
            var now = g.Gm;
            return (Shape(), StoredKeys.Level, StoredKeys.Dollars, now.level, now.state);
        }

        // the first game scene of a process makes the templates every later one shares (drawing random numbers)
        Play(staged: false);
        var plain = Play(staged: false);
        var staged = Play(staged: true);
        Assert.Equal(GameManager.State.Menu, staged.state);
        Assert.Equal(plain.level, staged.level);
        Assert.Equal(plain.dollars, staged.dollars);
        Assert.Equal(plain.levelShown, staged.levelShown);
        if (how == "collect") Assert.Equal(1, staged.level);
        Assert.True(staged.shape.Count > 100, "a whole game scene");
        Assert.Equal(plain.shape, staged.shape);
    }

    [Fact]
    public void A_tap_made_while_try_again_reloads_starts_the_next_run()
    {
        var g = new Game(staged: true);
        var gm = g.Gm;
        gm.Play();
        g.host.RunFrames(10);
        gm.GameOver();
        g.host.RunFrames(30);
        Engine.RunNextFrame(gm.Replay);
        g.host.RunFrame();
        Assert.True(SceneManager.isReloading);
        // the player taps the course at once, while the old level is still on screen under the cover
        var point = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        Input.PushPointerDown(point);
        g.host.RunFrame();
        Input.PushPointerUp(point);
        g.host.RunFrame();
        Assert.True(SceneManager.isReloading);
        Assert.Equal(GameManager.State.GameOver, gm.state); // the old level never heard it
        g.Settle(gm);
        Assert.Equal(GameManager.State.Playing, g.Gm.state);
    }
}
