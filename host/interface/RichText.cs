/*
 * Turns label markup into styled spans over the text that is left once recognised tags are taken
 * out. The internal Parse makes one pass from left to right, keeping open sizes and colours on
 * stacks and open bold tags in a counter, and Flush closes the current span before a style
 * changes. TryTag decides whether the characters between angle brackets form a tag, reading values
 * through TrySize and TryColor. The public Parse then turns spans into runs with final sizes and
 * colours, while StripTags joins only their text.
 */
using System.Globalization;
using System.Text;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// Rich-text markup of labels:
///   &lt;size=N&gt; (also N px, +N, -N, N%, N em) ... &lt;/size&gt;,
///   &lt;color=#RRGGBB&gt; (or #RRGGBBAA, #RGB, a quoted value, or one of a few colour names) ... &lt;/color&gt;,
///   &lt;b&gt; ... &lt;/b&gt;, &lt;sprite name=NAME&gt; (an inline sprite of <see cref="RichTextSprites"/>) and &lt;br&gt;.
/// Tag names are case-insensitive; an opened tag left unclosed lasts to the end. Anything that is not a
/// well-formed known tag (an unknown name, a bad value, a closing tag with nothing open) is kept as plain text,
/// so broken markup shows up on screen rather than failing.
/// </summary>
public static class RichText
{
    /// <summary>Resolves markup into runs for a label of <paramref name="baseSize"/> and <paramref name="baseColor"/>.</summary>
    public static List<TextRun> Parse(string text, float baseSize, Color baseColor)
    {
        var parsed = new ParsedText();
        Parse(text, true, baseSize, parsed);
        var runs = new List<TextRun>(parsed.Spans.Count);
        foreach (var s in parsed.Spans)
        {
            // A tag's alpha is multiplied by the label's, so fading the label fades coloured spans
            // too: 0.5 in the tag and 0.5 on the label give 0.25.
            var col = s.HasColor ? s.Color.WithAlpha(s.Color.A * baseColor.A) : baseColor;
            runs.Add(new TextRun(s.Sprite != null ? "" : parsed.Text.Substring(s.Start, s.Length), s.SizeRatio * baseSize, col, s.Bold, s.Sprite));
        }
        return runs;
    }

    /// <summary>The text with markup removed, as it is shown.</summary>
    public static string StripTags(string text)
    {
        var parsed = new ParsedText();
        Parse(text, true, 1f, parsed);
        var sb = new StringBuilder();
        foreach (var s in parsed.Spans) if (s.Sprite == null) sb.Append(parsed.Text, s.Start, s.Length);
        return sb.ToString();
    }

    /// <summary>
    /// Start and Length index ParsedText.Text, not the marked-up source. A sprite span has Length 0
    /// and a non-null Sprite; when HasColor is false, Color is only the default and the label's own
    /// colour applies.
    /// </summary>
    internal struct Span
    {
        public int Start, Length;
        public float SizeRatio;
        public Color Color;
        public bool HasColor;
        public bool Bold;
        public string? Sprite;
    }

    /// <summary>
    /// Holds both the result and the working buffers of a parse. Each parse clears them first, so
    /// spans must be used before the same instance is parsed into again.
    /// </summary>
    internal sealed class ParsedText
    {
        public string Text = "";
        public readonly List<Span> Spans = new();
        internal readonly StringBuilder Builder = new();
        internal readonly List<float> Sizes = new();
        internal readonly List<Color> Colors = new();
    }

    /// <summary>Parses into reused buffers; sizes are kept as ratios of <paramref name="baseSize"/>.</summary>
    internal static void Parse(string text, bool rich, float baseSize, ParsedText into)
    {
        var sb = into.Builder;
        var spans = into.Spans;
        var sizes = into.Sizes;
        var colors = into.Colors;
        sb.Clear(); spans.Clear(); sizes.Clear(); colors.Clear();
        // TrySize divides by the base size, so zero or a negative value is replaced here.
        if (baseSize <= 0) baseSize = 1f;
        int bold = 0;
        int spanStart = 0;
        bool markup = false; // a tag was taken out: the shown text differs from the given one

        float CurrentRatio() => sizes.Count > 0 ? sizes[^1] : 1f;

        // Must run before bold, sizes or colors change, because it stamps the pending characters
        // with the style in force now. With nothing pending it adds no span, so an empty pair of
        // bold tags leaves none.
        void Flush()
        {
            if (sb.Length > spanStart)
            {
                spans.Add(new Span
                {
                    Start = spanStart, Length = sb.Length - spanStart, SizeRatio = CurrentRatio(),
                    HasColor = colors.Count > 0, Color = colors.Count > 0 ? colors[^1] : default, Bold = bold > 0,
                });
            }
            spanStart = sb.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int gt = text.IndexOf('>', i + 1);
                // Fails both when no '>' follows (IndexOf gives -1) and for an empty "<>".
                if (gt > i + 1)
                {
                    var inner = text.AsSpan(i + 1, gt - i - 1);
                    // An inner '<' means this one is literal: in "a < b <b>x</b>" the first '<'
                    // reaches the '>' of the bold tag, is kept as text, and the scan then finds
                    // the real tag.
                    if (inner.IndexOf('<') < 0 && TryTag(inner, baseSize, CurrentRatio(), out var tag))
                    {
                        bool ok = true;
                        switch (tag.Kind)
                        {
                            case TagKind.BoldOpen: Flush(); bold++; break;
                            // Counting lets bold nest: in "<b><b>x</b>y</b>" the y is still bold.
                            // A close with nothing open clears ok, and its characters are then
                            // appended as text.
                            case TagKind.BoldClose: if (bold > 0) { Flush(); bold--; } else ok = false; break;
                            case TagKind.SizeOpen: Flush(); sizes.Add(tag.Ratio); break;
                            case TagKind.SizeClose: if (sizes.Count > 0) { Flush(); sizes.RemoveAt(sizes.Count - 1); } else ok = false; break;
                            case TagKind.ColorOpen: Flush(); colors.Add(tag.Color); break;
                            case TagKind.ColorClose: if (colors.Count > 0) { Flush(); colors.RemoveAt(colors.Count - 1); } else ok = false; break;
                            // No Flush is needed, since the style stays the same and the newline
                            // joins the current span.
                            case TagKind.LineBreak: sb.Append('\n'); break;
                            case TagKind.Sprite:
                                Flush();
                                spans.Add(new Span
                                {
                                    Start = sb.Length, Length = 0, SizeRatio = CurrentRatio(), HasColor = colors.Count > 0,
                                    Color = colors.Count > 0 ? colors[^1] : default, Bold = bold > 0, Sprite = tag.Sprite,
                                });
                                break;
                        }
                        if (ok) { i = gt + 1; markup = true; continue; }
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        // Without removed tags the builder holds the same characters as the input, so the given
        // string is reused and the span offsets still fit it.
        into.Text = markup ? sb.ToString() : text;
    }

    enum TagKind { BoldOpen, BoldClose, SizeOpen, SizeClose, ColorOpen, ColorClose, LineBreak, Sprite }

    /// <summary>
    /// Kind tells which other field is filled: Ratio for SizeOpen, Color for ColorOpen, Sprite for
    /// Sprite.
    /// </summary>
    struct Tag
    {
        public TagKind Kind;
        public float Ratio;
        public Color Color;
        public string? Sprite;
    }

    /// <summary>
    /// Splits the content into a leading run of ASCII letters and the rest, so "size=150%" gives
    /// "size" and "=150%". The whole rest must suit the tag, otherwise the result is false and the
    /// caller keeps the text.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> inner, float baseSize, float currentRatio, out Tag tag)
    {
        tag = default;
        bool closing = inner.Length > 0 && inner[0] == '/';
        var body = closing ? inner[1..] : inner;
        int n = 0;
        while (n < body.Length && char.IsAsciiLetter(body[n])) n++;
        if (n == 0) return false;
        var name = body[..n];
        var rest = body[n..];
        if (closing)
        {
            if (rest.Length != 0) return false;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.BoldClose; return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.SizeClose; return true; }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.ColorClose; return true; }
            return false;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (rest.Length != 0) return false;
            tag.Kind = TagKind.BoldOpen;
            return true;
        }
        if (name.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            var r = rest.Trim();
            if (r.Length != 0 && !(r.Length == 1 && r[0] == '/')) return false;
            tag.Kind = TagKind.LineBreak;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (rest.Length < 2 || rest[0] != '=') return false;
            if (!TrySize(Unquote(rest[1..]), baseSize, currentRatio, out var ratio)) return false;
            tag.Kind = TagKind.SizeOpen;
            tag.Ratio = ratio;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (rest.Length < 2 || rest[0] != '=') return false;
            if (!TryColor(Unquote(rest[1..]), out var c)) return false;
            tag.Kind = TagKind.ColorOpen;
            tag.Color = c;
            return true;
        }
        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // attributes: name=NAME (required), others (tint=1 and the like) accepted and ignored
            if (rest.Length == 0 || rest[0] != ' ') return false;
            string? spriteName = null;
            foreach (var part in rest.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                // Each attribute needs a key and a value around '='. Because parts are split at
                // spaces, a quoted name containing a space is refused here.
                if (eq <= 0 || eq == part.Length - 1) return false;
                if (part.AsSpan(0, eq).Equals("name", StringComparison.OrdinalIgnoreCase))
                    spriteName = Unquote(part.AsSpan(eq + 1)).ToString();
            }
            // Only the presence of a name is checked, not whether a sprite is registered under it.
            if (string.IsNullOrEmpty(spriteName)) return false;
            tag.Kind = TagKind.Sprite;
            tag.Sprite = spriteName;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>
    /// Percent and em count from the base size, a signed number from the enclosing size, and a
    /// plain number is absolute. With base 40 inside a 20 px tag, "150%" gives 60 px (ratio 1.5),
    /// "+10" gives 30 px (0.75) and "10" gives 10 px (0.25).
    /// </summary>
    static bool TrySize(ReadOnlySpan<char> v, float baseSize, float currentRatio, out float ratio)
    {
        ratio = 0;
        v = v.Trim();
        if (v.Length == 0) return false;
        float current = currentRatio * baseSize;
        float px;
        if (v.EndsWith("%"))
        {
            if (!Number(v[..^1], out var pct)) return false;
            px = baseSize * pct / 100f;
        }
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!Number(v[..^2], out var em)) return false;
            px = baseSize * em;
        }
        else
        {
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            // A leading minus therefore means smaller than the enclosing size, not a negative
            // size; Number keeps the sign, so one addition serves both directions.
            bool relative = v[0] == '+' || v[0] == '-';
            if (!Number(v, out var n)) return false;
            px = relative ? current + n : n;
        }
        // Written as a negation so that NaN is refused as well.
        if (!(px > 0f) || px > 10000f) return false;
        ratio = px / baseSize;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every machine, and the finite check
    /// drops inputs such as "NaN" or "Infinity", which TryParse accepts.
    /// </summary>
    static bool Number(ReadOnlySpan<char> v, out float n) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out n) && float.IsFinite(n);

    static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length == 0) return false;
        if (v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                // Each short digit is doubled: "F80" becomes "FF8800", and a fourth digit becomes
                // the alpha pair.
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int i = 0; i < hex.Length; i++) { wide[2 * i] = hex[i]; wide[2 * i + 1] = hex[i]; }
                return Color.TryParseHex(new string(wide), out c);
            }
            return hex.Length is 6 or 8 && Color.TryParseHex(hex.ToString(), out c);
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            case "purple": c = new Color(0.63f, 0.13f, 0.94f); return true;
            case "grey" or "gray": c = Color.Gray; return true;
        }
        return false;
    }
}
