/*
 * Damages copies of a shipped font in memory and checks that Font.FromBytes either refuses them
 * with InvalidDataException or yields a font that can be measured and drawn. Two sources of damage
 * feed the tests: Crafted makes one named fault for each row of Faults, and Mutants changes bytes
 * at random from fixed seeds. The small helpers find tables through the font's directory and write
 * big-endian numbers, as TrueType stores them. The drawing test runs in a child process and opens
 * a real window.
 */
using System.Buffers.Binary;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

/// <summary>
/// Fonts are checked before a byte of them reaches layout or the window library's rasteriser: a scrambled "loca"
/// table crashed the window, a scrambled "glyf" table corrupted its heap, a bad "hmtx" offset made every label fail
/// to draw. A bad font is refused naming it; the shipped fonts pass.
/// </summary>
public class FontCheckTests
{
    /// <summary>
    /// Each call returns a fresh array, so callers may damage it in place without affecting other
    /// tests.
    /// </summary>
    internal static byte[] Shipped(string file)
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("QuarryGuard.Host.Interface.fonts." + file)!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Offset and length of a table of the font.</summary>
    static (int offset, int length) TableOf(byte[] d, string tag)
    {
        // The table count is at byte 4 and the directory starts at byte 12, with 16 bytes a
        // record: tag, checksum, offset at 8, length at 12. The third record thus starts at 12 +
        // 32 = 44.
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(d, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Gives the position of the directory record itself, not of the table, so that a fault can
    /// change the tag, the offset (+8) or the length (+12).
    /// </summary>
    static int RecordOf(byte[] d, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException(tag);
    }

    /// <summary>The composite glyphs of the font, in order: their number and where their outline starts in the file.</summary>
    static List<(int id, int at)> Composites(byte[] d)
    {
        var (loca, _) = TableOf(d, "loca");
        var (glyf, _) = TableOf(d, "glyf");
        // Form 1 stores glyph offsets as 4 bytes; the short form stores half the offset in 2
        // bytes, so an entry of 100 means byte 200.
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(TableOf(d, "head").offset + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(TableOf(d, "maxp").offset + 4));
        long Start(int g) => longLoca ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * g)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(loca + 2 * g));
        var found = new List<(int, int)>();
        // A negative contour count marks a composite glyph. The length is tested first because an
        // empty glyph has no bytes of its own, and 14 bytes cover the 10-byte header plus the
        // first component's flags and glyph number, which the faults overwrite at +12.
        for (int g = 0; g < glyphs; g++)
            if (Start(g + 1) - Start(g) >= 14 && BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(glyf + (int)Start(g))) < 0)
                found.Add((g, glyf + (int)Start(g)));
        return found;
    }

    static void Scramble(byte[] d, int offset, int length, int seed)
    {
        // The fixed seed gives the same damage on every run.
        var random = new Random(seed);
        for (int i = 0; i < length; i++) d[offset + i] = (byte)random.Next(256);
    }

    /// <summary>
    /// Only the low 16 bits are kept, so callers must pass a value that fits.
    /// </summary>
    static void Put16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);
    static void Put32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    /// <summary>The crafted faults, each a change to a copy of the shipped bold font, and what the refusal names.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "loca-scrambled", "'loca'" },
        { "loca-past-glyf", "past the 'glyf' table" },
        { "glyf-scrambled", "glyph" },
        { "hmtx-offset-outside", "table 'hmtx' lies outside the file" },
        { "hmtx-short", "the 'hmtx' table is" },
        { "hmetrics-over-glyphs", "horizontal metrics" },
        { "cmap-offset-outside", "lies outside the 'cmap' table" },
        { "cmap-search-header", "search header" },
        { "composite-loop", "refer back to it" },
        { "composites-nested-deep", "nest more than 8 deep" },
        { "units-per-em-0", "units per em is 0" },
        { "loca-form-7", "glyph offset form is 7" },
        { "cut-in-half", "lies outside the file" },
        { "no-head", "the 'head' table is missing" },
        { "ascender-equals-descender", "ascender and descender" },
        { "space-22-ems-wide", "advances 22.2 ems" },
    };

    static byte[] Crafted(string fault)
    {
        var d = Shipped("DejaVuSans-Bold.ttf");
        var (loca, locaLength) = TableOf(d, "loca");
        var (glyf, glyfLength) = TableOf(d, "glyf");
        var (head, _) = TableOf(d, "head");
        var (hhea, _) = TableOf(d, "hhea");
        var (cmap, _) = TableOf(d, "cmap");
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(head + 50)) == 1;
        // A name without a case here returns the font undamaged, and its row then fails because
        // nothing is thrown.
        switch (fault)
        {
            case "loca-scrambled": Scramble(d, loca + 64, locaLength / 2, 7); break;
            case "loca-past-glyf":
                // The last entry marks the end of the last glyph. The short form holds halved
                // offsets and is capped at 0xFFFF, so the value cannot wrap round to a small one.
                if (longLoca) Put32(d, loca + locaLength - 4, (uint)glyfLength + 4096);
                else Put16(d, loca + locaLength - 2, Math.Min(0xFFFF, glyfLength / 2 + 4096));
                break;
            case "glyf-scrambled": Scramble(d, glyf + 1000, glyfLength / 3, 11); break;
            // The table still starts inside the file but has only 16 bytes left before its end.
            case "hmtx-offset-outside": Put32(d, RecordOf(d, "hmtx") + 8, (uint)d.Length - 16); break;
            // 16 bytes hold just four advance and bearing pairs of 4 bytes each.
            case "hmtx-short": Put32(d, RecordOf(d, "hmtx") + 12, 16); break;
            case "hmetrics-over-glyphs": Put16(d, hhea + 34, 0xFFFF); break;
            // The first encoding record's subtable offset. The value fits an int, but adding the
            // table's own position to it does not.
            case "cmap-offset-outside": Put32(d, cmap + 4 + 4, 0x7FFFFFF0); break;
            case "cmap-search-header":
                // every format 4 map's searchRange, which the rasteriser's binary search steps by
                int maps = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
                for (int i = 0; i < maps; i++)
                {
                    // Encoding records follow a 4-byte header, 8 bytes each, with the subtable's
                    // offset in the last four, counted from the start of the cmap table.
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 4 + 8 * i + 4));
                    if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub)) == 4) Put16(d, sub + 8, 0xFFFE);
                }
                break;
            case "composite-loop":
            {
                // the first composite glyph names itself as its first component
                var (id, at) = Composites(d)[0];
                // Skips the 10-byte glyph header and the 2-byte component flags to reach the
                // component's glyph number.
                Put16(d, at + 12, id);
                break;
            }
            case "composites-nested-deep":
            {
                // ten composite glyphs, each the first component of the one before
                var chain = Composites(d).Take(10).ToList();
                // Ten glyphs take nine links; the last keeps its own component, so the chain is
                // deep but has no loop.
                for (int i = 0; i + 1 < chain.Count; i++) Put16(d, chain[i].at + 12, chain[i + 1].id);
                break;
            }
            case "units-per-em-0": Put16(d, head + 18, 0); break;
            case "loca-form-7": Put16(d, head + 50, 7); break;
            // The directory at the start survives, so its records now point at tables beyond the
            // end.
            case "cut-in-half": return d[..(d.Length / 2)];
            // The tag becomes "xead", so a search for "head" finds nothing.
            case "no-head": d[RecordOf(d, "head")] = (byte)'x'; break;
            case "ascender-equals-descender": Put16(d, hhea + 4, 0); Put16(d, hhea + 6, 0); break;
            // Metrics take 4 bytes a glyph, so glyph 3 starts at 12. 0xB1A0 is 45472 units, which
            // is 22.2 ems at 2048 units per em.
            case "space-22-ems-wide": Put16(d, TableOf(d, "hmtx").offset + 12, 0xB1A0); break; // glyph 3, the space
        }
        return d;
    }

    [Theory]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DejaVuSans.ttf")]
    public void TheShippedFontsPass(string file)
    {
        var font = Font.FromBytes(file, Shipped(file));
        Assert.True(font.Advance('A') > 0);
        Assert.True(font.HasGlyph('é'));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ACraftedFontIsRefusedNamingItAndTheFault(string fault, string said)
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes("crafted-" + fault, Crafted(fault)));
        Assert.StartsWith($"font 'crafted-{fault}' is not a usable TrueType file: ", e.Message);
        Assert.Contains(said, e.Message);
    }

    /// <summary>Bytes changed at random all over the file: each mutant is refused cleanly or passes whole.</summary>
    internal static IEnumerable<(int seed, byte[] data)> Mutants(int count)
    {
        var original = Shipped("DejaVuSans-Bold.ttf");
        // Tables are located in the undamaged font, because a mutant's own directory may be
        // broken.
        var tables = new[] { "loca", "glyf", "hmtx", "hhea", "cmap", "head", "maxp" }.Select(t => TableOf(original, t)).ToArray();
        for (int seed = 0; seed < count; seed++)
        {
            var random = new Random(seed);
            // Each mutant starts from a clean copy, so damage never adds up and a seed alone
            // reproduces it.
            var d = (byte[])original.Clone();
            // a few bytes in one of the tables the renderer reads, and sometimes the directory
            var (offset, length) = tables[seed % tables.Length];
            // One to eight writes. They may hit the same byte or repeat its old value, so a mutant
            // can carry fewer real changes.
            int changes = 1 + random.Next(8);
            for (int i = 0; i < changes; i++) d[offset + random.Next(length)] = (byte)random.Next(256);
            // Every fifth seed also changes one byte among the first 16 directory records, bytes
            // 12 to 267.
            if (seed % 5 == 0) d[12 + random.Next(16 * 16)] = (byte)random.Next(256);
            yield return (seed, d);
        }
    }

    [Fact]
    public void RandomDamageIsRefusedCleanlyOrTheFontReadsWhole()
    {
        int refused = 0;
        foreach (var (seed, data) in Mutants(300))
        {
            try
            {
                var font = Font.FromBytes("mutant", data);
                // Advance must work for each of these characters once a font is accepted; any
                // exception other than InvalidDataException fails the test.
                for (int c = 32; c < 256; c++) font.Advance(c);
            }
            catch (InvalidDataException) { refused++; }
        }
        // At least one mutant must be refused and one accepted, or the test would prove only one
        // of the two outcomes.
        Assert.InRange(refused, 1, 299);
    }

    /// <summary>The fonts that pass the check, drawn in a real window: the rasteriser must never crash on one.</summary>
    [DisplayFact]
    public void EveryFontThatPassesTheCheckIsDrawnWithoutACrash() => WindowProbe.RunInChild(nameof(DrawPassingMutants));

    /// <summary>
    /// Started by name in a child process, so a crash in native code ends the child and not the
    /// test run.
    /// </summary>
    internal static void DrawPassingMutants()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var canvas = InterfaceBuilder.NewCanvas("fonts");
        var label = InterfaceBuilder.NewLabel(canvas.SceneObject, "text", "Quarry Guard 0123 éàü", 32f);
        Assert.True(DesktopWindow.Open(host, 200, 120, out var problem, audio: false), problem);
        try
        {
            int drawn = 0;
            // QG_FONT_MUTANTS sets how many mutants are tried, 300 when it is not set.
            foreach (var (seed, data) in Mutants(int.Parse(Environment.GetEnvironmentVariable("QG_FONT_MUTANTS") ?? "300")))
            {
                Font font;
                // Only loading is guarded: a refusal skips the mutant, while an exception during
                // drawing still fails the test.
                try { font = Font.FromBytes("mutant-" + seed, data); }
                catch (InvalidDataException) { continue; }
                // Written before the frame, so after a crash the last line names the mutant that
                // was being drawn.
                Console.Error.WriteLine("drawing mutant " + seed);
                label.font = font;
                label.text = "Quarry Guard 0123 éàü " + seed;
                DesktopWindow.Frame(host, 1f / 60f);
                drawn++;
            }
            // Guards against a run in which every mutant was refused and nothing was drawn.
            Assert.True(drawn > 0, "no mutant passed the check");
            Assert.Equal(0, host.ErrorCount);
        }
        finally { DesktopWindow.Close(); }
    }
}
