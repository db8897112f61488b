using System.Runtime.InteropServices;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver now (glFlush). The software rasteriser then fills
/// the picture on its own threads while this one goes on; without it the work waits for the present.
/// Where no GL library can be found it does nothing: the present still flushes.
/// </summary>
public static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Find();

    static delegate* unmanaged<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>True when a GL library with glFlush was found.</summary>
    public static bool available => flush != null;

    public static void Flush()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }
}
