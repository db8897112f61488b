using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.UI;

namespace ChartRunner.Desktop;

public static class Program
{
    /// <summary>The window's title.</summary>
    public const string Title = "ChartRunner";

    public static int Main(string[] args)
    {
        SceneRegistry.RegisterAll();
        return Run(args);
    }

    /// <summary>Opens the window on the registered scenes (a test host registers its fixture scenes first).</summary>
    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args);
        options.title = Title;
        if (options.error != null)
        {
            Console.Error.WriteLine("ChartRunner: " + options.error);
            Console.Error.WriteLine("usage: ChartRunner.Desktop " + HostOptions.Usage);
            return 2;
        }
        if (!AssetsFolder.Exists(out var missing))
        {
            Console.Error.WriteLine("ChartRunner: " + missing);
            return AssetsFolder.MissingExitCode;
        }
        if (!DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine("ChartRunner: " + why);
            return DisplayProbe.NoDisplayExitCode;
        }

        // one copy per data folder: a second one would write its progress over the first one's
        var instance = InstanceLock.TryAcquire(DataPaths.DataDirectoryPath);
        if (instance == null)
        {
            Console.Error.WriteLine("ChartRunner: " + AlreadyRunning.Message(DataPaths.DataDirectoryPath));
            return AlreadyRunning.ExitCode;
        }
        using var held = instance;
        try { return RunLocked(options); }
        finally { Prefs.Close(); } // what is still queued reaches the disk before the lock is let go
    }

    static int RunLocked(HostOptions options)
    {
        if (options.language != null)
        {
            // only the table's twelve codes; anything else plays in the system language
            if (LocalizationManager.TryParseCode(options.language, out var language)) LocalizationManager.requestedLanguage = language;
            else Console.Error.WriteLine($"ChartRunner: unknown language '{options.language}' ignored; use one of {string.Join(", ", LocalizationManager.Codes)}");
        }

        // the glyphs of the language the boot scene will pick are built with the window
        Platform.Services.Captions.preloadText = LocalizationManager.AllTexts(LocalizationManager.StartLanguage());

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
        try { host.Open(); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("ChartRunner: " + e.Message);
            return DisplayProbe.NoDisplayExitCode;
        }
        try { SceneManager.LoadSceneNow(scene); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ChartRunner: the scene '{scene}' failed to load: {e}");
            return 3;
        }
        return host.Run();
    }
}
