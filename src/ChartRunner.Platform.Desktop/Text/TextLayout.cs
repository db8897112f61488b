using System.Numerics;
using System.Text.RegularExpressions;
using ChartRunner.Platform;

namespace ChartRunner.Platform.Desktop.Text;

/// <summary>A glyph placed by a layout: pen position on the baseline (y down from the block top).</summary>
public struct PlacedGlyph
{
    public Glyph glyph;
    public Vector2 pen;
    public Color color;
    public int link;
}

/// <summary>
/// Lays text out in a box: rich-text colours and links, word wrap (CJK wraps between any two
/// characters), alignment and best fit. Units are whatever the font size is given in.
/// </summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> glyphs = new();
    public readonly List<string> linkUrls = new();
    /// <summary>Per link, the boxes of its glyphs (x, y-down top, width, height) in block units.</summary>
    public readonly List<List<Vector4>> linkBoxes = new();
    public float fontSize;
    public Vector2 blockSize;
    public int lineCount;

    struct Run { public int cp; public Color color; public int link; }

    static readonly Regex tag = new("^<(/?)(color|link|b|i|size)(=\"?([^\">]*)\"?)?>", RegexOptions.Compiled);

    // scratch for one layout at a time on each thread: a label whose text changes lays out again
    // without leaving its working lists behind as garbage
    [ThreadStatic] static List<Run>? runScratch;
    [ThreadStatic] static List<(int start, int end, float width)>? lineScratch;

    /// <summary>Builds and runs the rich-text pattern once (any thread), so the first label with a tag does not pay for it.</summary>
    public static void WarmUp() => tag.Match("<color=#fff>x</color>");

    static List<Run> Parse(string text, bool rich, Color baseColor, List<string> links)
    {
        var runs = runScratch ??= new List<Run>();
        runs.Clear();
        runs.EnsureCapacity(text.Length);
        Stack<Color>? colors = null; // only a colour tag needs one
        int link = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                var m = tag.Match(text.Substring(i, Math.Min(text.Length - i, 300)));
                if (m.Success)
                {
                    bool close = m.Groups[1].Value == "/";
                    string name = m.Groups[2].Value, arg = m.Groups[4].Value;
                    if (name == "color")
                    {
                        colors ??= new Stack<Color>();
                        if (close) { if (colors.Count > 0) colors.Pop(); }
                        else colors.Push(ParseColor(arg, colors.Count > 0 ? colors.Peek() : baseColor));
                    }
                    else if (name == "link")
                    {
                        if (close) link = -1;
                        else { links.Add(arg); link = links.Count - 1; }
                    }
                    i += m.Length - 1;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            var c = colors is { Count: > 0 } ? colors.Peek() : baseColor;
            runs.Add(new Run { cp = cp, color = new Color(c.r, c.g, c.b, c.a * baseColor.a), link = link });
        }
        return runs;
    }

    static Color ParseColor(string s, Color fallback)
    {
        if (Color.TryParseHtml(s.StartsWith('#') ? s : "#" + s, out var c)) return c;
        return s switch { "red" => Color.red, "green" => Color.green, "white" => Color.white, "black" => Color.black, "yellow" => Color.yellow, _ => fallback };
    }

    /// <summary>
    /// Chinese and Japanese may break between any two characters, but never before closing
    /// punctuation or a small kana, nor after an opening bracket; Korean breaks at spaces like Latin.
    /// </summary>
    static bool CanBreakBefore(int prev, int cp) =>
        IsCjk(cp) && !IsHangul(cp) && NoLineStart.IndexOf((char)cp) < 0 && NoLineEnd.IndexOf((char)prev) < 0;

    static bool IsHangul(int cp) => (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F);
    const string NoLineStart = "、。，．・：；？！ーヽヾゝゞ々）〕］｝〉》」』】〙〗〟｠ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ…‥";
    const string NoLineEnd = "（〔［｛〈《「『【〘〖〝｟";

    static bool IsCjk(int cp) => (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF);

    readonly record struct Key(string text, float size, Vector2 box, TextAnchor anchor, bool wrap, bool bestFit, float minSize, float lineSpacing, bool rich, Color color);

    sealed class Cache { public readonly Dictionary<Key, TextLayout> layouts = new(); public int generation = -1; }
    // one per font, so the interface's and the world's fonts do not evict each other
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FontLibrary, Cache> caches = new();

    /// <summary>
    /// As <see cref="Build"/>, but reuses the layout of an identical request: labels rarely change
    /// from frame to frame, and laying them out again would allocate every frame.
    /// </summary>
    public static TextLayout Cached(FontLibrary font, string text, float size, Vector2 box, TextAnchor anchor,
        bool wrap, bool bestFit, float minSize, float lineSpacing, bool rich, Color color)
    {
        var cache = caches.GetValue(font, static _ => new Cache());
        var key = new Key(text, size, box, anchor, wrap, bestFit, minSize, lineSpacing, rich, color);
        // a cached layout's glyphs are all there: any atlas rebuild since would have emptied the cache
        if (font.generation == cache.generation && cache.layouts.TryGetValue(key, out var hit)) return hit;
        font.Require(rich ? RichTextStrip(text) : text);
        if (font.generation != cache.generation || cache.layouts.Count > 512)
        {
            cache.layouts.Clear();
            cache.generation = font.generation;
        }
        var layout = Build(font, text, size, box, anchor, wrap, bestFit, minSize, lineSpacing, rich, color);
        if (font.generation == cache.generation) cache.layouts[key] = layout;
        return layout;
    }

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="box"/> (0 width = no wrap).</summary>
    public static TextLayout Build(FontLibrary font, string text, float size, Vector2 box, TextAnchor anchor,
        bool wrap, bool bestFit, float minSize, float lineSpacing, bool rich, Color color)
    {
        font.Require(rich ? RichTextStrip(text) : text);
        var layout = new TextLayout();
        var runs = Parse(text, rich, color, layout.linkUrls);
        float s = size;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            layout.Place(font, runs, s, box, anchor, wrap, lineSpacing);
            if (!bestFit || s <= minSize) break;
            bool fits = layout.blockSize.Y <= box.Y + 0.5f && (wrap || layout.blockSize.X <= box.X + 0.5f);
            if (fits) break;
            s = MathF.Max(minSize, s * 0.9f);
        }
        return layout;
    }

    static string RichTextStrip(string s) => ChartRunner.Platform.UI.RichText.Strip(s);

    void Place(FontLibrary font, List<Run> runs, float size, Vector2 box, TextAnchor anchor, bool wrap, float lineSpacing)
    {
        glyphs.Clear();
        glyphs.EnsureCapacity(runs.Count);
        fontSize = size;
        float lineH = font.lineHeight * size * lineSpacing;
        float maxW = wrap && box.X > 0 ? box.X : float.PositiveInfinity;

        // break into lines
        var lines = lineScratch ??= new List<(int start, int end, float width)>();
        lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float x = 0, widthAtBreak = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            int cp = runs[i].cp;
            if (cp == '\n') { lines.Add((lineStart, i, x)); lineStart = i + 1; x = 0; lastBreak = -1; continue; }
            if (cp < 0x20) continue;
            float adv = font.Get(cp).advance * size;
            if (cp == ' ') { lastBreak = i; widthAtBreak = x; }
            else if (i > lineStart && CanBreakBefore(runs[i - 1].cp, cp)) { lastBreak = i - 1; widthAtBreak = x; }
            if (x + adv > maxW && i > lineStart && cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    bool spaceBreak = runs[lastBreak].cp == ' ';
                    lines.Add((lineStart, spaceBreak ? lastBreak : lastBreak + 1, widthAtBreak));
                    lineStart = lastBreak + 1;
                }
                else { lines.Add((lineStart, i, x)); lineStart = i; }
                lastBreak = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) if (runs[k].cp >= 0x20) x += font.Get(runs[k].cp).advance * size;
            }
            x += adv;
        }
        lines.Add((lineStart, runs.Count, x));

        lineCount = lines.Count;
        float blockW = 0;
        foreach (var l in lines) blockW = MathF.Max(blockW, TrimmedWidth(font, runs, l.start, l.end, size));
        blockSize = new Vector2(blockW, lineH * lines.Count);

        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => 0, 1 => (box.Y - blockSize.Y) * 0.5f, _ => box.Y - blockSize.Y };
        linkBoxes.Clear();
        for (int k = 0; k < linkUrls.Count; k++) linkBoxes.Add(new List<Vector4>());

        for (int li = 0; li < lines.Count; li++)
        {
            var (st, en, _) = lines[li];
            float w = TrimmedWidth(font, runs, st, en, size);
            float px = col switch { 0 => 0, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            float baseline = top + li * lineH + (lineH - font.lineHeight * size) * 0.5f + font.ascent * size + (font.lineHeight - 1f) * 0.5f * size;
            for (int i = st; i < en; i++)
            {
                var r = runs[i];
                if (r.cp < 0x20) continue;
                var g = font.Get(r.cp);
                if (r.link >= 0) linkBoxes[r.link].Add(new Vector4(px, baseline - font.ascent * size, g.advance * size, size * font.lineHeight));
                if (g.visible) glyphs.Add(new PlacedGlyph { glyph = g, pen = new Vector2(px, baseline), color = r.color, link = r.link });
                px += g.advance * size;
            }
        }
    }

    static float TrimmedWidth(FontLibrary font, List<Run> runs, int start, int end, float size)
    {
        while (end > start && runs[end - 1].cp == ' ') end--;
        float w = 0;
        for (int i = start; i < end; i++) if (runs[i].cp >= 0x20) w += font.Get(runs[i].cp).advance;
        return w * size;
    }
}
