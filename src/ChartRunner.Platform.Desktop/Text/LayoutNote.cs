using System.Numerics;
using ChartRunner.Platform;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.Text;

/// <summary>
/// One label's last layout and the inputs it was made from. A label that shows the same string
/// (the same instance: strings do not change) at the same size, box and settings gets it back
/// without hashing its text into the shared layout cache; any atlas rebuild since starts it again.
/// Also remembers the last text whose glyphs were asked for: the atlas never drops a glyph.
/// </summary>
public sealed class LayoutNote
{
    string? text;
    float size, minSize, lineSpacing;
    Vector2 box;
    TextAnchor anchor;
    bool wrap, bestFit, rich;
    int generation = -1;
    TextLayout? layout;

    string? wanted;
    bool wantedStripped;

    /// <summary>Asks the font for the label's characters, unless this very text was asked for last time.</summary>
    public void Want(FontLibrary font, string text, bool stripTags)
    {
        if (ReferenceEquals(text, wanted) && stripTags == wantedStripped) return;
        font.Want(stripTags ? ChartRunner.Platform.UI.RichText.Strip(text) : text);
        wanted = text; wantedStripped = stripTags;
    }

    /// <summary>The label's layout, laid out in white (colour is applied as it is drawn).</summary>
    public TextLayout Get(FontLibrary font, string text, float size, Vector2 box, TextAnchor anchor, bool wrap, bool bestFit, float minSize, float lineSpacing, bool rich)
    {
        if (Kept(font, text, size, box, anchor, wrap, bestFit, minSize, lineSpacing, rich) is { } kept) return kept;
        var made = TextLayout.Cached(font, text, size, box, anchor, wrap, bestFit, minSize, lineSpacing, rich, Color.white);
        // read after: laying out may have rebuilt the atlas, and the new layout is made against the new one
        generation = font.generation;
        this.text = text; this.size = size; this.box = box; this.anchor = anchor; this.wrap = wrap;
        this.bestFit = bestFit; this.minSize = minSize; this.lineSpacing = lineSpacing; this.rich = rich;
        layout = made;
        return made;
    }

    /// <summary>
    /// The layout kept from last time when it still holds for these settings, else null; lays
    /// nothing out and asks the font for nothing, so another thread may ask while the GL thread draws.
    /// </summary>
    public TextLayout? Kept(FontLibrary font, string text, float size, Vector2 box, TextAnchor anchor, bool wrap, bool bestFit, float minSize, float lineSpacing, bool rich)
    {
        var l = layout;
        return l != null && (ReferenceEquals(text, this.text) || text == this.text) && font.generation == generation && size == this.size && box == this.box
            && anchor == this.anchor && wrap == this.wrap && bestFit == this.bestFit && minSize == this.minSize && lineSpacing == this.lineSpacing && rich == this.rich
            ? l : null;
    }
}
