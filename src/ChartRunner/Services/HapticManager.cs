using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;

namespace ChartRunner.Services;

/// <summary>Impact pulses of three strengths, switchable by the player; one per process.</summary>
public sealed class HapticManager : Singleton<HapticManager>
{
    [NonSerializedCopy] public bool hapticEnabled = true;

    public override void Awake()
    {
        if (!Claim()) return;
        // read at once so screens built in the same scene show the right switch state
        hapticEnabled = StoredKeys.Haptic == 1;
    }

    public override void Start()
    {
        if (Instance == this) hapticEnabled = StoredKeys.Haptic == 1;
    }

    /// <summary>The one service, created on first use when no scene made it.</summary>
    public static HapticManager Ensure() => EnsureOn("Haptic Manager");

    public static bool Enabled => Instance != null ? Instance.hapticEnabled : StoredKeys.Haptic == 1;

    public void EnableHaptic() { hapticEnabled = true; StoredKeys.Haptic = 1; }
    public void DisableHaptic() { hapticEnabled = false; StoredKeys.Haptic = 0; }

    public void HapticLight() => Impact(HapticStrength.Light);
    public void HapticMedium() => Impact(HapticStrength.Medium);
    public void HapticHeavy() => Impact(HapticStrength.Heavy);

    void Impact(HapticStrength s)
    {
        if (!hapticEnabled) return;
        Haptics.Impact(s);
    }

    // static shorthands for callers that do not hold the instance
    public static void Light() => Instance?.HapticLight();
    public static void Medium() => Instance?.HapticMedium();
    public static void Heavy() => Instance?.HapticHeavy();
}
