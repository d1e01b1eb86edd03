/*
 * Parses the font's table directory once, picks one Unicode subtable and returns a predicate that
 * looks codepoints up in it. Reader does the choosing; Format4 and Format12 each build a closure
 * that reads the font bytes again on every call, so the array stays referenced and must not change
 * while the predicate is in use. Numbers in the font are big-endian.
 */
using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// Reads which characters a TrueType/OpenType font maps to glyphs (its "cmap" table, formats 4
/// and 12), so text a font cannot show is reported when the font loads, not found on screen.
/// </summary>
internal static class TrueTypeCmap
{
    /// <summary>True when <paramref name="data"/> maps <paramref name="codepoint"/> to a real glyph.</summary>
    public static Func<int, bool> Reader(byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12) throw new InvalidDataException("Not a TrueType font: too short.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) throw new InvalidDataException("A font collection (.ttc) is not supported: extract one face first.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            // A directory cut short ends the scan; a cmap record already found still counts.
            if (rec + 16 > d.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(d[rec..]) == 0x636D6170) // 'cmap'
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
        }
        // Negative means no record was found, or an offset too large for an int.
        if (cmap < 0 || cmap + 4 > d.Length) throw new InvalidDataException("The font has no character map.");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            if (off + 2 > d.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[off..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the first
            // 65,536 codepoints and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) best12 = off;
            else if (format == 4 && best4 < 0) best4 = off;
        }
        // Format 12 is preferred because format 4 cannot reach past U+FFFF.
        if (best12 >= 0) return Format12(data, best12);
        if (best4 >= 0) return Format4(data, best4);
        throw new InvalidDataException("The font has no Unicode character map (format 4 or 12).");
    }

    static Func<int, bool> Format4(byte[] data, int off)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(off + 6));
        // The arrays lie end to end, with two padding bytes after the ends. For off 100 and segX2
        // 6 they start at 114, 122, 128 and 134.
        int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        return cp =>
        {
            if (cp is < 0 or > 0xFFFF) return false;
            var d = data.AsSpan();
            for (int s = 0; s < segX2; s += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s)..]);
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s)..]);
                // Segments are sorted by end, so the first one ending at or after cp is the only
                // one that could hold it.
                if (cp < start) return false;
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s)..]);
                // The sum wraps at 16 bits: cp 65 with delta -36 is glyph 29, while delta -65
                // gives 0, the missing glyph.
                if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
                // The range offset counts bytes from its own entry: ranges 134, s 2, range 10 and
                // the fourth character of the segment give 134 + 2 + 10 + 6 = 152.
                int at = ranges + s + range + (cp - start) * 2;
                if (at + 2 > d.Length) return false;
                int g = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
                return g != 0 && ((g + delta) & 0xFFFF) != 0;
            }
            return false;
        };
    }

    static Func<int, bool> Format12(byte[] data, int off)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(off + 12));
        return cp =>
        {
            var d = data.AsSpan();
            // Groups are sorted by start: binary search.
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                // After a 16-byte header, each 12-byte group holds start, end and first glyph;
                // start 1000 with glyph 50 maps 1003 to 53.
                int g = off + 16 + mid * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(d[g..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]);
                // As a uint, a negative cp becomes huge and falls past the Unicode groups, so it
                // ends as false.
                if ((uint)cp < start) hi = mid - 1;
                else if ((uint)cp > end) lo = mid + 1;
                else return BinaryPrimitives.ReadUInt32BigEndian(d[(g + 8)..]) + ((uint)cp - start) != 0;
            }
            return false;
        };
    }
}
