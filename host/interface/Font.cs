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
        foreach (int c in Punctuation) AddAtlasCodepoint(c);
    }

    /// <summary>
    /// The typographic punctuation texts use beside Latin-1 (dashes, curly quotes, the bullet, the ellipsis, the
    /// euro and trade marks): in the glyph pictures from the start, so that the first text to show one (a loading
    /// caption ending in an ellipsis, say) does not make every glyph picture of the font again in that frame.
    /// </summary>
    static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122];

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
    // the two faces being read on workers (touched on the main thread only)
    static Task<Font>? _defaultAhead, _regularAhead;

    /// <summary>The bold sans font labels use unless told otherwise.</summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            var face = TakeAhead(ref _defaultAhead) ?? LoadDefault();
            face.BoldVariant = face;
            return _default = face;
        }
    }

    /// <summary>The regular weight of the default family; its &lt;b&gt; text uses <see cref="Default"/>.</summary>
    public static Font Regular
    {
        get
        {
            if (_regular != null) return _regular;
            var face = TakeAhead(ref _regularAhead) ?? LoadRegular();
            face.BoldVariant = Default;
            return _regular = face;
        }
    }

    /// <summary>
    /// Starts reading and checking the two built-in faces on workers (the check walks every outline of both files,
    /// tens of milliseconds), so that the game is put together meanwhile and the first text to need a face finds it
    /// read. <paramref name="whenDefaultRead"/> is given the bold face: on its worker before anything else can use it,
    /// or here when the face was read already. A face already read or being read is not read again.
    /// </summary>
    public static void ReadDefaultsAhead(Action<Font>? whenDefaultRead = null)
    {
        if (_default != null) whenDefaultRead?.Invoke(_default);
        else if (_defaultAhead == null)
            _defaultAhead = Task.Run(() =>
            {
                var face = LoadDefault();
                try { whenDefaultRead?.Invoke(face); }
                catch (Exception e) { Log.Warning($"the work begun on the font {face.Name} failed: {e.Message}"); }
                return face;
            });
        if (_regular == null && _regularAhead == null) _regularAhead = Task.Run(LoadRegular);
    }

    /// <summary>The face a worker read (waiting for it if it is still at it), or null when none was begun.</summary>
    static Font? TakeAhead(ref Task<Font>? ahead)
    {
        var task = ahead;
        ahead = null;
        return task?.GetAwaiter().GetResult();
    }

    static Font LoadDefault() => LoadFace("DejaVuSans-Bold.ttf", "sans:bold", bold: true);
    static Font LoadRegular() => LoadFace("DejaVuSans.ttf", "sans", bold: false);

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
        // read at its length into one array: no growing copies (the faces are 700 KB each)
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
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
