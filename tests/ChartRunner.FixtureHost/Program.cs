using ChartRunner.Scenes;
using ChartRunner.TestSupport;

namespace ChartRunner.FixtureHost;

/// <summary>The game's executable with the fixture scenes registered beside the game's, for the window tests.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        SceneRegistry.RegisterAll();
        SmokeScene.Register();
        return ChartRunner.Desktop.Program.Run(args);
    }
}
