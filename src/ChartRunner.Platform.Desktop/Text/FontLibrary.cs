using System.Numerics;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Text;

/// <summary>One glyph ready to draw, measured in units of the font size (1 = one font size).</summary>
public readonly struct Glyph
{
    public readonly uint texture;
    public readonly Vector2 atlasSize;
    /// <summary>Source rectangle in atlas pixels (padding included).</summary>
    public readonly Vector4 src;
    /// <summary>Offset of the quad's top-left from the pen on the baseline, y down.</summary>
    public readonly Vector2 offset;
    public readonly Vector2 size;
    public readonly float advance;

    public Glyph(uint texture, Vector2 atlasSize, Vector4 src, Vector2 offset, Vector2 size, float advance)
    {
        this.texture = texture; this.atlasSize = atlasSize; this.src = src;
        this.offset = offset; this.size = size; this.advance = advance;
    }

    public bool visible => texture != 0 && size.X > 0 && size.Y > 0;
}

/// <summary>
/// The shipped faces as one font: a bold rounded main face and fallbacks for the scripts and
/// symbols it lacks. Glyph atlases are built lazily for the code points actually shown; a code
/// point no face has is drawn as '?', never a crash.
/// <para>A distance-field library (<see cref="sdf"/>) holds signed distance fields instead of
/// coverage (see <see cref="DistanceField"/>): world text draws them through a shader that keeps
/// edges crisp at any size and draws the outline from the same texel, behind the fill.</para>
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas raster size in pixels: big enough for crisp titles, mipmapped for small text.</summary>
    public const int RasterSize = 64;
    /// <summary>Reach of a distance field beyond the glyph's edge, in raster pixels: the widest outline it can draw.</summary>
    public const int SdfSpread = 12;

    /// <summary>True for a library of distance-field glyphs.</summary>
    public bool sdf { get; private set; }

    sealed class Face
    {
        public string path = "";
        public byte[] data = Array.Empty<byte>();
        public FontFileInfo info = new();
        public readonly SortedSet<int> wanted = new();
        public readonly HashSet<int> loaded = new();
        public Font font;
        public bool hasFont;
        public float unit;      // raster pixels → font-size units
        public float baseline;  // raster pixels from the glyph box top to the baseline
        // distance-field glyphs: made once per code point, packed into one atlas per face
        public readonly Dictionary<int, FieldGlyph> fields = new();
        public Raylib_cs.Texture2D fieldAtlas;
        public bool hasFieldAtlas;
    }

    sealed class FieldGlyph
    {
        public byte[] field = Array.Empty<byte>();
        public int width, height;
        public float offsetX, offsetY, advance;
        public bool empty;
        public int atlasX, atlasY;
    }

    readonly List<Face> faces = new();
    readonly Dictionary<int, Glyph> glyphs = new();
    readonly HashSet<int> missing = new();
    bool dirty;

    /// <summary>Distance from the line top to the baseline and the line height, in font-size units.</summary>
    public float ascent { get; private set; } = 0.8f;
    public float lineHeight { get; private set; } = 1.2f;
    public bool isLoaded => faces.Count > 0 && faces[0].hasFont;
    /// <summary>Changes whenever an atlas is rebuilt (cached layouts hold texture ids and must be dropped).</summary>
    public int generation { get; private set; }

    /// <summary>The faces in fallback order; the first is the main face.</summary>
    public static readonly string[] DefaultFaces =
    {
        "Comfortaa-Bold.ttf",
        "NotoSans-Bold-subset.ttf",
        "DejaVuSans-Bold-subset.ttf",
        "NotoSansCJK-Bold-subset.otf",
        "NotoSansKannada-Bold-subset.ttf",
        "NotoSansTaiViet-subset.ttf",
    };

    /// <summary>Built at start; everything else comes in lazily when a text first shows it.</summary>
    static IEnumerable<int> Preload()
    {
        for (int c = 0x20; c < 0x7F; c++) yield return c;
    }

    static IEnumerable<int> Codepoints(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 0x20) yield return r.Value;
    }

    public static FontLibrary Load(string fontsDir) => Prepare(fontsDir, false).Upload();

    /// <summary>
    /// Reads the faces and makes what the start needs without touching the GPU (a distance-field
    /// library computes its fields here), so it can run on a worker while the window opens;
    /// <see cref="Upload"/> then builds the atlases on the drawing thread.
    /// </summary>
    public static FontLibrary Prepare(string fontsDir, bool sdf)
    {
        var lib = new FontLibrary { sdf = sdf };
        foreach (var name in DefaultFaces)
        {
            var path = Path.Combine(fontsDir, name);
            if (!File.Exists(path)) continue;
            var data = File.ReadAllBytes(path);
            var info = FontFileInfo.Read(data);
            if (info.codepoints.Count == 0) continue;
            lib.faces.Add(new Face { path = path, data = data, info = info });
        }
        if (lib.faces.Count > 0)
        {
            var main = lib.faces[0].info;
            float span = Math.Max(1, main.ascender - main.descender);
            lib.ascent = main.ascender / span;
            lib.lineHeight = 1.12f;
        }
        if (lib.faces.Count == 0) return lib; // Upload falls back to the built-in font
        lib.Request(Preload());
        // the interface language's captions: their glyphs are ready before the first frame
        if (Services.Captions.preloadText is { Length: > 0 } captions) lib.Request(Codepoints(captions));
        if (sdf) foreach (var f in lib.faces) lib.MakeFields(f);
        return lib;
    }

    /// <summary>Builds the atlases of everything requested so far (call on the drawing thread).</summary>
    public FontLibrary Upload()
    {
        // no shipped face could be read: raylib's own small font still shows every ASCII text
        if (faces.Count == 0 && !usesDefaultFont) UseDefaultFont();
        Flush();
        return this;
    }

    /// <summary>True when the shipped faces were missing and the built-in font draws the text.</summary>
    public bool usesDefaultFont { get; private set; }

    unsafe void UseDefaultFont()
    {
        usesDefaultFont = true;
        var f = Raylib.GetFontDefault();
        if (f.Texture.Id == 0 || f.Glyphs == null) return;
        float unit = 1f / Math.Max(1, f.BaseSize), baseline = f.BaseSize * 0.8f;
        var atlasSize = new Vector2(f.Texture.Width, f.Texture.Height);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var gi = f.Glyphs[i];
            var r = f.Recs[i];
            var src = new Vector4(r.X, r.Y, r.Width, r.Height);
            var off = new Vector2(gi.OffsetX, gi.OffsetY - baseline) * unit;
            float adv = (gi.AdvanceX > 0 ? gi.AdvanceX : r.Width + 1) * unit;
            glyphs[gi.Value] = new Glyph(f.Texture.Id, atlasSize, src, off, r.Width > 0 ? new Vector2(r.Width, r.Height) * unit : Vector2.Zero, adv);
        }
    }

    /// <summary>Makes sure every code point of the text has a glyph (rebuilding atlases if needed).</summary>
    public void Require(string text)
    {
        Want(text);
        if (dirty) Flush();
    }

    /// <summary>Notes the text's code points; the next <see cref="Require"/> or <see cref="Commit"/> builds them all at once.</summary>
    public void Want(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 0x20 || glyphs.ContainsKey(cp) || missing.Contains(cp)) continue;
            RequestOne(cp);
        }
    }

    /// <summary>True when glyphs were asked for that the next <see cref="Commit"/> builds (the atlas then changes).</summary>
    public bool hasPending => dirty;

    /// <summary>Builds every glyph noted by <see cref="Want"/> (one atlas rebuild per face at most).</summary>
    public void Commit()
    {
        if (dirty) Flush();
    }

    void Request(IEnumerable<int> cps) { foreach (var cp in cps) RequestOne(cp); }

    void RequestOne(int cp)
    {
        foreach (var f in faces)
        {
            if (!f.info.Has(cp)) continue;
            if (f.wanted.Add(cp)) dirty = true;
            return;
        }
        missing.Add(cp);
    }

    void Flush()
    {
        dirty = false;
        bool any = false;
        foreach (var f in faces)
        {
            if (f.wanted.Count == f.loaded.Count) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); any = true; } // the batch may still point at the old atlas
            Rebuild(f);
        }
    }

    void Rebuild(Face f)
    {
        long t0 = Rendering.UploadClock.Start();
        if (sdf) RebuildFields(f); else RebuildCoverage(f);
        Rendering.UploadClock.fontMs += Rendering.UploadClock.Since(t0); Rendering.UploadClock.fonts++;
    }

    unsafe void RebuildCoverage(Face f)
    {
        generation++;
        if (f.hasFont) Raylib.UnloadFont(f.font);
        var cps = f.wanted.ToArray();
        // the atlas and its mipmaps are made on the CPU: mipmap generation on the software GL costs ~80 ms
        const int padding = 4;
        GlyphInfo* info;
        fixed (byte* d = f.data)
        fixed (int* c = cps)
            info = Raylib.LoadFontData(d, f.data.Length, RasterSize, c, cps.Length, FontType.Default);
        f.loaded.Clear();
        foreach (var c in cps) f.loaded.Add(c);
        f.hasFont = info != null;
        if (!f.hasFont) { foreach (var c in cps) missing.Add(c); return; }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, cps.Length, RasterSize, padding, 0);
        Raylib.ImageMipmaps(ref atlas);
        var tex = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.font = new Font { BaseSize = RasterSize, GlyphCount = cps.Length, GlyphPadding = padding, Texture = tex, Recs = recs, Glyphs = info };

        var main = faces[0].info;
        float emMain = RasterSize * main.unitsPerEm / (float)Math.Max(1, main.ascender - main.descender);
        float emFace = RasterSize * f.info.unitsPerEm / (float)Math.Max(1, f.info.ascender - f.info.descender);
        f.unit = emMain / emFace / RasterSize;
        f.baseline = RasterSize * f.info.ascender / (float)Math.Max(1, f.info.ascender - f.info.descender);

        int pad = f.font.GlyphPadding;
        var atlasSize = new Vector2(tex.Width, tex.Height);
        for (int i = 0; i < f.font.GlyphCount; i++)
        {
            var gi = f.font.Glyphs[i];
            var r = f.font.Recs[i];
            var src = new Vector4(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var off = new Vector2(gi.OffsetX - pad, gi.OffsetY - pad - f.baseline) * f.unit;
            var size = new Vector2(src.Z, src.W) * f.unit;
            float adv = (gi.AdvanceX > 0 ? gi.AdvanceX : (gi.Value == ' ' ? r.Width : 0)) * f.unit;
            glyphs[gi.Value] = new Glyph(tex.Id, atlasSize, src, off, r.Width > 0 ? size : Vector2.Zero, adv);
        }
    }

    /// <summary>Makes the distance fields of the face's wanted code points that have none yet (CPU only).</summary>
    unsafe void MakeFields(Face f)
    {
        var todo = f.wanted.Where(c => !f.fields.ContainsKey(c)).ToArray();
        if (todo.Length == 0) return;
        const int s = SdfSpread;
        GlyphInfo* info;
        fixed (byte* d = f.data)
        fixed (int* c = todo)
            info = Raylib.LoadFontData(d, f.data.Length, RasterSize, c, todo.Length, FontType.Default);
        if (info == null)
        {
            foreach (var c in todo) f.fields[c] = new FieldGlyph { empty = true };
            return;
        }
        for (int i = 0; i < todo.Length; i++)
        {
            var gi = info[i];
            var img = gi.Image;
            int w = img.Width, h = img.Height;
            var fg = new FieldGlyph { offsetX = gi.OffsetX - s, offsetY = gi.OffsetY - s, advance = gi.AdvanceX > 0 ? gi.AdvanceX : gi.Value == ' ' ? w : 0 };
            var cov = img.Data != null && w > 0 && h > 0 ? new ReadOnlySpan<byte>(img.Data, w * h) : ReadOnlySpan<byte>.Empty;
            bool any = false;
            foreach (var b in cov) if (b != 0) { any = true; break; }
            if (!any) fg.empty = true;
            else
            {
                fg.field = DistanceField.Make(cov, w, h, s, s);
                fg.width = w + 2 * s; fg.height = h + 2 * s;
            }
            f.fields[gi.Value] = fg;
        }
        Raylib.UnloadFontData(info, todo.Length);
    }

    /// <summary>Packs a face's distance fields into one mipmapped single-channel atlas (shelves by height).</summary>
    unsafe void RebuildFields(Face f)
    {
        generation++;
        MakeFields(f);
        f.loaded.Clear();
        foreach (var c in f.wanted) f.loaded.Add(c);
        if (f.hasFieldAtlas) { Raylib.UnloadTexture(f.fieldAtlas); f.hasFieldAtlas = false; }
        f.hasFont = true;

        var list = f.wanted.Where(c => f.fields.TryGetValue(c, out var g) && !g.empty).Select(c => f.fields[c]).OrderByDescending(g => g.height).ToList();
        long area = 0;
        foreach (var g in list) area += (long)(g.width + 1) * (g.height + 1);
        int atlasW = area > 700_000 ? 2048 : area > 180_000 ? 1024 : 512;
        int x = 0, y = 0, shelf = 0;
        foreach (var g in list)
        {
            if (x + g.width > atlasW) { x = 0; y += shelf + 1; shelf = 0; }
            g.atlasX = x; g.atlasY = y;
            x += g.width + 1;
            shelf = Math.Max(shelf, g.height);
        }
        int atlasH = 16;
        while (atlasH < y + shelf) atlasH *= 2;

        var tex = default(Raylib_cs.Texture2D);
        if (list.Count > 0)
        {
            var img = new Image { Width = atlasW, Height = atlasH, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale, Data = Raylib.MemAlloc((uint)(atlasW * atlasH)) };
            var dst = new Span<byte>(img.Data, atlasW * atlasH);
            dst.Clear();
            foreach (var g in list)
                for (int row = 0; row < g.height; row++)
                    g.field.AsSpan(row * g.width, g.width).CopyTo(dst.Slice((g.atlasY + row) * atlasW + g.atlasX, g.width));
            // the mipmaps are made on the CPU: mipmap generation on the software GL costs ~80 ms
            Raylib.ImageMipmaps(ref img);
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            f.fieldAtlas = tex; f.hasFieldAtlas = true;
        }

        var main = faces[0].info;
        float emMain = RasterSize * main.unitsPerEm / (float)Math.Max(1, main.ascender - main.descender);
        float emFace = RasterSize * f.info.unitsPerEm / (float)Math.Max(1, f.info.ascender - f.info.descender);
        f.unit = emMain / emFace / RasterSize;
        f.baseline = RasterSize * f.info.ascender / (float)Math.Max(1, f.info.ascender - f.info.descender);
        var atlasSize = new Vector2(Math.Max(1, tex.Width), Math.Max(1, tex.Height));
        foreach (var c in f.wanted)
        {
            if (!f.fields.TryGetValue(c, out var g)) continue;
            var off = new Vector2(g.offsetX, g.offsetY - f.baseline) * f.unit;
            float adv = g.advance * f.unit;
            if (g.empty) { glyphs[c] = new Glyph(0, atlasSize, default, off, Vector2.Zero, adv); continue; }
            glyphs[c] = new Glyph(tex.Id, atlasSize, new Vector4(g.atlasX, g.atlasY, g.width, g.height), off, new Vector2(g.width, g.height) * f.unit, adv);
        }
    }

    /// <summary>The glyph for a code point: its own, else '?', else an empty advance.</summary>
    public Glyph Get(int cp)
    {
        if (glyphs.TryGetValue(cp, out var g)) return g;
        if (!missing.Contains(cp)) { RequestOne(cp); if (dirty) Flush(); if (glyphs.TryGetValue(cp, out g)) return g; }
        return glyphs.TryGetValue('?', out g) ? g : new Glyph(0, Vector2.One, default, default, default, 0.5f);
    }

    /// <summary>Width of one line of plain text at the given size.</summary>
    public float MeasureWidth(string line, float size)
    {
        float w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) { cp = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
            if (cp < 0x20) continue;
            w += Get(cp).advance;
        }
        return w * size;
    }

    public void Dispose()
    {
        foreach (var f in faces)
        {
            if (f.hasFieldAtlas) Raylib.UnloadTexture(f.fieldAtlas);
            else if (f.hasFont && !sdf) Raylib.UnloadFont(f.font);
        }
        faces.Clear();
        glyphs.Clear();
    }
}
