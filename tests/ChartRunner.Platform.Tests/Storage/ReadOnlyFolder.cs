using System.Diagnostics;

namespace ChartRunner.Platform.Tests.Storage;

/// <summary>
/// Makes a folder (and the files in it) unwritable for the length of a test: permission bits for
/// an ordinary user, the immutable attribute for root (who ignores permission bits).
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string dir;
    readonly bool immutable;

    public ReadOnlyFolder(string dir)
    {
        this.dir = dir;
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("read-only folders are made the Linux way");
        immutable = Environment.UserName == "root";
        if (immutable) Run("chattr", "+i", Directory.GetFiles(dir).Append(dir));
        else
        {
            foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // the test means nothing if the folder still takes a file
        var probe = Path.Combine(dir, "probe");
        bool writable;
        try { File.WriteAllText(probe, "x"); File.Delete(probe); writable = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { writable = false; }
        Assert.False(writable, "could not make the folder read-only");
    }

    static void Run(string tool, string flag, IEnumerable<string> paths)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(flag);
        foreach (var p in paths) psi.ArgumentList.Add(p);
        using var p2 = Process.Start(psi)!;
        var err = p2.StandardError.ReadToEnd();
        p2.WaitForExit();
        Assert.True(p2.ExitCode == 0, $"{tool} {flag} failed: {err}");
    }

    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", Directory.GetFiles(dir).Append(dir));
        else if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
