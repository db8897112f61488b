namespace ChartRunner.Platform.Desktop;

/// <summary>The window could not be created; the message says why, for the player.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}
