using System.Diagnostics;
using ChartRunner.Platform.Desktop;
using Raylib_cs;

namespace ChartRunner.Desktop.Tests;

/// <summary>Runs the real executable as a child process (one window per run) and reads back its screenshot.</summary>
public sealed class WindowRun
{
    public int exitCode;
    public string stdout = "", stderr = "";

    /// <summary>The shipped executable: the game's scenes only.</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "ChartRunner.Desktop.dll");
    /// <summary>The same host with the smoke scenes registered too.</summary>
    public static string FixtureHostPath => Path.Combine(AppContext.BaseDirectory, "ChartRunner.FixtureHost.dll");

    /// <summary>Window tests need a display; without one they fail loudly. With DISPLAY unset they start their own Xvfb.</summary>
    public static void RequireDisplay()
    {
        if (!DesktopHost.HasDisplay(out var why))
            Assert.Fail("window tests need a display: install Xvfb (Debian: apt-get install xvfb xauth libgl1-mesa-dri) or run them on a desktop: " + why);
    }

    public static WindowRun Start(IEnumerable<string> args, Action<ProcessStartInfo>? env = null, int timeoutMs = 60000, string? executable = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(executable ?? ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CHARTRUNNER_DATA_DIR"] = Directory.CreateTempSubdirectory("chartrunner-data-").FullName;
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            Assert.Fail("the window process did not finish in time");
        }
        return new WindowRun { exitCode = p.ExitCode, stdout = outTask.Result, stderr = errTask.Result };
    }

    /// <summary>Runs the fixture host, which also knows the smoke scenes.</summary>
    public static WindowRun StartFixture(IEnumerable<string> args, Action<ProcessStartInfo>? env = null) => Start(args, env, executable: FixtureHostPath);

    /// <summary>Runs a scene for some frames and returns the screenshot's pixels.</summary>
    public static Shot Screenshot(string scene, int frames, int width, int height)
    {
        RequireDisplay();
        var path = Path.Combine(Path.GetTempPath(), $"chartrunner-shot-{Guid.NewGuid():N}.png");
        var run = StartFixture(new[] { "--scene", scene, "--frames", frames.ToString(), "--screenshot", path, "--size", $"{width}x{height}" });
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}{run.stdout}");
        Assert.True(File.Exists(path), "no screenshot was written: " + run.stderr);
        try { return Shot.Load(path); }
        finally { File.Delete(path); }
    }
}

/// <summary>A screenshot as RGBA bytes; y = 0 is the top row.</summary>
public sealed class Shot
{
    public int width, height;
    public byte[] rgba = Array.Empty<byte>();

    public static unsafe Shot Load(string path)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, "the screenshot could not be read");
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var s = new Shot { width = img.Width, height = img.Height, rgba = new byte[img.Width * img.Height * 4] };
        new Span<byte>(img.Data, s.rgba.Length).CopyTo(s.rgba);
        Raylib.UnloadImage(img);
        return s;
    }

    public (int r, int g, int b) At(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int o = (y * width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    /// <summary>The pixel at an engine screen point (origin bottom left).</summary>
    public (int r, int g, int b) AtEngine(float x, float y) => At((int)MathF.Floor(x), height - 1 - (int)MathF.Floor(y));

    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    public static (int, int, int) Rgb(ChartRunner.Platform.Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>Pixels in an engine-space rectangle within a colour distance of a target.</summary>
    public int CountNear(float x0, float y0, float x1, float y1, (int, int, int) target, int tolerance)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
                if (Distance(AtEngine(x, y), target) <= tolerance) n++;
        return n;
    }

    /// <summary>How many distinct colours (quantised to 5 bits a channel) a region holds.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = At(x, y);
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return set.Count;
    }
}
