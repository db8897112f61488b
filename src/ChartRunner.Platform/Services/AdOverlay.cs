namespace ChartRunner.Platform.Services;

/// <summary>
/// The state of one advertisement card on screen: a countdown and a close button. Closing a
/// rewarded card before the countdown ends means the video was not finished. The window layer
/// draws it from these fields and calls <see cref="Close"/> when the close button is pressed.
/// </summary>
public sealed class AdOverlay
{
    public readonly AdKind kind;
    public readonly string title;
    /// <summary>How long the advertisement runs, in real seconds.</summary>
    public readonly float duration;
    /// <summary>Real seconds after opening before the close button appears.</summary>
    public readonly float closeDelay;

    internal Action<AdOverlay>? onClosed;

    internal AdOverlay(AdKind kind, string title, float duration, float closeDelay)
    {
        this.kind = kind;
        this.title = title;
        this.duration = MathF.Max(0f, duration);
        this.closeDelay = MathF.Max(0f, closeDelay);
    }

    public float elapsed { get; private set; }
    public bool isOpen { get; private set; } = true;

    public float secondsLeft => MathF.Max(0f, duration - elapsed);

    /// <summary>Whole seconds left as a countdown shows them (rounded up).</summary>
    public int countdown => (int)MathF.Ceiling(secondsLeft - 1e-4f);

    public bool watchedToEnd => elapsed >= duration;

    /// <summary>Whether the close button is shown and works.</summary>
    public bool canClose => isOpen && (elapsed >= closeDelay || watchedToEnd);

    /// <summary>Set when the card has closed: for a rewarded card, whether it was watched to the end.</summary>
    public bool finished { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (!isOpen || !(realSeconds > 0f)) return;
        elapsed = MathF.Min(duration + closeDelay + 1f, elapsed + realSeconds);
    }

    /// <summary>The player presses the close button; ignored while the button is not shown.</summary>
    public bool Close()
    {
        if (!canClose) return false;
        Finish();
        return true;
    }

    internal void Finish()
    {
        if (!isOpen) return;
        isOpen = false;
        finished = watchedToEnd;
        onClosed?.Invoke(this);
    }
}
