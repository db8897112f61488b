namespace ChartRunner.Platform.Services;

/// <summary>Where the game reaches the publisher's services.</summary>
public static class Publisher
{
    static PublisherServices? services;

    /// <summary>The services in use; a <see cref="LocalPublisherServices"/> unless a host or test set another.</summary>
    public static PublisherServices current
    {
        get => services ??= TakeMade() ?? new LocalPublisherServices();
        set { services = value ?? throw new ArgumentNullException(nameof(value)); making.Forget(); }
    }

    /// <summary>True once something (a host, a test, or the first use) has chosen the services.</summary>
    public static bool IsSet => services != null;

    /// <summary>The stand-in services being made on a worker until first use takes them (only the main thread starts or takes them).</summary>
    static readonly MadeAhead<LocalPublisherServices> making = new();

    /// <summary>
    /// Starts making the stand-in services on a worker (they open and read their event log, 5-10 ms),
    /// so the game scene's first use finds them made. Nothing shows until that first use; setting
    /// other services drops them. Does nothing once services are chosen or being made.
    /// </summary>
    public static void PrepareAhead()
    {
        if (services != null) return;
        making.Start(() => new LocalPublisherServices());
    }

    static PublisherServices? TakeMade() => making.Take();
}
