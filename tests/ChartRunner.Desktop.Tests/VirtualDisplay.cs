using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// Brings up a private Xvfb server for this test process when no display is set, so a plain
/// `dotnet test` passes on a machine that has Xvfb installed but no desktop. With a display
/// already set, or without Xvfb, it does nothing and the window tests say what is missing.
/// </summary>
static class VirtualDisplay
{
    static Process? server;

#pragma warning disable CA2255 // the display must exist before any test opens a window or starts the executable
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return;
        // start well above xvfb-run's own numbers (99 up) and spread by process so parallel runs rarely meet
        int first = 150 + Environment.ProcessId % 400;
        for (int n = first; n < first + 30; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = StartServer(xvfb, n);
            if (p == null) continue;
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.ElapsedMilliseconds < 10000) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue; // another server took the number first
            }
            server = p;
            var display = ":" + n;
            // children read the managed environment; raylib in this process reads the native one
            Environment.SetEnvironmentVariable("DISPLAY", display);
            setenv("DISPLAY", display, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return;
        }
    }

    static Process? StartServer(string xvfb, int n)
    {
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return null;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static void Stop()
    {
        // SIGTERM, not Kill: Xvfb then removes its lock file and socket
        try
        {
            if (server is not { HasExited: false }) return;
            kill(server.Id, 15);
            if (!server.WaitForExit(2000)) server.Kill();
        }
        catch (InvalidOperationException) { }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
}
