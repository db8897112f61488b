using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Scenes;

namespace ChartRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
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

        SceneRegistry.RegisterAll();
        SmokeScene.Register();
        var scene = options.scene ?? (SceneManager.IsRegistered(SceneRegistry.BootScene) ? SceneRegistry.BootScene : SmokeScene.Name);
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
