using System.Runtime.InteropServices;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Hands the GL queue to the driver without waiting for it (glFlush). A software rasteriser only
/// starts on queued draws at a flush or at the present: flushing the world before the interface
/// is built lets its threads fill pixels while this thread works out the interface.
/// </summary>
public static unsafe class GpuQueue
{
    static readonly delegate* unmanaged<void> flush = Resolve();

    /// <summary>Whether the driver's flush was found (without it <see cref="Flush"/> does nothing).</summary>
    public static bool available => flush != null;

    public static void Flush()
    {
        if (flush != null) flush();
    }

    static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
