/*
 * Checks which addresses UrlOpener accepts and what process it would start, without starting one.
 * Capture replaces the static launcher with a delegate that keeps the ProcessStartInfo and reports
 * success. As that launcher is shared state, each test ends by setting one that starts nothing and
 * returns false.
 */
using System.Diagnostics;
using ChartRunner.Platform.Services;

namespace ChartRunner.Platform.Tests.Services;

public class UrlOpenerTests
{
    static List<ProcessStartInfo> Capture()
    {
        var started = new List<ProcessStartInfo>();
        UrlOpener.launcher = psi => { started.Add(psi); return true; };
        return started;
    }

    /// <summary>
    /// Successful parsing cannot be the whole test: Uri trims a leading space and escapes an inner
    /// one, yet both rows must be refused as given.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/privacy")]
    [InlineData("//example.com/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://example.com/$(touch /tmp/x)` ;rm -rf ~")]
    [InlineData("https://trusted.example@evil.example/")]
    [InlineData("-https://example.com")]
    public void RefusesAnythingButAPlainWebAddress(string? url)
    {
        var started = Capture();
        try
        {
            Assert.False(UrlOpener.Open(url));
            Assert.Empty(started);
        }
        finally { UrlOpener.launcher = psi => false; }
    }

    /// <summary>
    /// The expected text is the normalised address: scheme and host in lower case, the path's case
    /// kept, a slash after a bare host, and | escaped as %7C.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/Terms?x=1&y=2", "https://example.com/Terms?x=1&y=2")]
    [InlineData("https://example.com/a;b|c&d", "https://example.com/a;b%7Cc&d")]
    public void OpensWebAddressesWithoutAShellAsOneArgument(string url, string expected)
    {
        var started = Capture();
        try
        {
            Assert.True(UrlOpener.Open(url));
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { expected }, psi.ArgumentList);
            // Arguments is one string that gets split up again, so the address must travel in
            // ArgumentList alone.
            Assert.Equal("", psi.Arguments);
            Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        }
        finally { UrlOpener.launcher = psi => false; }
    }

    [Fact]
    public void AnOpenerThatFailsToStartIsReportedAsFalse()
    {
        // Process.Start throws this exception type when the program cannot be found; Open has to
        // turn it into false for its caller.
        UrlOpener.launcher = _ => throw new System.ComponentModel.Win32Exception(2, "no such program");
        try { Assert.False(UrlOpener.Open("https://example.com")); }
        finally { UrlOpener.launcher = psi => false; }
    }
}
