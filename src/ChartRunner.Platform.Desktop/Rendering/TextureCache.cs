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

    public Raylib_cs.Texture2D For(ETexture t) => textures.For(t, t.version,
        static t => Upload(t.width, t.height, t.pixels, t.mipmaps, t.filterMode == FilterMode.Point, t.wrapMode == TextureWrapMode.Repeat));

    public static unsafe Raylib_cs.Texture2D Upload(int w, int h, Color[] pixels, bool mipmaps, bool point, bool repeat)
    {
        long t0 = UploadClock.Start();
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        var data = (byte*)img.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // row 0 is the bottom of an engine texture and GL's first row is v = 0, so uv (0, 0) stays bottom-left
                var c = y * w + x < pixels.Length ? pixels[y * w + x] : Color.clear;
                int o = (y * w + x) * 4;
                data[o] = To8(c.r); data[o + 1] = To8(c.g); data[o + 2] = To8(c.b); data[o + 3] = To8(c.a);
            }
        // mipmaps made on the CPU: the software GL takes tens of milliseconds to make them
        if (mipmaps && !point) Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, point ? TextureFilter.Point : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        UploadClock.textureMs += UploadClock.Since(t0); UploadClock.textures++;
        return tex;
    }

    static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees the GPU copies of textures nothing uses any more.</summary>
    public void Sweep() => textures.Sweep();

    public void Dispose() => textures.Dispose();
}
