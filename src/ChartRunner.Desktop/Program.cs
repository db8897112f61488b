using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Scenes;

namespace ChartRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        SceneRegistry.RegisterAll();
        return Run(args);
    }

    /// <summary>Opens the window on the registered scenes (a test host registers its fixture scenes first).</summary>
    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.error != null)
        {
            Console.Error.WriteLine("ChartRunner: " + options.error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (!DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine("ChartRunner: " + why);
            return 4;
        }

        // CHARTRUNNER_AUTOPLAY=SEED lets the game's automatic player press Play and steer, for recorded looks at whole levels
        if (int.TryParse(Environment.GetEnvironmentVariable("CHARTRUNNER_AUTOPLAY"), out var seed)) ChartRunner.Game.AutoPilot.Install(seed);
        var scene = options.scene ?? SceneRegistry.BootScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"ChartRunner: no scene named '{scene}'. Scenes: " + string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n)));
            return 2;
        }

        Engine.Reset();
        using var host = new DesktopHost(options);
        host.readyProbe = StartupProbe.MenuShowing;
        host.Open();
        try { SceneManager.LoadSceneNow(scene); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ChartRunner: the scene '{scene}' failed to load: {e}");
            return 3;
        }
        return host.Run();
    }
}
