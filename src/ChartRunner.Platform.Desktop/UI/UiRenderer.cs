using System.Numerics;
using System.Runtime.CompilerServices;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.UI;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EText = ChartRunner.Platform.UI.Text;
using EImage = ChartRunner.Platform.UI.Image;

namespace ChartRunner.Platform.Desktop.UI;

/// <summary>
/// Draws every enabled canvas in sorting order, each subtree in hierarchy order: images (shapes,
/// generated sprites, fills, shadows, outlines), texts (shipped font, rich text, outline, shadow),
/// and the caret of a focused input field. Rotation and scale come from the rect transforms.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly FontLibrary font;
    readonly Painter2D painter = new();
    readonly List<Vector2> outer = new(), inner = new();
    // a sprite's old texture may still be queued in the batch: draw that out before freeing it
    readonly GpuTextureTable<Sprite> spriteTextures = new(static () => Rlgl.DrawRenderBatchActive());
    readonly List<Canvas> order = new();
    readonly Vector3[] corners = new Vector3[4];

    readonly Shader? shader;

    /// <summary>
    /// With the interface shader and a distance-field font, each glyph is one quad with its
    /// outline drawn in the shader; otherwise (coverage glyphs, the built-in font) the outline
    /// is copies of the glyph around it.
    /// </summary>
    public UiRenderer(FontLibrary font, Shader? shader = null)
    {
        this.font = font;
        this.shader = shader;
        if (shader is { } s) paletteLoc = Raylib.GetShaderLocation(s, "outlinePalette");
    }

    // ---- outline colours: a small palette in the shader, filled as colours first show ------------

    const int PaletteSize = 32;
    readonly int paletteLoc = -1;
    readonly Vector4[] palette = new Vector4[PaletteSize];
    readonly Dictionary<Color, int> slots = new();

    /// <summary>The palette slot of an outline colour (1 and up), adding it when new.</summary>
    int Slot(Color c)
    {
        if (slots.TryGetValue(c, out int slot)) return slot;
        if (slots.Count >= PaletteSize - 1)
        {
            // full: what is queued still points at the old slots, so draw it before they change
            Rlgl.DrawRenderBatchActive();
            slots.Clear();
        }
        slot = slots.Count + 1;
        slots[c] = slot;
        palette[slot] = new Vector4(c.r, c.g, c.b, c.a);
        // a new slot changes nothing queued, so there is no need to draw first
        if (shader is { } s && paletteLoc >= 0) Raylib.SetShaderValueV(s, paletteLoc, palette, ShaderUniformDataType.Vec4, PaletteSize);
        return slot;
    }

    static readonly Vector3 NoOutline = Painter2D.GlyphStyle(0.5f, 0);

    bool fieldGlyphs => shader != null && font.sdf && !font.usesDefaultFont;

    bool stateOpen;

    // the interface and the overlays after it share one state and one batch: a flush between them
    // would make the software renderer draw out everything queued so far before it could go on
    void BeginState()
    {
        if (stateOpen) return;
        stateOpen = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (shader is { } s) Raylib.BeginShaderMode(s);
    }

    void EndState()
    {
        if (!stateOpen) return;
        stateOpen = false;
        Rlgl.DrawRenderBatchActive();
        if (shader != null) Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Gives the engine's text measuring and link lookup the real font metrics.</summary>
    public void InstallTextHooks()
    {
        EText.measure = (s, size, bold) =>
        {
            // several lines: the widest one, and every line's height
            var plain = RichText.Strip(s ?? "");
            if (plain.IndexOf('\n') < 0) return new Vector2(font.MeasureWidth(plain, size), size * font.lineHeight);
            var lines = plain.Split('\n');
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, font.MeasureWidth(l, size));
            return new Vector2(w, size * font.lineHeight * lines.Length);
        };
        EText.linkAt = LinkAt;
    }

    public string? LinkAt(EText t, Vector2 screen)
    {
        var rt = t.rectTransform;
        var r = rt.rect;
        var local = rt.InverseTransformPoint(new Vector3(screen, 0f));
        var layout = Layout(t, r);
        var p = new Vector2(local.X - r.x, r.yMax - local.Y);
        for (int i = 0; i < layout.linkBoxes.Count; i++)
            foreach (var b in layout.linkBoxes[i])
                if (p.X >= b.X && p.X <= b.X + b.Z && p.Y >= b.Y && p.Y <= b.Y + b.W) return layout.linkUrls[i];
        return null;
    }

    // each label keeps its last layout: most show the same string frame after frame
    readonly ConditionalWeakTable<EText, LayoutNote> textNotes = new();

    LayoutNote NoteOf(EText t) => textNotes.GetValue(t, static _ => new LayoutNote());

    TextLayout Layout(EText t, Rect r) =>
        NoteOf(t).Get(font, t.text, t.fontSize, r.size, t.alignment, t.horizontalOverflow == HorizontalWrapMode.Wrap,
            t.bestFit, t.minFontSize, t.lineSpacing, t.richText);

    /// <summary>Draws every canvas; the drawing stays queued for the overlays until <see cref="Finish"/>.</summary>
    public void Draw(int width, int height)
    {
        painter.screenHeight = height;
        order.Clear();
        foreach (var c in Canvas.all) if (c.isActiveAndEnabled) order.Add(c);
        // insertion sort is stable: equal sorting orders keep their creation order
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].sortingOrder > c.sortingOrder) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        var sorted = order;
        // new characters in any label are rasterised together, before anything is queued
        foreach (var c in sorted) WantTexts(c.transform);
        font.Commit();
        BeginState();
        foreach (var c in sorted)
        {
            var t = c.transform;
            DrawTree(t, t.localToWorldMatrix, t is RectTransform crt ? crt.rect : default);
        }
    }

    /// <summary>Draws what the interface and the overlays queued and leaves their drawing state; once a frame, after the last overlay.</summary>
    public void Finish() => EndState();

    void WantTexts(Transform t, bool hiddenToo = false)
    {
        var go = t.gameObject;
        if ((!go.activeSelf && !hiddenToo) || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is EText txt && txt.enabled && txt.text.Length > 0) NoteOf(txt).Want(font, txt.text, txt.richText);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) WantTexts(children[i], hiddenToo);
    }

    /// <summary>
    /// Draws a subtree whose root's world matrix and rect are given. Each child's are worked out
    /// from its parent's on the way down, the very sums the transforms' own getters do, instead of
    /// every element climbing to the canvas for its rect and again for each ancestor's position.
    /// </summary>
    void DrawTree(Transform t, Matrix4x4 world, Rect rect)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        DrawOwn(t, world, rect);
        var children = t.children;
        bool isRect = t is RectTransform;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            Matrix4x4 local;
            Rect childRect = default;
            if (child is RectTransform crt)
            {
                if (isRect)
                {
                    childRect = crt.RectIn(rect);
                    local = LocalMatrix(crt.localScl, crt.localRot, crt.LocalPositionIn(rect));
                }
                else
                {
                    childRect = crt.rect;
                    local = LocalMatrix(crt.localScale, crt.localRot, crt.localPosition);
                }
            }
            else local = LocalMatrix(child.localScale, child.localRot, child.localPosition);
            DrawTree(child, local * world, childRect);
        }
    }

    /// <summary>One level of <see cref="Transform.localToWorldMatrix"/>, built the same way.</summary>
    static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The graphics on this object itself (not its children).</summary>
    void DrawOwn(Transform t)
    {
        if (t is RectTransform rt) DrawOwn(t, rt.localToWorldMatrix, rt.rect);
    }

    void DrawOwn(Transform t, Matrix4x4 world, Rect rect)
    {
        if (t is not RectTransform) return;
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.destroyed)
            {
                if (g is EImage img) DrawImage(img, world, rect);
                else if (g is EText txt) DrawText(txt, world, rect);
            }
            else if (comps[i] is InputField f && f.isFocused && f.isActiveAndEnabled) DrawCaret(f);
        }
    }

    // ---- images --------------------------------------------------------------------------------

    static float PixelScale(Matrix4x4 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    void ToScreen(List<Vector2> pts, Matrix4x4 m)
    {
        for (int i = 0; i < pts.Count; i++)
        {
            var p = Vector3.Transform(new Vector3(pts[i], 0f), m);
            pts[i] = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Everything an image's vertices follow from: the same inputs make the same vertices.</summary>
    struct ImageKey : IEquatable<ImageKey>
    {
        public Matrix4x4 m;
        public float x, y, w, h, fillAmount, shadowOffset, outlineWidth, cornerRadius;
        public Color color, shadowColor, outlineColor;
        public Sprite sprite;
        public int spriteVersion, spriteW, spriteH, fillOrigin, screenHeight;
        public uint texture;
        public SpriteShape shape;
        public ImageType type;
        public FillMethod fillMethod;
        public bool preserveAspect;

        public bool Equals(ImageKey o) =>
            m == o.m && x == o.x && y == o.y && w == o.w && h == o.h && fillAmount == o.fillAmount && shadowOffset == o.shadowOffset
            && outlineWidth == o.outlineWidth && cornerRadius == o.cornerRadius && color == o.color && shadowColor == o.shadowColor
            && outlineColor == o.outlineColor && ReferenceEquals(sprite, o.sprite) && spriteVersion == o.spriteVersion && spriteW == o.spriteW
            && spriteH == o.spriteH && fillOrigin == o.fillOrigin && screenHeight == o.screenHeight && texture == o.texture && shape == o.shape
            && type == o.type && fillMethod == o.fillMethod && preserveAspect == o.preserveAspect;
    }

    sealed class ImageGeometry { public ImageKey key; public bool valid; public readonly Painter2D.Capture vertices = new(); }

    // most of an interface stands still: an image whose inputs did not change sends last frame's vertices
    readonly ConditionalWeakTable<EImage, ImageGeometry> imageGeometry = new();

    void DrawImage(EImage img, Matrix4x4 m, Rect r)
    {
        var color = img.drawColor;
        if (r.width <= 0 || r.height <= 0) return;
        var sprite = img.sprite ?? Sprite.Rectangle;
        var key = new ImageKey
        {
            m = m, x = r.x, y = r.y, w = r.width, h = r.height, fillAmount = img.fillAmount, shadowOffset = img.shadowOffset,
            outlineWidth = img.outlineWidth, cornerRadius = sprite.cornerRadius, color = color, shadowColor = img.shadowColor,
            outlineColor = img.outlineColor, sprite = sprite, spriteVersion = sprite.version, spriteW = sprite.width, spriteH = sprite.height,
            fillOrigin = img.fillOrigin, screenHeight = painter.screenHeight, shape = sprite.shape, type = img.type,
            fillMethod = img.fillMethod, preserveAspect = img.preserveAspect,
            texture = sprite.shape == SpriteShape.Pixels && sprite.pixels != null ? SpriteTex(sprite).Id : 0,
        };
        var geo = imageGeometry.GetValue(img, static _ => new ImageGeometry());
        if (geo.valid && geo.key.Equals(key)) { painter.Send(geo.vertices); return; }
        geo.key = key;
        geo.valid = false;
        geo.vertices.Clear();
        painter.capture = geo.vertices;
        try { DrawImageShapes(img, color, r, m, sprite); }
        finally { painter.capture = null; }
        geo.valid = true;
    }

    void DrawImageShapes(EImage img, Color color, Rect r, Matrix4x4 m, Sprite sprite)
    {
        float px = PixelScale(m);

        // filled horizontal/vertical: shrink the rectangle from the origin side
        float x = r.x, y = r.y, w = r.width, h = r.height;
        bool filled = img.type == ImageType.Filled;
        float amount = Mathf.Clamp01(img.fillAmount);
        if (filled && img.fillMethod != FillMethod.Radial360)
        {
            if (amount <= 0f) return;
            if (img.fillMethod == FillMethod.Horizontal) { float nw = w * amount; if (img.fillOrigin == 1) x += w - nw; w = nw; }
            else { float nh = h * amount; if (img.fillOrigin == 1) y += h - nh; h = nh; }
        }

        if (sprite.shape == SpriteShape.Pixels && sprite.pixels != null)
        {
            if (img.preserveAspect && sprite.width > 0 && sprite.height > 0)
            {
                float aspect = sprite.width / (float)sprite.height;
                if (w / h > aspect) { float nw = h * aspect; x += (w - nw) * 0.5f; w = nw; }
                else { float nh = w / aspect; y += (h - nh) * 0.5f; h = nh; }
            }
            var tex = SpriteTex(sprite);
            Vector2 P(float lx, float ly) { var p = Vector3.Transform(new Vector3(lx, ly, 0), m); return new Vector2(p.X, p.Y); }
            float u1 = filled && img.fillMethod == FillMethod.Horizontal ? amount : 1f;
            float v0 = filled && img.fillMethod == FillMethod.Vertical ? 1f - amount : 0f;
            if (img.shadowOffset > 0f)
            {
                var so = new Vector2(0, -img.shadowOffset);
                painter.TexturedQuad(tex.Id, P(x, y) + so * px, P(x, y + h) + so * px, P(x + w, y + h) + so * px, P(x + w, y) + so * px, new Vector4(0, v0, u1, 1), Color.black.WithAlpha(img.shadowColor.a * color.a));
            }
            painter.TexturedQuad(tex.Id, P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y), new Vector4(0, v0, u1, 1), color);
            return;
        }

        float radius = sprite.shape switch
        {
            SpriteShape.RoundedRectangle => sprite.cornerRadius,
            SpriteShape.Circle => MathF.Min(w, h) * 0.5f,
            _ => 0f,
        };
        int perCorner = radius * px < 1.5f ? 0 : Math.Clamp((int)(radius * px / 3f), 3, 14);
        bool isCircle = sprite.shape == SpriteShape.Circle;

        void Shape(List<Vector2> pts, float inset)
        {
            if (filled && img.fillMethod == FillMethod.Radial360)
            {
                float cx = r.x + r.width * 0.5f, cy = r.y + r.height * 0.5f;
                float start = img.fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
                Painter2D.Ellipse(pts, cx, cy, r.width * 0.5f - inset, r.height * 0.5f - inset, 48, start, MathF.PI * 2f * amount);
                if (amount < 0.999f) pts.Add(new Vector2(cx, cy));
            }
            else if (isCircle)
                Painter2D.Ellipse(pts, x + w * 0.5f, y + h * 0.5f, w * 0.5f - inset, h * 0.5f - inset, Math.Clamp((int)(MathF.Max(w, h) * px / 4f), 16, 64));
            else
                Painter2D.RoundedRect(pts, x + inset, y + inset, w - 2 * inset, h - 2 * inset, MathF.Max(0f, radius - inset), perCorner);
        }

        if (img.shadowOffset > 0f && img.shadowColor.a > 0f)
        {
            Shape(outer, 0f);
            for (int i = 0; i < outer.Count; i++) outer[i] += new Vector2(img.shadowOffset * 0.15f, -img.shadowOffset);
            ToScreen(outer, m);
            var sc = img.shadowColor;
            painter.FillConvex(outer, sc.WithAlpha(sc.a * color.a), MathF.Max(1f, img.shadowOffset * px * 1.2f));
        }

        bool radialPart = filled && img.fillMethod == FillMethod.Radial360 && amount < 0.999f;
        if (img.outlineWidth > 0f && !radialPart)
        {
            Shape(outer, 0f);
            Shape(inner, img.outlineWidth);
            ToScreen(outer, m); ToScreen(inner, m);
            var oc = img.outlineColor;
            painter.FillConvex(inner, color, 0.6f);
            painter.FillRing(outer, inner, oc.WithAlpha(oc.a * color.a));
            return;
        }
        Shape(outer, 0f);
        ToScreen(outer, m);
        if (radialPart) painter.FillConvex(outer, color, 1f, ToScreenPoint(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), m));
        else painter.FillConvex(outer, color);
    }

    static Vector2 ToScreenPoint(Vector2 p, Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }

    readonly Stack<Transform> aheadStack = new();

    /// <summary>
    /// Uploads the pictures of the images under <paramref name="roots"/> (hidden ones too) that are
    /// not on the GPU yet, until about <paramref name="budgetMs"/> milliseconds have gone: true when
    /// none was left. A scene built behind the loading screen has them made before it first draws.
    /// </summary>
    public bool UploadAhead(IEnumerable<Transform> roots, double budgetMs)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool preparing = false;
        bool seen = SceneRenderer.AheadWalk(roots, aheadStack, c =>
        {
            if (c is not EImage { destroyed: false, sprite: { shape: SpriteShape.Pixels, pixels: not null } sprite } || spriteTextures.IsUploaded(sprite, sprite.version)) return true;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) return false;
            // the pixels are flipped, converted and mipmapped on a worker; this frame only uploads
            if (!spriteTextures.UploadAhead(sprite, sprite.version, PrepareSprite)) preparing = true;
            return true;
        });
        return seen && !preparing;
    }

    Raylib_cs.Texture2D SpriteTex(Sprite s) => spriteTextures.For(s, s.version, PrepareSprite);

    // pixel rows run bottom to top; the quad's v = 0 is its top, so uploaded flipped
    static readonly Func<Sprite, TextureCache.PreparedImage> PrepareSprite = static s =>
    {
        int w = Math.Max(1, s.width), h = Math.Max(1, s.height);
        bool small = w <= 64 && h <= 64;
        return TextureCache.Prepare(w, h, s.pixels ?? Array.Empty<Color>(), !small, small, false, flipRows: true);
    };

    // ---- text ----------------------------------------------------------------------------------

    void DrawText(EText t, Matrix4x4 m, Rect r)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var color = t.drawColor;
        if (color.a <= 0.002f) return;
        var layout = Layout(t, r);
        if (t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0f)
            Glyphs(layout, r, m, t.shadowOffset, t.shadowColor.WithAlpha(t.shadowColor.a * color.a), true);
        if (fieldGlyphs)
        {
            // the outline is the band of the distance field just outside the glyph's edge
            Vector3? style = null;
            if (t.outlineWidth > 0f)
            {
                float outlinePixels = MathF.Min(FontLibrary.SdfSpread - 1f, t.outlineWidth / MathF.Max(1e-3f, layout.fontSize) * FontLibrary.RasterSize);
                style = Painter2D.GlyphStyle(0.5f - outlinePixels / (2f * FontLibrary.SdfSpread), Slot(t.outlineColor));
            }
            Glyphs(layout, r, m, Vector2.Zero, color, false, style);
            return;
        }
        if (t.outlineWidth > 0f)
        {
            var oc = t.outlineColor.WithAlpha(t.outlineColor.a * color.a);
            int steps = t.outlineWidth * PixelScale(m) > 5f ? 12 : 8; // eight copies read as solid up to a few pixels
            for (int k = 0; k < steps; k++)
            {
                float a = k * MathF.PI * 2f / steps;
                Glyphs(layout, r, m, new Vector2(MathF.Cos(a), MathF.Sin(a)) * t.outlineWidth, oc, true);
            }
        }
        Glyphs(layout, r, m, Vector2.Zero, color, false);
    }

    /// <summary>
    /// The layout's glyphs as quads. Distance-field glyphs take <paramref name="outlineStyle"/>, or
    /// when it is null draw without an outline (the style then carries the glyph's own colour).
    /// </summary>
    void Glyphs(TextLayout layout, Rect r, Matrix4x4 m, Vector2 offset, Color color, bool solid, Vector3? outlineStyle = null)
    {
        bool fields = fieldGlyphs;
        float s = layout.fontSize;
        foreach (var pg in layout.glyphs)
        {
            var g = pg.glyph;
            float x0 = r.x + pg.pen.X + g.offset.X * s + offset.X;
            float yTop = r.yMax - (pg.pen.Y + g.offset.Y * s) + offset.Y;
            float x1 = x0 + g.size.X * s, yBot = yTop - g.size.Y * s;
            var uv = new Vector4(g.src.X / g.atlasSize.X, g.src.Y / g.atlasSize.Y, (g.src.X + g.src.Z) / g.atlasSize.X, (g.src.Y + g.src.W) / g.atlasSize.Y);
            Color c;
            if (solid) c = color;
            else
            {
                // rich-text colours multiply the label's own colour (which carries the fade)
                var rc = pg.color;
                c = rc.r == 1f && rc.g == 1f && rc.b == 1f ? color : new Color(rc.r, rc.g, rc.b, rc.a * color.a);
            }
            var style = !fields ? DrawLog.PlainStyle : outlineStyle ?? NoOutline;
            painter.TexturedQuad(g.texture, ToScreenPoint(new(x0, yBot), m), ToScreenPoint(new(x0, yTop), m), ToScreenPoint(new(x1, yTop), m), ToScreenPoint(new(x1, yBot), m), uv, c, style);
        }
    }

    void DrawCaret(InputField f)
    {
        var t = f.textComponent;
        if (t == null || !t.isActiveAndEnabled) return;
        // blink: on for half a second, off for half
        if (((Time.unscaledTime - f.caretBlinkStart) % 1f) > 0.5f) return;
        var rt = t.rectTransform;
        var r = rt.rect;
        var layout = Layout(t, r);
        float size = layout.fontSize;
        float x, yMid;
        if (layout.glyphs.Count > 0)
        {
            var last = layout.glyphs[^1];
            x = last.pen.X + last.glyph.advance * size;
            yMid = last.pen.Y - size * 0.35f;
        }
        else
        {
            int col = (int)t.alignment % 3;
            x = col == 0 ? 0 : col == 1 ? r.width * 0.5f : r.width;
            int row = (int)t.alignment / 3;
            yMid = row == 0 ? size * 0.6f : row == 1 ? r.height * 0.5f : r.height - size * 0.6f;
        }
        float lx = r.x + x + size * 0.04f, ly = r.yMax - yMid;
        float hw = MathF.Max(2f, size * 0.05f), hh = size * 0.55f;
        var m = rt.localToWorldMatrix;
        outer.Clear();
        outer.Add(new(lx - hw * 0.5f, ly - hh)); outer.Add(new(lx + hw * 0.5f, ly - hh));
        outer.Add(new(lx + hw * 0.5f, ly + hh)); outer.Add(new(lx - hw * 0.5f, ly + hh));
        ToScreen(outer, m);
        painter.FillConvex(outer, t.drawColor, 0.5f);
    }

    // ---- screen-space drawing for overlays -------------------------------------------------------

    /// <summary>Scales the opacity of everything the overlay methods below draw (a screen fading in).</summary>
    public float overlayOpacity = 1f;

    /// <summary>Everything an overlay shape's or label's vertices follow from.</summary>
    readonly struct OverlayKey : IEquatable<OverlayKey>
    {
        readonly int kind, screenHeight, anchor;
        public readonly int generation;
        readonly float x, y, w, h, a, b;
        readonly Color color;
        readonly string? text;
        readonly bool wrap;

        public OverlayKey(int kind, Rect r, float a, float b, Color color, int screenHeight, string? text = null, int generation = 0, int anchor = 0, bool wrap = false)
        {
            this.kind = kind; x = r.x; y = r.y; w = r.width; h = r.height; this.a = a; this.b = b; this.color = color;
            this.screenHeight = screenHeight; this.text = text; this.generation = generation; this.anchor = anchor; this.wrap = wrap;
        }

        public bool Equals(OverlayKey o) => kind == o.kind && x == o.x && y == o.y && w == o.w && h == o.h && a == o.a && b == o.b && color == o.color
            && screenHeight == o.screenHeight && ReferenceEquals(text, o.text) && generation == o.generation && anchor == o.anchor && wrap == o.wrap;
        public override bool Equals(object? obj) => obj is OverlayKey o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(kind, x, y, w, h, a, color, text is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(text));
    }

    // the overlays draw the same few panels and captions frame after frame: each is worked out once
    // and its vertices sent again while its inputs hold. A piece is kept from its second showing, so
    // one that animates (a pulsing ring, a countdown bar) is only ever drawn plainly and keeps nothing.
    readonly Dictionary<OverlayKey, Painter2D.Capture> overlayShapes = new();
    readonly HashSet<OverlayKey> overlaySeen = new();
    const int OverlayShapesKept = 128;

    /// <summary>
    /// Sends a kept overlay piece (true), or leaves the caller to draw it (false), capturing what it
    /// draws when the piece showed before (then <see cref="Keep"/> stores it).
    /// </summary>
    bool Resend(in OverlayKey key)
    {
        if (painter.capture != null) return false; // inside another capture: draw plainly into it
        if (overlayShapes.TryGetValue(key, out var cap)) { painter.Send(cap); return true; }
        if (overlaySeen.Count >= OverlayShapesKept * 4) overlaySeen.Clear();
        if (overlaySeen.Add(key)) return false;
        painter.capture = new Painter2D.Capture();
        capturingOverlay = true;
        return false;
    }

    bool capturingOverlay;

    /// <summary>Ends the capture <see cref="Resend"/> started, storing it when the piece was drawn whole.</summary>
    void Keep(in OverlayKey key, bool whole)
    {
        if (!capturingOverlay) return;
        capturingOverlay = false;
        var cap = painter.capture!;
        painter.capture = null;
        if (!whole) return;
        if (overlayShapes.Count >= OverlayShapesKept) overlayShapes.Clear();
        overlayShapes[key] = cap;
    }

    /// <summary>Overlay pieces kept for sending again (for tests).</summary>
    public int overlayPiecesKept => overlayShapes.Count;

    /// <summary>A rounded rectangle in screen pixels (origin bottom left), with an optional soft shadow.</summary>
    public void FillRoundedRect(Rect r, float radius, Color color, float shadow = 0f)
    {
        color.a *= overlayOpacity;
        var key = new OverlayKey(0, r, radius, shadow, color, painter.screenHeight);
        if (Resend(key)) return;
        bool whole = false;
        try
        {
            if (shadow > 0f)
            {
                Painter2D.RoundedRect(outer, r.x, r.y - shadow, r.width, r.height, radius, 8);
                painter.FillConvex(outer, new Color(0, 0, 0, 0.3f * color.a), shadow * 1.2f);
            }
            Painter2D.RoundedRect(outer, r.x, r.y, r.width, r.height, radius, radius > 1.5f ? 8 : 0);
            painter.FillConvex(outer, color);
            whole = true;
        }
        finally { Keep(key, whole); }
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color)
    {
        color.a *= overlayOpacity;
        var key = new OverlayKey(1, r, radius, thickness, color, painter.screenHeight);
        if (Resend(key)) return;
        bool whole = false;
        try
        {
            Painter2D.RoundedRect(outer, r.x, r.y, r.width, r.height, radius, 8);
            float t = MathF.Min(thickness, MathF.Min(r.width, r.height) * 0.5f);
            Painter2D.RoundedRect(inner, r.x + t, r.y + t, r.width - 2 * t, r.height - 2 * t, MathF.Max(0f, radius - t), 8);
            painter.FillRing(outer, inner, color);
            whole = true;
        }
        finally { Keep(key, whole); }
    }

    public void FillCircle(Vector2 c, float radius, Color color)
    {
        color.a *= overlayOpacity;
        var key = new OverlayKey(2, new Rect(c.X, c.Y, 0f, 0f), radius, 0f, color, painter.screenHeight);
        if (Resend(key)) return;
        bool whole = false;
        try
        {
            Painter2D.Ellipse(outer, c.X, c.Y, radius, radius, 40);
            painter.FillConvex(outer, color);
            whole = true;
        }
        finally { Keep(key, whole); }
    }

    /// <summary>Text in a screen rectangle, sizes in pixels.</summary>
    public void DrawLabel(string text, Rect r, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text)) return;
        color.a *= overlayOpacity;
        var key = new OverlayKey(3, r, size, 0f, color, painter.screenHeight, text, font.generation, (int)anchor, wrap);
        if (Resend(key)) return;
        var layout = TextLayout.Cached(font, text, size, r.size, anchor, wrap, true, size * 0.5f, 1f, false, Color.white);
        // laying out may have rebuilt the atlas, which moves every glyph: keep it under the atlas it was drawn with
        if (font.generation != key.generation) key = new OverlayKey(3, r, size, 0f, color, painter.screenHeight, text, font.generation, (int)anchor, wrap);
        bool whole = false;
        try { Glyphs(layout, r, Matrix4x4.Identity, Vector2.Zero, color, true); whole = true; }
        finally { Keep(key, whole); }
    }

    /// <summary>Draws a rounded panel and a label in the interface's state and flushes (the GPU warm-up before the first frame).</summary>
    public void WarmBasics(int width, int height)
    {
        painter.screenHeight = height;
        const string sample = "LOADING 0123456789";
        font.Want(sample);
        font.Commit();
        BeginState();
        FillRoundedRect(new Rect(0f, 0f, 40f, 20f), 8f, Color.white, 4f);
        DrawLabel(sample, new Rect(0f, 0f, 200f, 40f), 24f, Color.white);
        EndState();
    }

    bool WantOwnTexts(Transform t)
    {
        bool any = false;
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is EText txt && txt.enabled && txt.text.Length > 0) { font.Want(txt.richText ? RichText.Strip(txt.text) : txt.text); any = true; }
        return any;
    }

    readonly Stack<Transform> warmStack = new();

    /// <summary>Whether the last <see cref="WarmCanvas"/> stopped after a slow draw (new glyphs, an upload).</summary>
    public bool warmHitSlow { get; private set; }
    Transform? warmRoot;

    /// <summary>
    /// Draws a canvas of a scene that is not showing yet (the GPU warm-up of a staged scene), object
    /// by object until <paramref name="budgetMs"/> has gone (one at least), and flushes; the next call
    /// goes on where this one stopped. True once the whole canvas has been drawn. With
    /// <paramref name="hiddenToo"/> its hidden screens are drawn as well (the end of a run's cards).
    /// </summary>
    public bool WarmCanvas(Transform canvasRoot, int width, int height, double budgetMs, bool hiddenToo = false, double slowMs = double.PositiveInfinity)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        warmHitSlow = false;
        if (!ReferenceEquals(warmRoot, canvasRoot))
        {
            warmRoot = canvasRoot;
            warmStack.Clear();
            warmStack.Push(canvasRoot);
        }
        painter.screenHeight = height;
        BeginState();
        try
        {
            while (warmStack.Count > 0)
            {
                var t = warmStack.Pop();
                if ((!t.gameObject.activeSelf && !hiddenToo) || t.gameObject.destroyed) continue;
                // the label's new characters are rasterised as it comes (a whole canvas's at once took a frame alone), between batches
                long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (WantOwnTexts(t)) { EndState(); font.Commit(); BeginState(); }
                DrawOwn(t);
                for (int i = t.childCount - 1; i >= 0; i--) warmStack.Push(t.GetChild(i));
                // a slow one (new glyphs, a picture's upload) ends the slice
                if (System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds >= slowMs) { warmHitSlow = true; return warmStack.Count == 0 && Done(); }
                if (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs) return warmStack.Count == 0 && Done();
            }
            return Done();
        }
        finally { EndState(); }

        bool Done() { warmRoot = null; return true; }
    }

    /// <summary>Screen-pixel drawing after the interface, in its state (open until <see cref="Finish"/>).</summary>
    public void BeginOverlay(int height)
    {
        painter.screenHeight = height;
        BeginState();
    }

    /// <summary>GPU textures held for sprites (for leak checks).</summary>
    public int textureCount => spriteTextures.liveCount;

    /// <summary>Frees textures of sprites nothing uses any more.</summary>
    public void Sweep() => spriteTextures.Sweep();

    public void Dispose() => spriteTextures.Dispose();
}
