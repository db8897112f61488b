namespace ChartRunner.Platform;

/// <summary>
/// Whether the window has the player's attention, as the host sees it, and whether the game has
/// paused its run. While paused the host's audio holds every voice and the publisher stand-in
/// holds its advertisement timers, so nothing runs on behind the pause screen.
/// </summary>
public static class GamePause
{
    /// <summary>False while the window is in the background or minimised (set by the host each frame).</summary>
    public static bool windowFocused = true;

    /// <summary>Set by the game while its run is paused.</summary>
    public static bool active;

    internal static void Reset() { windowFocused = true; active = false; }
}
