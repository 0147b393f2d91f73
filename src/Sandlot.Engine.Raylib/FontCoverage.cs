using System.Buffers.Binary;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// The codepoints a TrueType face has glyphs for, read from its character map: the atlas asks for
/// nothing the face lacks (raylib would give such a codepoint an empty glyph that draws nothing).
/// </summary>
internal static class FontCoverage
{
    /// <summary>Every codepoint the face maps to a real glyph. Throws InvalidDataException on a damaged file.</summary>
    public static HashSet<int> Read(ReadOnlySpan<byte> ttf)
    {
        // Offset table: version, table count, then 16-byte records (tag, checksum, offset, length).
        int tables = U16(ttf, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (U32(ttf, record) == 0x636D6170) cmap = (int)U32(ttf, record + 8); // "cmap"
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        // Character map: version, subtable count, then (platform, encoding, offset) records.
        // Unicode full-range (format 12) wins over the basic plane (format 4).
        int best = -1, bestFormat = 0;
        int subtables = U16(ttf, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(ttf, record), encoding = U16(ttf, record + 2);
            int at = cmap + (int)U32(ttf, record + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(ttf, at);
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = at;
                bestFormat = format;
            }
        }
        return bestFormat switch
        {
            12 => Format12(ttf, best),
            4 => Format4(ttf, best),
            _ => throw new InvalidDataException("the font has no Unicode character map"),
        };
    }

    // Segments: end codes, a pad, start codes, deltas, range offsets (into the glyph array that follows).
    private static HashSet<int> Format4(ReadOnlySpan<byte> t, int at)
    {
        var set = new HashSet<int>();
        int segments = U16(t, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2);
            int delta = U16(t, deltas + s * 2), rangeAt = ranges + s * 2, range = U16(t, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(t, rangeAt + range + (c - start) * 2);
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    // Groups of (first codepoint, last codepoint, first glyph).
    private static HashSet<int> Format12(ReadOnlySpan<byte> t, int at)
    {
        var set = new HashSet<int>();
        uint groups = U32(t, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = checked(at + 16 + (int)g * 12);
            uint first = U32(t, group), last = U32(t, group + 4), glyph = U32(t, group + 8);
            if (last < first || last > 0x10FFFF) throw new InvalidDataException("a character map group is out of range");
            for (uint c = first; c <= last; c++, glyph++) if (glyph != 0) set.Add((int)c);
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> t, int at) =>
        at >= 0 && at + 2 <= t.Length ? BinaryPrimitives.ReadUInt16BigEndian(t[at..]) : throw new InvalidDataException("the font file is cut short");

    private static uint U32(ReadOnlySpan<byte> t, int at) =>
        at >= 0 && at + 4 <= t.Length ? BinaryPrimitives.ReadUInt32BigEndian(t[at..]) : throw new InvalidDataException("the font file is cut short");
}
