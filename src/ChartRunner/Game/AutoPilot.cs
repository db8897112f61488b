using System;
using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Runner;

namespace ChartRunner.Game;

/// <summary>
/// Plays "Main" by itself for benches and soak runs: presses play, steers the lead runner with a
/// look-ahead planner (good gates, followers, around walls, hazards and water) by tapping through
/// the real input path (with a few random taps mixed in), and replays each level once it has ended.
/// </summary>
public sealed class AutoPilot : Behaviour
{
    /// <summary>Chance per frame of an extra tap, so runs also crash, hit the floor and take bad gates.</summary>
    public float randomTapChance = 0.01f;
    /// <summary>Frames to wait on the end screens before replaying.</summary>
    public int endFrames = 150;
    /// <summary>Counts finished runs across reloads.</summary>
    public static int runsFinished;
    /// <summary>Raised when a run ends (won or not).</summary>
    public static event Action<bool>? RunEnded;

    /// <summary>Frames the pilot looks at a card that waits for an answer (the consent card, a reveal) before it answers it.</summary>
    public const int CardReadFrames = 60;

    [NonSerializedCopy] int menuFrames, cardFrames, endedFrames, pressFrames, cooldown, pausedFrames, offers;
    [NonSerializedCopy] bool reported;
    static Random? random;

    /// <summary>Adds a pilot to every load of "Main" from now on.</summary>
    public static void Install(int seed)
    {
        random = new Random(seed);
        runsFinished = 0;
        // once only, even when the engine's events were reset since the last install
        SceneManager.sceneLoaded -= AddPilot;
        SceneManager.sceneLoaded += AddPilot;
        enabledGlobally = true;
    }

    static void AddPilot(Scene scene)
    {
        if (scene.name != GameManager.MainScene || !enabledGlobally) return;
        new GameObject("Auto Pilot").AddComponent<AutoPilot>();
    }

    static bool enabledGlobally;

    public static void Uninstall() => enabledGlobally = false;

    [NonSerializedCopy] GameManager? game;

    /// <summary>The scene's controller, looked up by name again only once the one found is gone or out of play.</summary>
    GameManager? Game
    {
        get
        {
            if (game != null && game.gameObject.activeInHierarchy) return game;
            var go = GameObject.Find(GameManager.ObjectName);
            return game = go != null ? go.GetComponent<GameManager>() : null;
        }
    }

    public override void Update()
    {
        var gm = Game;
        if (gm == null) return;
        var rng = random ??= new Random(1);
        if (pressFrames > 0 && --pressFrames == 0) Input.PushPointerUp(TapPoint);

        switch (gm.state)
        {
            case GameManager.State.Menu:
                // the publisher's modal screens take every tap: a first start's consent card is read
                // for a second and accepted, an advertisement is waited out; only then comes Play
                if (Publisher.IsSet && Publisher.current is LocalPublisherServices { blocksInput: true } lps)
                {
                    if (lps.consentBannerVisible && ++cardFrames >= CardReadFrames) { lps.SetConsent(true); cardFrames = 0; }
                    // an advertisement runs to its end and closes by itself: wait for it
                    break;
                }
                // so does a found character's reveal, which puts the menu aside: look, then "Later"
                if (GameObject.Find(CharacterReveal.ObjectName)?.GetComponent<CharacterReveal>() is { } reveal)
                {
                    if (++cardFrames >= CardReadFrames) { reveal.Close(); cardFrames = 0; }
                    break;
                }
                if (++menuFrames == 20) gm.Play();
                break;
            case GameManager.State.Playing:
                if (gm.LeadRunner != null && gm.LeadRunner.state == Player.State.Paused) AnswerOffer(gm);
                else Steer(gm, rng);
                break;
            case GameManager.State.Won:
            case GameManager.State.GameOver:
                if (!reported)
                {
                    reported = true;
                    runsFinished++;
                    RunEnded?.Invoke(gm.state == GameManager.State.Won);
                }
                if (++endedFrames == endFrames)
                {
                    if (gm.state == GameManager.State.Won) gm.Collect();
                    else gm.InstantReplay();
                }
                break;
        }
    }

    /// <summary>At an advertised gate: watch the video every other time, decline otherwise.</summary>
    void AnswerOffer(GameManager gm)
    {
        if (++pausedFrames < 60) return;
        pausedFrames = 0;
        var ads = ChartRunner.Services.MyAdsManager.Instance;
        if (offers++ % 2 == 0 && ads != null) ads.ShowRewardedVideoMultiplier();
        else gm.AdMultiplierLoseIt();
    }

    static Vector2 TapPoint => new(Screen.width * 0.5f, Screen.height * 0.3f);

    [NonSerializedCopy] readonly SteeringPlanner planner = new();
    [NonSerializedCopy] int planFrame;

    /// <summary>Frames between plans: the course a few frames on is the same course.</summary>
    public int planEvery = 2;

    void Steer(GameManager gm, Random rng)
    {
        if (pressFrames > 0) return;
        if (cooldown > 0) { cooldown--; return; } // let the turn finish before judging it
        var lead = gm.LeadRunner;
        if (lead == null || lead.IsMultiplying()) return;
        bool tap = rng.NextDouble() < randomTapChance;
        if (!tap && ++planFrame >= planEvery)
        {
            planFrame = 0;
            tap = planner.ShouldTap(gm, lead, gm.levels != null ? gm.levels.loadedCourse : null);
        }
        if (!tap) return;
        Input.PushPointerDown(TapPoint);
        pressFrames = 2;
        cooldown = 6;
    }
}
