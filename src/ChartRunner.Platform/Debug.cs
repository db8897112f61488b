namespace ChartRunner.Platform;

/// <summary>Plain debug output; the game itself logs almost nothing.</summary>
public static class Debug
{
    public static Action<string>? sink;
    public static readonly List<string> captured = new();
    public static bool capture;

    public static void Log(object? message)
    {
        var s = message?.ToString() ?? "null";
        if (capture) lock (captured) captured.Add(s); // a worker may log too
        (sink ?? Console.WriteLine)(s);
    }

    public static void LogWarning(object? message) => Log("warning: " + message);
    public static void LogError(object? message) => Log("error: " + message);
    public static void LogException(Exception e) => Log("exception: " + e);
}
