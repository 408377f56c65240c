namespace QuarryGuard.Host.Interface;

/// <summary>
/// The order of the values matters: Place takes the column from the value modulo 3 and the row from
/// the value divided by 3, so MiddleRight, 5, is column 2 of row 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Lays rich text out in a rectangle: words wrap at spaces (a word longer than the line is cut), lines are
/// aligned horizontally and the block vertically. Uses only the fonts' metrics, so the result is the same with
/// or without a window. Works in reused buffers: laying out the same text again, or another text of up to
/// <see cref="Room"/> characters, allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// One measured character, sprite or line break. Sprites have the code point -1, and breaks
    /// have no advance.
    /// </summary>
    struct Item
    {
        public int Codepoint;
        public float Advance, Size;
        public Font Font;
        public bool Bold, FauxBold, HasColor, Space, Break;
        public Color Color;
        public Sprite? Sprite;
        public float SpriteW, SpriteH;
    }

    public struct Line
    {
        /// <summary>
        /// A range of _items that leaves out the line break ending it; Width also leaves out spaces
        /// at the end of the line.
        /// </summary>
        public int First, Count;
        public float Width, Ascent, Descent, Height;
    }

    /// <summary>
    /// Characters every layout has room for once it is first used: a counter whose text grows in play ("9 / 120" to
    /// "100 / 120") lays out in the room it has, instead of growing its lists in the middle of play.
    /// </summary>
    internal const int Room = 16;

    readonly List<Item> _items = new();
    readonly List<Line> _lines = new();
    public readonly List<LaidGlyph> Glyphs = new();
    public IReadOnlyList<Line> Lines => _lines;
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Turns parsed spans into measured items at a base size.</summary>
    public void Build(RichText.ParsedText parsed, Font font, float size)
    {
        _items.Clear();
        _items.EnsureCapacity(Room);
        var text = parsed.Text;
        var boldFont = font.BoldVariant ?? font;
        for (int s = 0; s < parsed.Spans.Count; s++)
        {
            var span = parsed.Spans[s];
            float px = span.SizeRatio * size;
            var f = span.Bold ? boldFont : font;
            // no separate bold face: thicken the regular one
            bool faux = span.Bold && ReferenceEquals(boldFont, font);
            if (span.Sprite != null)
            {
                if (!RichTextSprites.TryGet(span.Sprite, out var sprite))
                {
                    WarnMissingSprite(span.Sprite);
                    continue;
                }
                float h = px * (font.AscentEm + font.DescentEm) * 0.85f;
                float w = h * sprite.Aspect;
                _items.Add(new Item { Codepoint = -1, Advance = w + px * 0.05f, Size = px, Font = f, Sprite = sprite, SpriteW = w, SpriteH = h, HasColor = span.HasColor, Color = span.Color });
                continue;
            }
            int end = span.Start + span.Length;
            for (int i = span.Start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    _items.Add(new Item { Codepoint = '\n', Size = px, Font = f, Break = true });
                    continue;
                }
                if (cp == '\t') cp = ' ';
                float adv = f.Advance(cp) * px;
                if (faux) adv += px * 0.04f;
                _items.Add(new Item
                {
                    Codepoint = cp, Advance = adv, Size = px, Font = f, Bold = span.Bold, FauxBold = faux,
                    HasColor = span.HasColor, Color = span.Color, Space = cp == ' ' || cp == 0x3000,
                });
            }
        }
    }

    /// <summary>
    /// Shared by all layouts, so a missing name is logged once and not on each rebuild.
    /// </summary>
    static readonly HashSet<string> WarnedSprites = new();

    static void WarnMissingSprite(string name)
    {
        if (WarnedSprites.Add(name)) Log.Warning($"rich text names the sprite '{name}', which is not registered; it is left out");
    }

    /// <summary>Breaks the items into lines no wider than <paramref name="maxWidth"/> (when wrapping) and measures them.</summary>
    public void BreakLines(bool wrap, float maxWidth, float lineSpacing, Font font, float baseSize)
    {
        _lines.Clear();
        int n = _items.Count;
        int lineStart = 0;
        int lastSpace = -1;
        float x = 0f;
        // Without a positive width no line could hold anything, so the text then breaks only at
        // explicit line breaks.
        bool canWrap = wrap && maxWidth > 0f;
        for (int i = 0; i < n; i++)
        {
            var it = _items[i];
            if (it.Break)
            {
                AddLine(lineStart, i - lineStart, font, baseSize, lineSpacing, breakItem: i);
                lineStart = i + 1; lastSpace = -1; x = 0f;
                continue;
            }
            // Spaces may hang over the edge without starting a new line. Requiring i > lineStart
            // leaves at least one item on each wrapped line, so a glyph wider than the limit still
            // gets placed.
            if (canWrap && !it.Space && x + it.Advance > maxWidth + 1e-3f && i > lineStart)
            {
                // Breaks after the last space, or right here inside a word that has none before
                // it. For "ab cd" with advances of 10 and a limit of 45, the "d" overflows, the
                // space is item 2 and the next line starts at item 3.
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                AddLine(lineStart, breakAt - lineStart, font, baseSize, lineSpacing, -1);
                lineStart = breakAt; lastSpace = -1;
                x = 0f;
                // The part of the word that moves down was already passed, so its width is added
                // up again for the new line.
                for (int k = lineStart; k < i; k++) x += _items[k].Advance;
            }
            if (it.Space) lastSpace = i;
            x += it.Advance;
        }
        // Adds the last line, and also an empty one for empty text or text that ends in a line
        // break.
        if (lineStart < n || _lines.Count == 0 || (n > 0 && _items[n - 1].Break))
            AddLine(lineStart, n - lineStart, font, baseSize, lineSpacing, -1);

        float w = 0f, h = 0f;
        foreach (var l in _lines) { w = MathF.Max(w, l.Width); h += l.Height; }
        Width = w;
        Height = _lines.Count == 0 ? 0f : h;
    }

    void AddLine(int first, int count, Font font, float baseSize, float lineSpacing, int breakItem)
    {
        float width = 0f, trailing = 0f, asc = 0f, desc = 0f, lh = 0f;
        for (int k = first; k < first + count; k++)
        {
            var it = _items[k];
            // Spaces count only once something follows them, so those at the end do not push
            // centred or right-aligned text off its place.
            if (it.Space) trailing += it.Advance;
            else { width += trailing + it.Advance; trailing = 0f; }
            asc = MathF.Max(asc, it.Size * it.Font.AscentEm);
            desc = MathF.Max(desc, it.Size * it.Font.DescentEm);
            lh = MathF.Max(lh, it.Size * it.Font.LineHeightEm);
        }
        if (lh <= 0f)
        {
            // an empty line takes the height of its line break (or of the label's size)
            float s = breakItem >= 0 ? _items[breakItem].Size : baseSize;
            asc = s * font.AscentEm; desc = s * font.DescentEm; lh = s * font.LineHeightEm;
        }
        // Spacing scales the line's height but not its ascent or descent; the floor keeps the
        // height positive.
        _lines.Add(new Line { First = first, Count = count, Width = width, Ascent = asc, Descent = desc, Height = lh * MathF.Max(lineSpacing, 0.01f) });
    }

    /// <summary>Places the lines in <paramref name="rect"/> with the given alignment, filling <see cref="Glyphs"/>.</summary>
    public void Place(Rect rect, TextAnchor alignment)
    {
        Glyphs.Clear();
        Glyphs.EnsureCapacity(Room);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float vOffset = row switch { 0 => 0f, 1 => (rect.Height - Height) / 2f, _ => rect.Height - Height };
        float top = rect.YMax - vOffset;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float hOffset = col switch { 0 => 0f, 1 => (rect.Width - line.Width) / 2f, _ => rect.Width - line.Width };
            float leading = (line.Height - line.Ascent - line.Descent) / 2f;
            float baseline = top - leading - line.Ascent;
            float x = rect.XMin + hOffset;
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                var it = _items[k];
                var g = new LaidGlyph
                {
                    Codepoint = it.Codepoint, X = x, Baseline = baseline, Size = it.Size, Advance = it.Advance, Bold = it.Bold,
                    Line = li, Font = it.Font, FauxBold = it.FauxBold, HasColor = it.HasColor, Color = it.Color, Sprite = it.Sprite,
                };
                if (it.Sprite != null)
                {
                    float mid = baseline + (it.Size * it.Font.AscentEm - it.Size * it.Font.DescentEm) / 2f;
                    g.SpriteBox = new Rect(x, mid - it.SpriteH / 2f, it.SpriteW, it.SpriteH);
                }
                if (!it.Space || it.Sprite != null) Glyphs.Add(g);
                x += it.Advance;
            }
            top -= line.Height;
        }
    }

    public int ItemCount => _items.Count;
}
