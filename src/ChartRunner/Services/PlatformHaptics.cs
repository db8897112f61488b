namespace ChartRunner.Services;

/// <summary>Hands a pulse to the platform's haptic feedback facility.</summary>
static class PlatformHaptics
{
    public static void Impact(HapticStrength s)
    {
        // wired to the platform facility once it is available
        _ = s;
    }
}
