using System.Numerics;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EMaterial = ChartRunner.Platform.Rendering.Material;
using EMesh = ChartRunner.Platform.Rendering.Mesh;
using ETexture = ChartRunner.Platform.Rendering.Texture2D;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded on first use and again when a texture's version
/// changes, freed once the engine texture is gone (<see cref="Sweep"/>).
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GpuTextureTable<ETexture> textures = new();

    public int liveCount => textures.liveCount;

    /// <summary>Whether the texture's current version is on the GPU already.</summary>
    public bool IsUploaded(ETexture t) => textures.IsUploaded(t, t.version);

    public Raylib_cs.Texture2D For(ETexture t) => textures.For(t, t.version, PrepareTexture);

    /// <summary>Starts making the texture's pixels ready on a worker and uploads them once they are: true when its current version is on the GPU.</summary>
    public bool UploadAhead(ETexture t) => textures.UploadAhead(t, t.version, PrepareTexture);

    static PreparedImage PrepareTexture(ETexture t) =>
        Prepare(t.width, t.height, t.pixels, t.mipmaps, t.filterMode == FilterMode.Point, t.wrapMode == TextureWrapMode.Repeat, flipRows: false);

    /// <summary>
    /// Pixels made ready for the GPU: converted to bytes, their mipmaps made. Plain CPU work, so
    /// any thread can make one; only <see cref="Upload(PreparedImage)"/> needs the GL thread.
    /// Freed by the upload, or by <see cref="Free"/> when it is not wanted after all.
    /// </summary>
    public sealed class PreparedImage
    {
        internal Image image;
        internal bool point, repeat, mipmaps;
        int freed;

        /// <summary>Lets the pixels go (once; an uploaded image is freed already).</summary>
        public void Free() { if (Interlocked.Exchange(ref freed, 1) == 0) Raylib.UnloadImage(image); }
    }

    public static Raylib_cs.Texture2D Upload(int w, int h, Color[] pixels, bool mipmaps, bool point, bool repeat)
    {
        long t0 = UploadClock.Start();
        return Upload(Prepare(w, h, pixels, mipmaps, point, repeat, flipRows: false), t0);
    }

    /// <param name="flipRows">Take the pixel rows in the other order (an interface sprite's rows run top to bottom on screen).</param>
    public static unsafe PreparedImage Prepare(int w, int h, Color[] pixels, bool mipmaps, bool point, bool repeat, bool flipRows)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        pixels ??= Array.Empty<Color>();
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        var data = (byte*)img.Data;
        for (int y = 0; y < h; y++)
        {
            // row 0 is the bottom of an engine texture and GL's first row is v = 0, so uv (0, 0) stays bottom-left
            int row = (flipRows ? h - 1 - y : y) * w;
            for (int x = 0; x < w; x++)
            {
                var c = row + x < pixels.Length ? pixels[row + x] : Color.clear;
                int o = (y * w + x) * 4;
                data[o] = To8(c.r); data[o + 1] = To8(c.g); data[o + 2] = To8(c.b); data[o + 3] = To8(c.a);
            }
        }
        // mipmaps made on the CPU: the software GL takes tens of milliseconds to make them
        if (mipmaps && !point) Raylib.ImageMipmaps(ref img);
        return new PreparedImage { image = img, point = point, repeat = repeat, mipmaps = mipmaps };
    }

    /// <summary>Sends prepared pixels to the GPU (GL thread) and frees them.</summary>
    public static Raylib_cs.Texture2D Upload(PreparedImage p) => Upload(p, UploadClock.Start());

    /// <param name="since">When this thread's work on the texture began (its pixels prepared here, or not): the upload clock counts from it.</param>
    internal static Raylib_cs.Texture2D Upload(PreparedImage p, long since)
    {
        var tex = Raylib.LoadTextureFromImage(p.image);
        p.Free();
        Raylib.SetTextureFilter(tex, p.point ? TextureFilter.Point : p.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, p.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        UploadClock.textureMs += UploadClock.Since(since); UploadClock.textures++;
        return tex;
    }

    static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees the GPU copies of textures nothing uses any more.</summary>
    public void Sweep() => textures.Sweep();

    public void Dispose() => textures.Dispose();
}
