using System.Buffers.Binary;
using System.Diagnostics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// A TrueType font as labels use it: its metrics come from the font file itself (so text is measured and laid
/// out the same with or without a window); the window's glyph pictures are made from the same file at the
/// pixel size text is drawn at, so text stays crisp at any window size.
///
/// The default font is DejaVu Sans Bold, carried inside the host; when it cannot be read, a bold sans font found
/// through fontconfig is used, and as a last resort the window library's small built-in font with approximate
/// metrics.
/// </summary>
public sealed class Font
{
    readonly TrueTypeMetrics? _metrics;
    readonly float[] _ascii = new float[128];
    readonly Dictionary<int, float> _advances = new();
    readonly HashSet<int> _atlasSet = new();
    readonly List<int> _atlasCodepoints = new();

    Font(string name, byte[]? data, bool bold)
    {
        Name = name;
        Data = data;
        IsBold = bold;
        if (data != null)
        {
            _metrics = TrueTypeMetrics.Parse(data, name);
            UnitsPerEm = _metrics.UnitsPerEm;
            Ascender = _metrics.Ascender;
            Descender = _metrics.Descender;
            LineGap = _metrics.LineGap;
        }
        else
        {
            // the window library's built-in pixel font: roughly these proportions
            UnitsPerEm = 1000; Ascender = 800; Descender = -200; LineGap = 100;
        }
        for (int c = 0; c < 128; c++) _ascii[c] = float.NaN;
        for (int c = 32; c < 127; c++) AddAtlasCodepoint(c);
        for (int c = 160; c < 256; c++) AddAtlasCodepoint(c);
    }

    public string Name { get; }
    public bool IsBold { get; }
    /// <summary>True for the window library's built-in font (no font file could be read).</summary>
    public bool IsBuiltIn => Data == null;
    internal byte[]? Data { get; }

    public float UnitsPerEm { get; }
    /// <summary>Height above the baseline, in font units.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public float Descender { get; }
    public float LineGap { get; }

    /// <summary>The face drawn for &lt;b&gt; text; when it is this font itself, bold text is thickened instead.</summary>
    public Font? BoldVariant { get; set; }

    public float AscentEm => Ascender / UnitsPerEm;
    public float DescentEm => -Descender / UnitsPerEm;
    public float LineHeightEm => (Ascender - Descender + LineGap) / UnitsPerEm;

    public bool HasGlyph(int codepoint) => _metrics == null ? codepoint is >= 32 and < 127 : _metrics.GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a character, in ems (multiply by the font size).</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < 128)
        {
            float a = _ascii[codepoint];
            if (!float.IsNaN(a)) return a;
            a = Compute(codepoint);
            _ascii[codepoint] = a;
            return a;
        }
        if (_advances.TryGetValue(codepoint, out var v)) return v;
        v = Compute(codepoint);
        _advances[codepoint] = v;
        if (HasGlyph(codepoint)) AddAtlasCodepoint(codepoint);
        return v;
    }

    float Compute(int codepoint)
    {
        if (_metrics == null) return codepoint == ' ' ? 0.5f : 0.6f;
        int glyph = _metrics.GlyphIndex(codepoint);
        if (glyph == 0 && codepoint != '?') glyph = _metrics.GlyphIndex('?');
        return _metrics.AdvanceWidth(glyph) / UnitsPerEm;
    }

    // ---- the characters the window's glyph pictures hold (grows as text uses new ones) ----

    internal IReadOnlyList<int> AtlasCodepoints => _atlasCodepoints;
    /// <summary>Bumped when a character is added, so glyph pictures are made again.</summary>
    internal int AtlasVersion { get; private set; }

    void AddAtlasCodepoint(int c)
    {
        if (_metrics != null && _metrics.GlyphIndex(c) == 0) return;
        if (_atlasSet.Add(c)) { _atlasCodepoints.Add(c); AtlasVersion++; }
    }

    // ---- loading ----

    public static Font FromBytes(string name, byte[] data, bool bold = false) => new(name, data, bold);

    public static Font FromFile(string path, bool bold = false)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font '{path}' not found", path);
        return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), bold);
    }

    static Font? _default, _regular;

    /// <summary>The bold sans font labels use unless told otherwise.</summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            _default = LoadFace("DejaVuSans-Bold.ttf", "sans:bold", bold: true);
            _default.BoldVariant = _default;
            return _default;
        }
    }

    /// <summary>The regular weight of the default family; its &lt;b&gt; text uses <see cref="Default"/>.</summary>
    public static Font Regular
    {
        get
        {
            if (_regular != null) return _regular;
            _regular = LoadFace("DejaVuSans.ttf", "sans", bold: false);
            _regular.BoldVariant = Default;
            return _regular;
        }
    }

    static Font LoadFace(string resource, string pattern, bool bold)
    {
        try
        {
            var bytes = ReadResource(resource);
            if (bytes != null) return new Font(Path.GetFileNameWithoutExtension(resource), bytes, bold);
        }
        catch (Exception e) { Log.Warning($"the built-in font {resource} cannot be read ({e.Message}); looking for a system font"); }
        var path = FindSystemFont(pattern);
        if (path != null)
        {
            try { return FromFile(path, bold); }
            catch (Exception e) { Log.Warning($"font '{path}' cannot be read ({e.Message})"); }
        }
        Log.Warning("no TrueType font found; text uses the window library's built-in font");
        return new Font("built-in", null, bold);
    }

    static byte[]? ReadResource(string file)
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("QuarryGuard.Host.Interface.fonts." + file);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Asks fontconfig for a font file matching a pattern such as "sans:bold"; null when there is none.</summary>
    public static string? FindSystemFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch { return null; }
    }

    public override string ToString() => $"Font({Name})";
}

/// <summary>The few tables of a TrueType file that text layout needs: units, vertical metrics, advances, character map.</summary>
internal sealed class TrueTypeMetrics
{
    readonly byte[] _d;
    readonly int _hmtx, _numHMetrics, _numGlyphs;
    readonly int _cmap;       // offset of the chosen character map subtable
    readonly int _cmapFormat; // 4 or 12

    public readonly float UnitsPerEm, Ascender, Descender, LineGap;

    TrueTypeMetrics(byte[] d, string name)
    {
        _d = d;
        if (d.Length < 12) throw Bad(name, "too short");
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
        if (glyph < 0 || glyph >= Math.Max(_numGlyphs, 1)) glyph = 0;
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    public int GlyphIndex(int codepoint)
    {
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
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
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
        if (range == 0) return (c + delta) & 0xFFFF;
        int g = U16(rangeAt + range + 2 * (c - start));
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    int Format12(int c)
    {
        int t = _cmap;
        long groups = U32(t + 12);
        long lo = 0, hi = groups - 1;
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
