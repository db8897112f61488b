/*
 * Launches the store probe as a separate process, so that tests can check a settings file from
 * outside or kill a writer while it works. StartInfo builds the command; tests that need a live
 * process start it themselves, while Run serves short commands that end on their own.
 */
using System.Diagnostics;

namespace ChartRunner.Platform.Tests.Storage;

/// <summary>Starts the store probe (a second process using the settings store).</summary>
public static class StoreProbeProcess
{
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "ChartRunner.StoreProbe.exe" : "ChartRunner.StoreProbe");
        ProcessStartInfo psi;
        // The native launcher beside the tests is preferred. Without it the probe's dll is run
        // through the dotnet host, from DOTNET_HOST_PATH or else the search path.
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, "ChartRunner.StoreProbe.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>Runs the probe to its end and returns its output lines.</summary>
    public static string Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("probe hung"); }
        Assert.True(p.ExitCode == 0, "probe failed: " + stderr);
        // Trailing line breaks are cut so that answers compare equal on each platform; spaces
        // stay.
        return stdout.TrimEnd('\r', '\n');
    }
}
