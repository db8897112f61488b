using System.Diagnostics;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Time the current frame spent making GPU copies (meshes, textures, glyph atlases); the host
/// clears it every frame and the play bench reports it for its slowest frames.
/// </summary>
public static class UploadClock
{
    public static double meshMs, textureMs, fontMs;
    public static int meshes, textures, fonts;

    public static void Clear() { meshMs = textureMs = fontMs = 0; meshes = textures = fonts = 0; }

    public static long Start() => Stopwatch.GetTimestamp();
    public static double Since(long t0) => Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

    public static string Summary() => FormattableString.Invariant($"uploads: meshes {meshes} in {meshMs:F1}ms, textures {textures} in {textureMs:F1}ms, glyph atlases {fonts} in {fontMs:F1}ms");
}
