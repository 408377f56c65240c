using System.Buffers.Binary;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// Checks a TrueType file before any of it is read for layout or handed to the window library's glyph rasteriser,
/// which trusts every offset it finds (a scrambled "loca" table crashed it, a scrambled "glyf" table corrupted the
/// heap). The checks cover what the rasteriser and <see cref="TrueTypeMetrics"/> read:
/// - the table directory: each table lies inside the file; the tables that are needed are there, once each;
/// - "head", "hhea" and "maxp": long enough, units per em, the font's box, ascender and descender and the glyph
///   count sane, one of the two "loca" forms;
/// - "hmtx": as long as "hhea" and "maxp" say, no advance wider than a few ems;
/// - "loca": glyph offsets never decreasing and inside "glyf";
/// - "glyf": every outline's points, flags and coordinates inside its own bytes, its box inside the font's box;
///   composite glyphs naming real glyphs, without a loop and nested at most a few deep;
/// - "cmap": every subtable inside the table; the ones the renderer may use (formats 0, 4, 6, 12, 13) whole, with
///   a format 4 search header that matches its segment count, and every glyph they map to below the glyph count.
/// A font that fails is refused with an <see cref="InvalidDataException"/> naming the font and what is wrong.
/// </summary>
internal static class TrueTypeCheck
{
    /// <summary>Deepest nesting of composite glyphs accepted (real fonts use two or three levels).</summary>
    const int MaxCompositeDepth = 8;

    /// <summary>Widest font box accepted, in ems: a larger one would make glyph pictures of gigabytes.</summary>
    const int MaxBoxEms = 16;

    /// <summary>Widest advance and glyph box accepted, in ems (the shipped fonts' widest glyph is two).</summary>
    const int MaxGlyphEms = 4;

    readonly record struct Table(int Offset, int Length);

    public static void Check(byte[] d, string name)
    {
        InvalidDataException Bad(string why) => new($"font '{name}' is not a usable TrueType file: {why}");
        if (d.Length < 12) throw Bad("too short");
        uint version = U32(d, 0);
        if (version == 0x4F54544F) throw Bad("it holds PostScript outlines (an OpenType CFF font), not TrueType ones");
        if (version == 0x74746366) throw Bad("it is a font collection, not one font");
        if (version is not (0x00010000 or 0x74727565)) throw Bad("it does not start as a TrueType font");
        int numTables = U16(d, 4);
        if (numTables == 0 || 12L + 16L * numTables > d.Length) throw Bad("table directory cut short");

        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            long offset = U32(d, rec + 8), length = U32(d, rec + 12);
            if (offset + length > d.Length) throw Bad($"table '{tag}' lies outside the file");
            if (tag is "head" or "hhea" or "maxp" or "hmtx" or "loca" or "glyf" or "cmap" && !tables.TryAdd(tag, new Table((int)offset, (int)length)))
                throw Bad($"table '{tag}' is given twice");
        }
        Table Need(string tag, int minimum)
        {
            if (!tables.TryGetValue(tag, out var t)) throw Bad($"the '{tag}' table is missing");
            if (t.Length < minimum) throw Bad($"the '{tag}' table is {t.Length} bytes, less than its {minimum}");
            return t;
        }

        var head = Need("head", 54);
        int unitsPerEm = U16(d, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) throw Bad($"units per em is {unitsPerEm}, not from 16 to 16384");
        int locaFormat = S16(d, head.Offset + 50);
        if (locaFormat is not (0 or 1)) throw Bad($"the glyph offset form is {locaFormat}, not 0 or 1");
        var box = new Box(S16(d, head.Offset + 36), S16(d, head.Offset + 38), S16(d, head.Offset + 40), S16(d, head.Offset + 42));
        long widest = (long)MaxBoxEms * unitsPerEm;
        if (box.XMin > box.XMax || box.YMin > box.YMax || box.XMax - box.XMin > widest || box.YMax - box.YMin > widest)
            throw Bad("the font's box is inverted or wider than " + MaxBoxEms + " ems");

        var maxp = Need("maxp", 6);
        int numGlyphs = U16(d, maxp.Offset + 4);
        if (numGlyphs == 0) throw Bad("it has no glyph");

        var hhea = Need("hhea", 36);
        // the rasteriser scales glyphs by the pixel height over ascender − descender: a span near 0 made glyph
        // pictures of unbounded size
        int ascender = S16(d, hhea.Offset + 4), descender = S16(d, hhea.Offset + 6);
        if (ascender <= descender || 2 * (ascender - descender) < unitsPerEm || ascender - descender > 4 * unitsPerEm)
            throw Bad($"its ascender and descender ({ascender}, {descender}) do not span half an em to four ems");
        int numHMetrics = U16(d, hhea.Offset + 34);
        if (numHMetrics == 0 || numHMetrics > numGlyphs) throw Bad($"{numHMetrics} horizontal metrics for {numGlyphs} glyphs");
        var hmtx = Need("hmtx", 4 * numHMetrics + 2 * (numGlyphs - numHMetrics));
        // the window library makes the space's picture as wide as its advance, and packs every glyph into one
        // picture: an advance of tens of ems ran past it
        for (int i = 0; i < numHMetrics; i++)
        {
            int advance = U16(d, hmtx.Offset + 4 * i);
            if (advance > MaxGlyphEms * unitsPerEm) throw Bad($"glyph {i} advances {advance / (float)unitsPerEm:0.#} ems, more than {MaxGlyphEms}");
        }

        int entry = locaFormat == 0 ? 2 : 4;
        var loca = Need("loca", (numGlyphs + 1) * entry);
        var glyf = Need("glyf", 0);
        var starts = new long[numGlyphs + 1];
        for (int i = 0; i <= numGlyphs; i++)
        {
            starts[i] = locaFormat == 0 ? 2L * U16(d, loca.Offset + 2 * i) : U32(d, loca.Offset + 4 * i);
            if (i > 0 && starts[i] < starts[i - 1]) throw Bad($"glyph {i - 1} ends before it starts (the 'loca' table is out of order)");
        }
        if (starts[numGlyphs] > glyf.Length) throw Bad("the glyph offsets reach past the 'glyf' table");

        var components = new List<int>[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            int length = (int)(starts[g + 1] - starts[g]);
            if (length == 0) continue;
            var why = CheckGlyph(d, glyf.Offset + (int)starts[g], length, numGlyphs, box, MaxGlyphEms * unitsPerEm, out components[g]);
            if (why != null) throw Bad($"glyph {g}: {why}");
        }
        var heights = new int[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            if (components[g] == null) continue;
            int nesting = Nesting(g, components, heights);
            if (nesting < 0) throw Bad($"glyph {g}: its components refer back to it");
            if (nesting > MaxCompositeDepth) throw Bad($"glyph {g}: its components nest more than {MaxCompositeDepth} deep");
        }

        CheckCharacterMaps(d, Need("cmap", 4), numGlyphs, Bad);
    }

    readonly record struct Box(int XMin, int YMin, int XMax, int YMax);

    /// <summary>Why the outline at <paramref name="at"/> is unsound, or null; its components (of a composite) come out.</summary>
    static string? CheckGlyph(byte[] d, int at, int length, int numGlyphs, Box font, int maxSpan, out List<int> components)
    {
        components = null!;
        if (length < 10) return "its header is cut short";
        int contours = S16(d, at);
        var box = new Box(S16(d, at + 2), S16(d, at + 4), S16(d, at + 6), S16(d, at + 8));
        if (box.XMin > box.XMax || box.YMin > box.YMax || box.XMin < font.XMin || box.YMin < font.YMin || box.XMax > font.XMax || box.YMax > font.YMax)
            return "its box is inverted or lies outside the font's box";
        if (box.XMax - box.XMin > maxSpan || box.YMax - box.YMin > maxSpan) return $"its box is more than {MaxGlyphEms} ems wide";
        int end = at + length;
        if (contours >= 0)
        {
            int p = at + 10;
            if (p + 2L * contours + 2 > end) return "its contour ends are cut short";
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                int last = U16(d, p + 2 * c) + 1;
                if (last <= points) return "its contour ends do not rise";
                points = last;
            }
            p += 2 * contours;
            int instructions = U16(d, p);
            p += 2 + instructions;
            if (p > end) return "its instructions are cut short";
            int xBytes = 0, yBytes = 0;
            for (int i = 0; i < points;)
            {
                if (p >= end) return "its flags are cut short";
                int flag = d[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= end) return "its flags are cut short";
                    repeat += d[p++];
                }
                int n = Math.Min(repeat, points - i);
                xBytes += n * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += n * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                i += n;
            }
            if ((long)p + xBytes + yBytes > end) return "its coordinates are cut short";
            return null;
        }
        components = new List<int>();
        int q = at + 10;
        while (true)
        {
            if (q + 4 > end) return "a component is cut short";
            int flags = U16(d, q);
            int glyph = U16(d, q + 2);
            if (glyph >= numGlyphs) return $"a component names glyph {glyph}, past the {numGlyphs} of the font";
            components.Add(glyph);
            q += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) q += 2;
            else if ((flags & 0x40) != 0) q += 4;
            else if ((flags & 0x80) != 0) q += 8;
            if (q > end) return "a component is cut short";
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>
    /// How deep a glyph's components nest (0 for a simple glyph), or -1 when they loop back. <paramref name="height"/>
    /// keeps each glyph's answer: 0 unknown, -2 on the path being walked, else the depth plus one. The walk goes at most
    /// a few levels down: past them the answer is "too deep", and the font is refused.
    /// </summary>
    static int Nesting(int g, List<int>[] components, int[] height, int depth = 0)
    {
        if (height[g] == -2) return -1;
        if (height[g] > 0) return height[g] - 1;
        if (components[g] == null) { height[g] = 1; return 0; }
        // a composite this far down already nests too deep: the font is refused, so nothing below needs a walk
        if (depth > MaxCompositeDepth) return MaxCompositeDepth + 1;
        height[g] = -2;
        int deepest = 0;
        foreach (var c in components[g])
        {
            int below = Nesting(c, components, height, depth + 1);
            if (below < 0) return -1;
            deepest = Math.Max(deepest, below + 1);
            // deeper than allowed: no need to walk further (and the walk itself stays shallow)
            if (deepest > MaxCompositeDepth) break;
        }
        height[g] = deepest + 1;
        return deepest;
    }

    static void CheckCharacterMaps(byte[] d, Table cmap, int numGlyphs, Func<string, InvalidDataException> bad)
    {
        int count = U16(d, cmap.Offset + 2);
        if (4L + 8L * count > cmap.Length) throw bad("the character map's list is cut short");
        int used = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.Offset + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long sub = U32(d, rec + 4);
            if (sub + 2 > cmap.Length) throw bad($"character map {i} lies outside the 'cmap' table");
            int at = cmap.Offset + (int)sub;
            int format = U16(d, at);
            int room = cmap.Length - (int)sub;
            if (format is 0 or 4 or 6 or 12 or 13)
            {
                if (CheckMap(d, at, room, format, numGlyphs) is { } why) throw bad($"character map {i} (format {format}): {why}");
            }
            // the renderer's choice: the last Unicode map of the list
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) used = format;
        }
        if (used < 0) throw bad("no Unicode character map");
        if (used is not (0 or 4 or 6 or 12 or 13)) throw bad($"its Unicode character map has format {used}, which text cannot use");
    }

    static string? CheckMap(byte[] d, int at, int room, int format, int numGlyphs)
    {
        switch (format)
        {
            case 0:
                if (room < 262) return "cut short";
                for (int c = 0; c < 256; c++)
                    if (d[at + 6 + c] >= numGlyphs) return $"it maps to glyph {d[at + 6 + c]}, past the {numGlyphs} of the font";
                return null;
            case 6:
            {
                if (room < 10) return "cut short";
                int entries = U16(d, at + 8);
                if (10 + 2 * entries > room) return "cut short";
                for (int i = 0; i < entries; i++)
                    if (U16(d, at + 10 + 2 * i) >= numGlyphs) return $"it maps to glyph {U16(d, at + 10 + 2 * i)}, past the {numGlyphs} of the font";
                return null;
            }
            case 4:
            {
                if (room < 14) return "cut short";
                int segX2 = U16(d, at + 6);
                int segments = segX2 / 2;
                if (segments == 0 || segX2 % 2 != 0) return "its segment count is odd or 0";
                if (16 + 8 * segments > room) return "its segments are cut short";
                int power = 1, log = 0;
                while (power * 2 <= segments) { power *= 2; log++; }
                if (U16(d, at + 8) != 2 * power || U16(d, at + 10) != log || U16(d, at + 12) != segX2 - 2 * power)
                    return "its search header does not match its segment count";
                int ends = at + 14, startsAt = ends + segX2 + 2, deltas = startsAt + segX2, ranges = deltas + segX2;
                int previous = -1;
                for (int s = 0; s < segments; s++)
                {
                    int last = U16(d, ends + 2 * s), first = U16(d, startsAt + 2 * s);
                    if (last <= previous || first > last) return "its segments are not in order";
                    previous = last;
                    int delta = S16(d, deltas + 2 * s);
                    int rangeAt = ranges + 2 * s;
                    int range = U16(d, rangeAt);
                    if (range == 0)
                    {
                        for (int c = first; c <= last; c++)
                            if (c != 0xFFFF && ((c + delta) & 0xFFFF) >= numGlyphs) return $"character {c} maps to a glyph past the {numGlyphs} of the font";
                        continue;
                    }
                    long lastEntry = (long)rangeAt + range + 2L * (last - first);
                    if (lastEntry + 2 > at + room) return "a segment's glyph list lies outside the map";
                    for (int c = first; c <= last; c++)
                    {
                        int g = U16(d, rangeAt + range + 2 * (c - first));
                        // read with and without the delta, as renderers differ on it
                        if (g != 0 && (g >= numGlyphs || ((g + delta) & 0xFFFF) >= numGlyphs)) return $"character {c} maps to a glyph past the {numGlyphs} of the font";
                    }
                }
                if (previous != 0xFFFF) return "its last segment does not end at 0xFFFF";
                return null;
            }
            default: // 12 and 13
            {
                if (room < 16) return "cut short";
                long groups = U32(d, at + 12);
                if (16 + 12 * groups > room) return "its groups are cut short";
                long previous = -1;
                for (int i = 0; i < groups; i++)
                {
                    int g = at + 16 + 12 * i;
                    long first = U32(d, g), last = U32(d, g + 4), glyph = U32(d, g + 8);
                    if (first <= previous || first > last || last > 0x10FFFF) return "its groups are not in order";
                    previous = last;
                    long top = format == 12 ? glyph + (last - first) : glyph;
                    if (top >= numGlyphs) return $"it maps to glyph {top}, past the {numGlyphs} of the font";
                }
                return null;
            }
        }
    }

    static int U16(byte[] d, int at) => (d[at] << 8) | d[at + 1];
    static short S16(byte[] d, int at) => (short)U16(d, at);
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
