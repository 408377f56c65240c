using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// A text label: TrueType text with rich-text markup (see <see cref="RichText"/>), aligned in its rectangle,
/// wrapped at word boundaries, optionally auto-sized to the largest size between <see cref="fontSizeMin"/> and
/// <see cref="fontSizeMax"/> that fits. Sizes are in the canvas's units. The layout is redone only when the text,
/// a setting or the rectangle changes.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    public string text = "";
    /// <summary>The font; null means <see cref="Interface.Font.Default"/> (bold sans).</summary>
    public Font? font;
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    public bool richText = true;
    public bool enableAutoSizing;
    public float fontSizeMin = 10f;
    public float fontSizeMax = 72f;
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>
    /// A drop shadow drawn under the text in this colour (none while it is clear), so light text stays readable on a
    /// light background; <see cref="shadowOffset"/> is its offset in the label's units (x right, y up).
    /// </summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(4f, -5f);

    public string Text { get => text; set => text = value ?? ""; }
    public Font Font => font ?? Font.Default;

    readonly RichText.ParsedText _parsed = new();
    readonly TextLayout _layout = new();
    readonly TextLayout _measure = new();
    string? _pText;
    bool _pRich;
    float _pSize;
    int _parseVersion;

    // key of the current layout
    int _lParse = -1;
    Font? _lFont;
    float _lSize, _lMin, _lMax, _lSpacing, _lW, _lH, _lX, _lY;
    bool _lAuto, _lWrap;
    TextAnchor _lAlign;
    float _resolvedSize;

    // keys of the measured preferred sizes
    int _pwParse = -1, _phParse = -1;
    Font? _pwFont, _phFont;
    float _pwSize, _phSize, _phWidth, _pwSpacing, _phSpacing;
    bool _phWrap;
    float _preferredWidth, _preferredHeight;

    void EnsureParsed()
    {
        if (string.Equals(text, _pText) && richText == _pRich && fontSize == _pSize) return;
        _pText = text ?? "";
        _pRich = richText;
        _pSize = fontSize;
        RichText.Parse(_pText, _pRich, fontSize, _parsed);
        _parseVersion++;
    }

    void EnsureLayout()
    {
        EnsureParsed();
        var r = RectTransform.rect;
        var f = Font;
        if (_lParse == _parseVersion && ReferenceEquals(_lFont, f) && _lSize == fontSize && _lAuto == enableAutoSizing
            && _lMin == fontSizeMin && _lMax == fontSizeMax && _lWrap == wordWrap && _lSpacing == lineSpacing
            && _lAlign == alignment && _lW == r.Width && _lH == r.Height && _lX == r.X && _lY == r.Y) return;
        _lParse = _parseVersion; _lFont = f; _lSize = fontSize; _lAuto = enableAutoSizing; _lMin = fontSizeMin; _lMax = fontSizeMax;
        _lWrap = wordWrap; _lSpacing = lineSpacing; _lAlign = alignment; _lW = r.Width; _lH = r.Height; _lX = r.X; _lY = r.Y;

        float size = fontSize;
        if (enableAutoSizing)
        {
            float lo = MathF.Max(0.5f, MathF.Min(fontSizeMin, fontSizeMax)), hi = MathF.Max(fontSizeMin, fontSizeMax);
            if (Fits(hi, r)) size = hi;
            else
            {
                // the largest size that fits, to a hundredth of the range
                for (int i = 0; i < 12 && hi - lo > 0.01f; i++)
                {
                    float mid = (lo + hi) / 2f;
                    if (Fits(mid, r)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }
        _resolvedSize = size;
        _layout.Build(_parsed, f, size);
        _layout.BreakLines(wordWrap, r.Width, lineSpacing, f, size);
        _layout.Place(r, alignment);
    }

    bool Fits(float size, Rect r)
    {
        _layout.Build(_parsed, Font, size);
        _layout.BreakLines(wordWrap, r.Width, lineSpacing, Font, size);
        return _layout.Height <= r.Height + 1e-3f && _layout.Width <= r.Width + 1e-3f;
    }

    /// <summary>The size text is drawn at (differs from <see cref="fontSize"/> when auto-sizing).</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return _resolvedSize; } }

    /// <summary>The laid-out characters and sprites, in local units.</summary>
    public IReadOnlyList<LaidGlyph> Glyphs { get { EnsureLayout(); return _layout.Glyphs; } }

    public int LineCount { get { EnsureLayout(); return _layout.Lines.Count; } }

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return new Vector2(_layout.Width, _layout.Height); } }

    /// <summary>The text as shown, without markup.</summary>
    public string ShownText => richText ? RichText.StripTags(text ?? "") : text ?? "";

    /// <summary>The runs of differently styled text and inline sprites, resolved for this label's size and colour.</summary>
    public List<TextRun> GetRuns()
    {
        EnsureParsed();
        var runs = new List<TextRun>(_parsed.Spans.Count);
        foreach (var s in _parsed.Spans)
        {
            var col = s.HasColor ? s.Color.WithAlpha(s.Color.A * color.A) : color;
            runs.Add(new TextRun(s.Sprite != null ? "" : _parsed.Text.Substring(s.Start, s.Length), s.SizeRatio * fontSize, col, s.Bold, s.Sprite));
        }
        return runs;
    }

    /// <summary>Width of the text up to (not including) character <paramref name="index"/> of the shown text on one line (input fields' caret).</summary>
    internal float MeasurePrefix(string shown, int index)
    {
        var f = Font;
        float size = ResolvedFontSize;
        float x = 0f;
        for (int i = 0; i < index && i < shown.Length; i++) x += f.Advance(shown[i]) * size;
        return x;
    }

    internal override void Draw(InterfaceRenderer renderer, in ScreenTransform xf, float groupAlpha)
    {
        EnsureLayout();
        if (_layout.Glyphs.Count == 0 || groupAlpha <= 0.001f) return;
        if (shadowColor.A > 0f)
        {
            var under = new ScreenTransform(xf.Apply(shadowOffset), xf.AxisX, xf.AxisY, xf.Valid);
            renderer.DrawGlyphs(_layout.Glyphs, under, shadowColor.WithAlpha(shadowColor.A * color.A), TintColor, groupAlpha, runColors: false);
        }
        renderer.DrawGlyphs(_layout.Glyphs, xf, color, TintColor, groupAlpha);
    }

    // ---- layout element: the text's own size ----

    public float minWidth => 0f;
    public float minHeight => 0f;

    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            var f = Font;
            if (_pwParse != _parseVersion || !ReferenceEquals(_pwFont, f) || _pwSize != fontSize || _pwSpacing != lineSpacing)
            {
                _pwParse = _parseVersion; _pwFont = f; _pwSize = fontSize; _pwSpacing = lineSpacing;
                _measure.Build(_parsed, f, fontSize);
                _measure.BreakLines(false, 0f, lineSpacing, f, fontSize);
                _preferredWidth = _measure.Width;
            }
            return _preferredWidth;
        }
    }

    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            var f = Font;
            float w = RectTransform.rect.Width;
            if (_phParse != _parseVersion || !ReferenceEquals(_phFont, f) || _phSize != fontSize || _phWidth != w || _phWrap != wordWrap || _phSpacing != lineSpacing)
            {
                _phParse = _parseVersion; _phFont = f; _phSize = fontSize; _phWidth = w; _phWrap = wordWrap; _phSpacing = lineSpacing;
                _measure.Build(_parsed, f, fontSize);
                _measure.BreakLines(wordWrap, w, lineSpacing, f, fontSize);
                _preferredHeight = _measure.Height;
            }
            return _preferredHeight;
        }
    }

    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
