using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Runner;

namespace ChartRunner.Scenes;

/// <summary>
/// Scenes that bring "Main" to one screen by themselves, for recorded looks at every window shape:
/// <c>--scene "Tour Crash" --record DIR --every 30 --size 360x640</c>. Each answers the consent
/// banner, then drives the real game (its own automatic player, or a crash at a set moment) and
/// leaves the end-of-run sequence to run as a player would see it.
/// </summary>
public static class TourScenes
{
    public static readonly string[] Screens = { "Menu", "Play", "Crash", "Win", "Settings" };

    public static string SceneName(string screen) => "Tour " + screen;

    public static void Register()
    {
        foreach (var screen in Screens)
        {
            string s = screen;
            SceneManager.Register(SceneName(s), () =>
            {
                MainScene.Build();
                new GameObject("Tour Guide").AddComponent<TourGuide>().screen = s;
            });
        }
    }
}

/// <summary>Walks one load of "Main" to its screen; replays load the plain game scene.</summary>
public sealed class TourGuide : Behaviour
{
    public string screen = "Menu";
    [NonSerializedCopy] int frame;
    [NonSerializedCopy] AutoPilot? pilot;

    GameManager? Game => GameObject.Find(GameManager.ObjectName)?.GetComponent<GameManager>();

    public override void Update()
    {
        frame++;
        if (Publisher.IsSet && Publisher.current is LocalPublisherServices local && local.consentBannerVisible) local.SetConsent(true);
        var gm = Game;
        if (gm == null) return;
        switch (screen)
        {
            case "Play":
            case "Win":
                if (pilot == null && frame == 30)
                {
                    pilot = gameObject.AddComponent<AutoPilot>();
                    pilot.randomTapChance = screen == "Play" ? 0.01f : 0f;
                    pilot.endFrames = int.MaxValue; // stay on the end screens
                }
                break;
            case "Crash":
                if (frame == 30) gm.Play();
                if (frame == 150 && gm.LeadRunner is { } lead && lead.state == Player.State.Playing) lead.Crash();
                break;
            case "Settings":
                if (frame == 30) gm.ShowSettings();
                break;
        }
    }
}
