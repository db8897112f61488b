using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Audio;

/// <summary>
/// Keeps raylib's mixing thread from spinning on a device that takes samples faster than they
/// play (a null sound card). After each mix, when the device has taken more than a fifth of a
/// second ahead of the wall clock, the thread waits a little. It waits inside raylib's audio lock,
/// so every call the game makes into raylib's audio first wakes it and keeps it from waiting until
/// the call is done: the game never queues behind a waiting mixer. A real device paces the thread
/// itself and never gets that far ahead, so nothing audible is ever held up.
/// </summary>
public static class AudioPacer
{
    /// <summary>Frames a second the device mixes at (raylib's default device rate).</summary>
    const double DeviceRate = 48000;
    const double MaxAhead = 0.2;
    /// <summary>Longest single wait, so a device that turns real again is not starved for long.</summary>
    const double MaxWaitMs = 20;

    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly ManualResetEventSlim wake = new(false, 0);
    static double mixedSeconds;
    static int calls;
    static int waiting;
    static bool attached;

    /// <summary>Times the mixing thread waited (for tests and benches).</summary>
    public static long waits;

    public static unsafe void Attach()
    {
        if (attached) return;
        mixedSeconds = clock.Elapsed.TotalSeconds;
        Raylib.AttachAudioMixedProcessor(&AfterMix);
        attached = true;
    }

    public static unsafe void Detach()
    {
        if (!attached) return;
        Raylib.DetachAudioMixedProcessor(&AfterMix);
        attached = false;
    }

    /// <summary>Marks a stretch of game-side calls that take raylib's audio lock; dispose it when they are done.</summary>
    public static Scope Call()
    {
        Interlocked.Increment(ref calls);
        // waking costs a system call: only when the mixer is actually waiting
        if (Volatile.Read(ref waiting) != 0) wake.Set();
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref calls);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void AfterMix(void* buffer, uint frames)
    {
        double now = clock.Elapsed.TotalSeconds;
        // a device that fell behind (or a long stall) banks no time to run ahead later
        mixedSeconds = Math.Max(mixedSeconds, now - MaxAhead) + frames / DeviceRate;
        double ahead = mixedSeconds - now;
        if (ahead <= MaxAhead) return;
        wake.Reset();
        // announce the wait, then look for calls: a call either sees the announcement and wakes
        // the wait, or began before it and is seen here (both sides fence between write and read)
        Interlocked.Exchange(ref waiting, 1);
        if (Volatile.Read(ref calls) == 0)
        {
            waits++;
            wake.Wait(TimeSpan.FromMilliseconds(Math.Clamp((ahead - MaxAhead) * 1000, 1, MaxWaitMs)));
        }
        Volatile.Write(ref waiting, 0);
    }
}
