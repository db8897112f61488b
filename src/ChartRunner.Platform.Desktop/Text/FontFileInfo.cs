/*
 * Gathers a font's code points and vertical metrics by walking its big-endian tables directly.
 * Read fills a fresh object through Parse, which finds the tables, takes the metrics, then hands
 * one Unicode cmap subtable to ReadFormat12 or ReadFormat4. FontLibrary skips a face whose code
 * point set stays empty, and asks Has to pick the first face that covers a character.
 */
using System.Buffers.Binary;

namespace ChartRunner.Platform.Desktop.Text;

/// <summary>
/// The few facts read straight from a TrueType/OpenType file: which code points it maps (cmap
/// formats 4 and 12) and its vertical metrics, so a fallback face can be scaled and placed on the
/// main face's baseline. Unknown or damaged tables give an empty map, never an exception.
/// </summary>
public sealed class FontFileInfo
{
    public readonly HashSet<int> codepoints = new();
    /// <summary>
    /// These defaults stand when a table is absent: a span of 800 + 200 = 1000 units gives an
    /// ascent of 0.8.
    /// </summary>
    public int unitsPerEm = 1000;
    public int ascender = 800;
    public int descender = -200;

    public bool Has(int codepoint) => codepoints.Contains(codepoint);

    public static FontFileInfo Read(byte[] data)
    {
        var info = new FontFileInfo();
        // Parsing fills info in place, so whatever was read before a failure is kept.
        try { info.Parse(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException) { }
        return info;
    }

    /// <summary>
    /// An offset outside the file makes AsSpan throw ArgumentOutOfRangeException, which Read
    /// catches; the parsers rely on this instead of checking bounds.
    /// </summary>
    static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));

    void Parse(byte[] d)
    {
        int numTables = U16(d, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int off = (int)U32(d, rec + 8);
            if (tag == "cmap") cmap = off;
            else if (tag == "head") head = off;
            else if (tag == "hhea") hhea = off;
        }
        // The floor of 16 keeps the em size that FontLibrary divides by above zero.
        if (head >= 0) unitsPerEm = Math.Max(16, (int)U16(d, head + 18));
        if (hhea >= 0) { ascender = S16(d, hhea + 4); descender = S16(d, hhea + 6); }
        if (cmap < 0) throw new InvalidDataException("no cmap");

        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins wherever it is listed, as format 4 cannot reach past 0xFFFF.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no unicode cmap");
        if (bestFormat == 12) ReadFormat12(d, best); else ReadFormat4(d, best);
    }

    void ReadFormat4(byte[] d, int sub)
    {
        int segX2 = U16(d, sub + 6);
        // segX2 is twice the segment count, hence each array's length in bytes; the extra 2 skips
        // a padding word.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffs = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2);
            int ro = U16(d, rangeOffs + s * 2);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: c = 10 with delta = -20 gives glyph 65526.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own word's position, not from the
                    // subtable's start.
                    int at = rangeOffs + s * 2 + ro + (c - start) * 2;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) codepoints.Add(c);
            }
        }
    }

    void ReadFormat12(byte[] d, int sub)
    {
        uint groups = U32(d, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)g * 12;
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // The subtraction is unsigned, so a group with end below start wraps to a huge value
            // and is skipped too.
            if (end - start > 0x20000) continue; // damaged group; a real font never maps this much at once
            // Glyph 0 means "no glyph", so its code point is left to a fallback face.
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0) codepoints.Add((int)c);
        }
    }
}
