using System.Runtime.InteropServices;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: raylib does not check that its
/// windowing layer came up and crashes (SIGSEGV) on the first call after a failed start. On Linux
/// the X display named by DISPLAY is opened and closed again, which settles every bad value
/// (a name that does not parse, a server that is not there, a screen it does not have).
/// </summary>
public static class DisplayProbe
{
    /// <summary>The exit code of a run that found no display.</summary>
    public const int NoDisplayExitCode = 4;

    const string X11 = "libX11.so.6";

    static string? knownDisplay, knownReason;

    /// <summary>False with the reason when no window can be opened here (asked of the server once per process and display name).</summary>
    public static bool CanOpenWindow(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (knownReason != null && knownDisplay == name) { reason = knownReason; return reason.Length == 0; }
        bool ok = Probe(out reason);
        knownDisplay = name;
        knownReason = reason;
        return ok;
    }

    static bool Probe(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set. Run it on a desktop, or under a virtual display (xvfb-run -a -s \"-screen 0 1280x1024x24\" …)."
                : "no X display: DISPLAY is not set (Wayland sessions need XWayland for this build).";
            return false;
        }
        // a local display ":N" has a socket: a cheap first answer with a plainer message
        if (display.StartsWith(':'))
        {
            var num = display[1..].Split('.')[0];
            if (int.TryParse(num, out _) && !Path.Exists($"/tmp/.X11-unix/X{num}"))
            {
                reason = $"no display: DISPLAY is {display} but no X server is listening there.";
                return false;
            }
        }
        if (!NativeLibrary.TryLoad(X11, out var lib))
        {
            reason = $"no display: the X11 library ({X11}) is not installed, so no window can be opened.";
            return false;
        }
        // the library stays loaded: the window layer uses it next, and unloading Xlib under it is unsafe
        if (!TryOpen(lib, display))
        {
            reason = $"no display: the X display '{display}' cannot be opened (no X server answers there, or it has no such screen).";
            return false;
        }
        return true;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplayFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XInitThreadsFn();

    static bool TryOpen(IntPtr lib, string display)
    {
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open))
            return true; // an odd X library: let the window try
        // Xlib's thread support must be switched on before its first call in the process, as the
        // window layer (and the GL driver's threads) rely on it: probing first would leave it off
        if (NativeLibrary.TryGetExport(lib, "XInitThreads", out var init)) Marshal.GetDelegateForFunctionPointer<XInitThreadsFn>(init)();
        var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(display);
        // the connection is left open: closing it under the GL driver and the window layer, which
        // open their own next, has been seen to crash the window's start
        return handle != IntPtr.Zero;
    }
}
