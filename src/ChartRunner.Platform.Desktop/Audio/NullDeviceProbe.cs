using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Audio;

/// <summary>
/// Tells a real sound card from one that takes samples as fast as they come (a null card, as on a
/// machine without sound hardware): there raylib's mixing thread spins a core on samples nobody
/// hears. It only counts what the device takes after each mix; the count runs under raylib's
/// audio lock, so it never waits there. A real card plays at the clock's pace, a null one many
/// times faster.
/// </summary>
public static class NullDeviceProbe
{
    /// <summary>Frames a second the device mixes at (raylib's default device rate).</summary>
    const double DeviceRate = 48000;
    /// <summary>Wall seconds let pass before counting (a device may fill its buffer at once), then counted over.</summary>
    const double Settle = 0.4, Window = 0.5;

    static readonly Stopwatch clock = new();
    static long frames, startFrames;
    static double startTime;
    static volatile int verdict; // 0 not yet, 1 a real card, 2 a null one
    static bool attached;

    /// <summary>True once the probe has decided.</summary>
    public static bool decided => verdict != 0;
    /// <summary>True when the device took samples far faster than they play.</summary>
    public static bool unpaced => verdict == 2;

    /// <summary>A device that took <paramref name="mixedSeconds"/> of sound in <paramref name="wallSeconds"/> is a null one when it ran over three times the clock.</summary>
    public static bool IsUnpaced(double mixedSeconds, double wallSeconds) => wallSeconds > 0 && mixedSeconds > 3.0 * wallSeconds;

    public static unsafe void Attach()
    {
        if (attached) return;
        frames = 0; startFrames = -1; verdict = 0;
        clock.Restart();
        Raylib.AttachAudioMixedProcessor(&AfterMix);
        attached = true;
    }

    /// <summary>Stops counting (call on the game's thread: it takes raylib's audio lock).</summary>
    public static unsafe void Detach()
    {
        if (!attached) return;
        Raylib.DetachAudioMixedProcessor(&AfterMix);
        attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void AfterMix(void* buffer, uint count)
    {
        if (verdict != 0) return;
        frames += count;
        double now = clock.Elapsed.TotalSeconds;
        if (now < Settle) return;
        if (startFrames < 0) { startFrames = frames; startTime = now; return; }
        if (now - startTime < Window) return;
        verdict = IsUnpaced((frames - startFrames) / DeviceRate, now - startTime) ? 2 : 1;
    }
}
