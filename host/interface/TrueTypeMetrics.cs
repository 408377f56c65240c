/*
 * Reads a font's vertical metrics, glyph advances and character map straight from the file's
 * big-endian bytes. Parse runs the constructor, which has TrueTypeCheck vet the file, finds the
 * tables and picks one character map. After that, GlyphIndex turns a code point into a glyph
 * number and AdvanceWidth turns that into a width. The byte array is kept and read on each call,
 * so it must not change afterwards.
 */
using System.Buffers.Binary;

namespace QuarryGuard.Host.Interface;

/// <summary>The few tables of a TrueType file that text layout needs: units, vertical metrics, advances, character map.</summary>
internal sealed class TrueTypeMetrics
{
    readonly byte[] _d;
    readonly int _hmtx, _numHMetrics, _numGlyphs;
    readonly int _cmap;       // offset of the chosen character map subtable
    readonly int _cmapFormat; // 4 or 12

    /// <summary>
    /// In font units; divide by UnitsPerEm to get ems. Descender is signed and lies below Ascender.
    /// </summary>
    public readonly float UnitsPerEm, Ascender, Descender, LineGap;

    TrueTypeMetrics(byte[] d, string name)
    {
        // Must come first, as U16, S16 and U32 read through _d.
        _d = d;
        // every table this reads, and every one the glyph rasteriser reads, is checked first
        TrueTypeCheck.Check(d, name);
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) throw Bad(name, "table directory cut short");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw Bad(name, "a required table is missing");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm <= 0) throw Bad(name, "units per em is 0");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _hmtx = hmtx;
        _numGlyphs = U16(maxp + 4);
        if (_numHMetrics == 0) throw Bad(name, "no horizontal metrics");

        int numSub = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestScore = -1;
        for (int i = 0; i < numSub; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 beats format 4 because it reaches code points above 0xFFFF: a font with
            // (3, 1, 4) and (3, 10, 12) scores 2 and 4, so the second is used. Other combinations
            // score -1 and are never picked, even if TrueTypeCheck accepted them; on a tie the
            // earlier map stays.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; bestFormat = format; }
        }
        if (best < 0) throw Bad(name, "no Unicode character map");
        _cmap = best;
        _cmapFormat = bestFormat;
    }

    public static TrueTypeMetrics Parse(byte[] data, string name)
    {
        // Reads past the array become the same InvalidDataException as other bad fonts, so callers
        // handle one type.
        try { return new TrueTypeMetrics(data, name); }
        catch (IndexOutOfRangeException) { throw Bad(name, "a table points outside the file"); }
        catch (ArgumentOutOfRangeException) { throw Bad(name, "a table points outside the file"); }
    }

    static InvalidDataException Bad(string name, string why) => new($"font '{name}' is not a usable TrueType file: {why}");

    int U16(int at) => (_d[at] << 8) | _d[at + 1];
    short S16(int at) => (short)U16(at);
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at, 4));

    public float AdvanceWidth(int glyph)
    {
        // An unknown glyph number gets the width of glyph 0.
        if (glyph < 0 || glyph >= Math.Max(_numGlyphs, 1)) glyph = 0;
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 uses entry
        // 2, at byte 8 of the table. Entries are 4 bytes, the advance in the first two.
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    public int GlyphIndex(int codepoint)
    {
        // Glyph 0 is the answer for whatever the map lacks, including reads that fall outside the
        // file.
        if (codepoint < 0) return 0;
        try { return _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint); }
        catch (IndexOutOfRangeException) { return 0; }
        catch (ArgumentOutOfRangeException) { return 0; }
    }

    int Format4(int c)
    {
        if (c > 0xFFFF) return 0;
        int t = _cmap;
        int segCount = U16(t + 6) / 2;
        // Four parallel arrays of 2-byte entries, one per segment; the extra 2 skips a padding
        // word after the ends.
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        // Finds the first segment whose end is at or above c, which relies on the ends rising. c
        // may still fall in the gap before its start, hence the two tests below.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < c) lo = mid + 1; else hi = mid;
        }
        if (U16(ends + lo * 2) < c) return 0;
        int start = U16(starts + lo * 2);
        if (start > c) return 0;
        int delta = S16(deltas + lo * 2);
        int rangeAt = ranges + lo * 2;
        int range = U16(rangeAt);
        // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
        if (range == 0) return (c + delta) & 0xFFFF;
        // The range is a byte offset counted from its own position in the file, not from the start
        // of the map.
        int g = U16(rangeAt + range + 2 * (c - start));
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    int Format12(int c)
    {
        int t = _cmap;
        long groups = U32(t + 12);
        long lo = 0, hi = groups - 1;
        // Groups are sorted and don't overlap, so halving works. In a group starting at 0x4E00
        // with glyph 100, 0x4E05 gives 105.
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)c - start));
        }
        return 0;
    }
}
