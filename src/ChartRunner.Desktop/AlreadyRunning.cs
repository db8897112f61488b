namespace ChartRunner.Desktop;

/// <summary>What a second copy of the game says before it leaves the first one in peace.</summary>
public static class AlreadyRunning
{
    /// <summary>Distinct from a crash (and from 4, no display), so a launcher can tell.</summary>
    public const int ExitCode = 5;

    public static string Message(string dataDir) =>
        $"already running: another copy of the game is using {dataDir}. This one closes so the other keeps its progress.";
}
