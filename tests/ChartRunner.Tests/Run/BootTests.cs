using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;
using ChartRunner.Scenes;
using ChartRunner.UI;

namespace ChartRunner.Tests.Run;

/// <summary>The boot scene builds "Main" a piece a frame behind its loading bar; what comes in is the same game as a plain load.</summary>
public class BootTests
{
    static GameManager Boot(HeadlessHost host, List<float> bar)
    {
        host.LoadScene(PrerollScene.Name);
        var fill = EngineObject.FindObjectOfType<Preroll>()!.progressBar!;
        for (int i = 0; i < 600 && GameObject.Find(GameManager.ObjectName) == null; i++)
        {
            host.RunFrame();
            if (fill != null) bar.Add(fill.fillAmount);
        }
        host.RunFrames(2);
        return GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
    }

    [Fact]
    public void The_loading_bar_fills_over_several_frames_and_the_menu_comes_up_wired_to_its_own_scene()
    {
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        SceneRegistry.RegisterAll();
        var host = new HeadlessHost();
        SceneManager.stagedFrameBudgetMs = 0; // a piece a frame, even when the templates are made already
        var bar = new List<float>();
        var gm = Boot(host, bar);

        Assert.True(bar.Count >= 5, $"the game scene arrived after {bar.Count} frames: no bar to watch");
        Assert.True(bar.Zip(bar.Skip(1)).All(p => p.Second >= p.First), "the bar went backwards");
        Assert.Equal(GameManager.State.Menu, gm.state);
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.Null(EngineObject.FindObjectOfType<Preroll>());

        // pieces that look up objects by name found the game scene's, not the loading screen's
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        Assert.True(ui.tunnelShader != null, "the tunnel went with the loading screen's camera");
        Assert.Same(Camera.main!.transform, ui.tunnelShader!.transform.parent);
        var start = GameObject.Find(MainInterface.StartUpgradeName)!.GetComponent<StartMultiplier>()!;
        Assert.Same(GameObject.Find(MainScene.StartGateName)!.GetComponent<Multiplier>(), start.multiplier);
        Assert.Single(EngineObject.FindObjectsOfType<Camera>());
        Assert.Contains(Canvas.all, c => c.gameObject.name == MainInterface.CanvasName);

        // and a plain reload after it builds the same scene (plus the empty object a second copy of a service leaves)
        var roots = SceneManager.GetActiveScene().Roots.Select(r => r.gameObject.name).ToHashSet();
        SceneManager.LoadScene(MainScene.Name);
        host.RunFrames(2);
        Assert.Subset(SceneManager.GetActiveScene().Roots.Select(r => r.gameObject.name).ToHashSet(), roots);
        Assert.Equal(GameManager.State.Menu, GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!.state);
    }

    [Fact]
    public void Pictures_painted_ahead_on_a_worker_while_the_interface_asks_for_them_are_one_picture_each()
    {
        var ahead = new Thread(() => Icons.PaintAhead(MainInterface.CollectDial));
        ahead.Start();
        var seen = new[] { Icons.Hand, Icons.Gear, Icons.Coin, Icons.Rocket(true), MainInterface.CollectDial() };
        var flags = Icons.Flags();
        ahead.Join();
        Assert.Equal(seen, new[] { Icons.Hand, Icons.Gear, Icons.Coin, Icons.Rocket(true), MainInterface.CollectDial() }); // same objects
        Assert.Equal(flags, Icons.Flags());
        foreach (var s in seen.Concat(flags))
            Assert.True(s.pixels!.Any(p => p.a > 0.5f), $"{s.name} was painted empty");
    }

    [Theory]
    [InlineData(0, 0)] // the prepared course is the one the level load takes
    [InlineData(0, 1)] // another level asked for: the prepared one goes, unseen
    [InlineData(4, 1)] // the catalogue wraps round as the load does
    public void A_course_copied_ahead_is_taken_by_the_load_of_its_level_and_dropped_for_another(int prepared, int loaded)
    {
        new HeadlessHost();
        var map = new GameObject("Map").transform;
        var go = new GameObject("Levels");
        go.SetActive(false); // as built behind the bar: it wakes later
        var levels = go.AddComponent<Levels>();
        levels.courseParent = map;
        for (int i = 0; i < 3; i++) levels.levels.Add(new Level { name = "L" + i, levelTemplate = GameObject.CreateTemplate("Course " + i) });

        levels.PrepareCourse(prepared);
        var ahead = map.childCount == 1 ? map.GetChild(0).gameObject : null;
        Assert.NotNull(ahead);
        levels.LoadLevel(loaded);

        Assert.Equal(1, map.childCount);
        Assert.Equal("Course " + (loaded % 3), map.GetChild(0).gameObject.name.Replace("(Clone)", "").Trim());
        Assert.Same(map.GetChild(0).gameObject, levels.loadedCourse);
        Assert.Equal(prepared % 3 == loaded % 3, ReferenceEquals(ahead, levels.loadedCourse));
    }
}
