namespace ChartRunner.Platform.Services;

/// <summary>Where the game reaches the publisher's services.</summary>
public static class Publisher
{
    static PublisherServices? services;

    /// <summary>The services in use; a <see cref="LocalPublisherServices"/> unless a host or test set another.</summary>
    public static PublisherServices current
    {
        get => services ??= new LocalPublisherServices();
        set => services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once something (a host, a test, or the first use) has chosen the services.</summary>
    public static bool IsSet => services != null;
}
