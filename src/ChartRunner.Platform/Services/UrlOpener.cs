using System.Diagnostics;

namespace ChartRunner.Platform.Services;

/// <summary>
/// Opens web links in the system browser. Only absolute http and https addresses are opened, and
/// never through a shell: the platform's opener is started directly with the address as its one
/// argument, so nothing in the text can become a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts a process; tests replace it to see what would be run. Returns whether it started.</summary>
    public static Func<ProcessStartInfo, bool> launcher = DefaultLaunch;

    /// <summary>Opens <paramref name="url"/>; false when it is refused or could not be opened.</summary>
    public static bool Open(string? url)
    {
        if (!TryNormalize(url, out var address)) return false;
        var psi = StartInfoFor(address);
        try { return launcher(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Debug.LogWarning("could not open a link: " + e.Message);
            return false;
        }
    }

    /// <summary>Accepts an absolute http/https address with a host and no spaces or control characters.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The opener process for a checked address.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        return psi;
    }

    static bool DefaultLaunch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
