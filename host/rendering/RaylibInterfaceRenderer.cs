/*
 * Turns interface shapes, text and clip rectangles into quads in Raylib's batch. Begin sets up the
 * graphics state and End flushes the batch, so the drawing and clipping calls belong between the
 * two. Local points pass through the caller's transform and are then flipped vertically into
 * window coordinates, using the height Begin stored. Text comes from glyph atlases that GetAtlas
 * loads per font and size, reloads when the font's atlas version changes, and stamps with the
 * frame counter; End periodically uses those stamps to free old ones. Dispose releases what
 * remains.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace QuarryGuard.Host.Interface;

/// <summary>Draws the interface into the window with the window library's 2D batch.</summary>
internal sealed class RaylibInterfaceRenderer : InterfaceRenderer, IDisposable
{
    sealed class Atlas
    {
        public RlFont Font;
        /// <summary>
        /// Maps a codepoint to its position in the font's Recs and Glyphs arrays.
        /// </summary>
        public readonly Dictionary<int, int> Index = new();
        /// <summary>
        /// The font's AtlasVersion at load time; a mismatch makes GetAtlas load the atlas again.
        /// </summary>
        public int Version;
        public int LastUsed;
        public float EmPixels;   // the em size the glyph pictures were made at
        public bool Owned;       // false for the library's built-in font
    }

    /// <summary>
    /// Keyed by font and bucketed pixel height (ascender to descender), not by the em size the text
    /// asks for.
    /// </summary>
    readonly Dictionary<(Font, int), Atlas> _atlases = new();
    /// <summary>
    /// A stack in which each entry is already intersected with the one below, so the last one alone
    /// is the clip in force.
    /// </summary>
    readonly List<Rect> _clips = new();
    readonly List<(Font, int)> _evict = new();
    float _height;
    int _frame;
    /// <summary>
    /// The batch's default texture, which also marks a shape as untextured in FillFan.
    /// </summary>
    uint _white;

    public void Begin()
    {
        _frame++;
        _height = Screen.Height;
        // Flushes what was queued earlier, so that it is still drawn with the depth and culling
        // state it was queued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _white = Rlgl.GetTextureIdDefault();
        _clips.Clear();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        // Clips left pushed are dropped here, so they cannot cut off what is drawn after the
        // interface.
        if (_clips.Count > 0) { Rendering.FrameViewport.Unclip(); _clips.Clear(); }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        // Runs after the flush above, so no queued quad still needs an atlas texture that is freed
        // here.
        if (_frame % 120 == 0) EvictUnused();
    }

    /// <summary>
    /// Clamps before scaling, because a channel above 1 would not fit a byte: 1.5 gives 255, and
    /// 0.5 gives 127.5, rounded to 128.
    /// </summary>
    static RlColor ToRl(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    Vector2 ToWindow(in ScreenTransform xf, Vector2 local)
    {
        var s = xf.Apply(local);
        // Transformed points count y upwards and the window counts it downwards: at height 720, y
        // 700 becomes 20.
        return new Vector2(s.X, _height - s.Y);
    }

    public override void FillFan(List<Vector2> polygon, in ScreenTransform xf, Color color, Sprite? sprite, Rect uvRect)
    {
        int n = polygon.Count;
        if (n < 3) return;
        uint tex = _white;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.Zero;
        if (sprite != null)
        {
            // A sprite with no GPU texture keeps the default one, so its shape is filled with the
            // plain colour.
            if (sprite.Texture.TryGetGpuTexture(out var t) && t.Id != 0) { tex = t.Id; sprite.GetUv(out uvMin, out uvMax); }
        }
        var c = ToRl(color);
        // Asks for room for the whole fan before the quads begin; a 4-corner polygon makes 2
        // triangles, sent as 2 quads or 8 vertices.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        BeginQuads(tex);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = polygon[0];
        var w0 = ToWindow(xf, p0);
        bool textured = tex != _white;
        for (int i = 1; i < n - 1; i++)
        {
            // each triangle of the fan as a quad with its last corner doubled
            Vertex(w0, p0, uvRect, uvMin, uvMax, textured);
            var p1 = polygon[i];
            Vertex(ToWindow(xf, p1), p1, uvRect, uvMin, uvMax, textured);
            var p2 = polygon[i + 1];
            var w2 = ToWindow(xf, p2);
            Vertex(w2, p2, uvRect, uvMin, uvMax, textured);
            Vertex(w2, p2, uvRect, uvMin, uvMax, textured);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Starts quads with a texture. The batch gives a new draw call its default texture when the primitive kind
    /// changes, so the texture is set again once the quads have begun.
    /// </summary>
    static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    static void Vertex(Vector2 window, Vector2 local, Rect uvRect, Vector2 uvMin, Vector2 uvMax, bool textured)
    {
        if (textured)
        {
            // The point's place within uvRect as a fraction: x 20 in a rect starting at 10 and 40
            // wide gives 0.25. A rect without width or height gives 0 instead of dividing by zero.
            float u = uvRect.Width != 0 ? (local.X - uvRect.XMin) / uvRect.Width : 0f;
            float v = uvRect.Height != 0 ? (local.Y - uvRect.YMin) / uvRect.Height : 0f;
            // picture rows run upwards, texture rows downwards
            Rlgl.TexCoord2f(uvMin.X + (uvMax.X - uvMin.X) * u, uvMax.Y - (uvMax.Y - uvMin.Y) * v);
        }
        else Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(window.X, window.Y);
    }

    public override void DrawGlyphs(List<LaidGlyph> glyphs, in ScreenTransform xf, Color label, Color tint, float groupAlpha)
    {
        float scale = xf.ScaleY;
        // The snapped path in DrawGlyph sizes both sides with one scale, so it needs equal scales
        // as well as no rotation.
        bool aligned = xf.IsAxisAligned && MathF.Abs(xf.ScaleX - xf.ScaleY) < 1e-4f;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var col = GlyphColor(g, label, tint, groupAlpha);
            if (col.A <= 0.001f) continue;
            if (g.Sprite != null)
            {
                SpritePolygon.Clear();
                var b = g.SpriteBox;
                SpritePolygon.Add(new Vector2(b.XMin, b.YMin));
                SpritePolygon.Add(new Vector2(b.XMax, b.YMin));
                SpritePolygon.Add(new Vector2(b.XMax, b.YMax));
                SpritePolygon.Add(new Vector2(b.XMin, b.YMax));
                // A sprite in the text keeps its own colours and takes only the alpha, unless the
                // glyph carries a colour.
                var spriteColor = g.HasColor ? col : new Color(1f, 1f, 1f, col.A);
                FillFan(SpritePolygon, xf, spriteColor, g.Sprite, b);
                continue;
            }
            DrawGlyph(g, xf, scale, aligned, col, 0f);
            // Bold is imitated by a second copy shifted right by 4% of the size: 2 local units at
            // size 50.
            if (g.FauxBold) DrawGlyph(g, xf, scale, aligned, col, g.Size * 0.04f);
        }
    }

    /// <summary>
    /// Scratch list shared by all instances, refilled for each sprite glyph and read by FillFan
    /// before the next one; drawing must stay on one thread.
    /// </summary>
    static readonly List<Vector2> SpritePolygon = new(4);

    void DrawGlyph(in LaidGlyph g, in ScreenTransform xf, float scale, bool aligned, Color col, float shift)
    {
        float emPixels = g.Size * scale;
        if (emPixels < 0.5f) return;
        var atlas = GetAtlas(g.Font, emPixels);
        if (atlas == null || !atlas.Index.TryGetValue(g.Codepoint, out int index))
        {
            // A character the atlas lacks is drawn as '?', or skipped if that is missing too.
            if (atlas == null || !atlas.Index.TryGetValue('?', out index)) return;
        }
        unsafe
        {
            var font = atlas.Font;
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            float pad = font.GlyphPadding;
            // local units per atlas pixel
            float k = g.Size / atlas.EmPixels;
            float ascentAtlas = g.Font.AscentEm * atlas.EmPixels;
            // glyph picture box in local units: x from the pen, y down from the line top (baseline + ascent)
            float left = g.X + shift + (info.OffsetX - pad) * k;
            // OffsetY counts down from the line top and local y runs up, hence the subtraction.
            // With ascent 30, offset 8, padding 4 and k 0.5, the top lies 13 units above the
            // baseline.
            float top = g.Baseline + (ascentAtlas - info.OffsetY + pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            // Widened by the padding on each side, matching the box above, so the picture is not
            // stretched.
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var c = ToRl(col);
            var tex = font.Texture;
            float u0 = src.X / tex.Width, v0 = src.Y / tex.Height, u1 = (src.X + src.Width) / tex.Width, v1 = (src.Y + src.Height) / tex.Height;
            Vector2 a, b, cc, d;
            if (aligned)
            {
                // axis-aligned: snap the picture to whole pixels so text stays sharp
                var s = ToWindow(xf, new Vector2(left, top));
                float pw = w * scale, ph = h * scale;
                // Only the top-left corner is rounded; the width and height keep their fractions.
                float x0 = MathF.Round(s.X), y0 = MathF.Round(s.Y);
                a = new Vector2(x0, y0); b = new Vector2(x0, y0 + ph); cc = new Vector2(x0 + pw, y0 + ph); d = new Vector2(x0 + pw, y0);
            }
            else
            {
                a = ToWindow(xf, new Vector2(left, top));
                b = ToWindow(xf, new Vector2(left, top - h));
                cc = ToWindow(xf, new Vector2(left + w, top - h));
                d = ToWindow(xf, new Vector2(left + w, top));
            }
            Rlgl.CheckRenderBatchLimit(4);
            BeginQuads(tex.Id);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cc.X, cc.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
            Rlgl.End();
        }
    }

    public override void PushClip(Rect screenRect)
    {
        var r = screenRect;
        if (_clips.Count > 0)
        {
            var top = _clips[^1];
            // Nested clips can only shrink. Spans 0 to 100 and 150 to 200 do not meet and give a
            // width of -50, which is set to 0 below so that nothing shows.
            r = Rect.MinMax(MathF.Max(r.XMin, top.XMin), MathF.Max(r.YMin, top.YMin), MathF.Min(r.XMax, top.XMax), MathF.Min(r.YMax, top.YMax));
            if (r.Width < 0) r.Width = 0;
            if (r.Height < 0) r.Height = 0;
        }
        _clips.Add(r);
        ApplyClip(r);
    }

    public override void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Rendering.FrameViewport.Unclip();
        else ApplyClip(_clips[^1]);
    }

    void ApplyClip(Rect r)
    {
        // Rounds outwards so partly covered edge pixels stay visible: 10.2 to 20.1 becomes 10 to
        // 21, 11 pixels wide.
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
        Rendering.FrameViewport.Clip(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- glyph pictures ----

    /// <summary>Glyph pictures are made at whole-pixel sizes, finer for small text; nearby sizes share one.</summary>
    static int Bucket(float pixels)
    {
        // Steps grow from 1 to 2, 4 and 8 pixels: 50.7 gives 50, 101 gives 100, and 300 is capped
        // at 256. DrawGlyph's scale k makes up the difference.
        if (pixels <= 32f) return Math.Max(4, (int)MathF.Round(pixels));
        if (pixels <= 64f) return (int)MathF.Round(pixels / 2f) * 2;
        if (pixels <= 128f) return (int)MathF.Round(pixels / 4f) * 4;
        return Math.Min(256, (int)MathF.Round(pixels / 8f) * 8);
    }

    Atlas? GetAtlas(Font font, float emPixels)
    {
        // the window library sizes fonts by the height from ascender to descender, not by the em
        float heightRatio = (font.Ascender - font.Descender) / font.UnitsPerEm;
        // With ascender 950, descender -250 and 1000 units per em the ratio is 1.2, so a 20-pixel
        // em asks for height 24.
        int size = Bucket(emPixels * heightRatio);
        var key = (font, size);
        if (_atlases.TryGetValue(key, out var atlas) && atlas.Version == font.AtlasVersion)
        {
            atlas.LastUsed = _frame;
            return atlas;
        }
        if (atlas != null && atlas.Owned) Raylib.UnloadFont(atlas.Font);
        atlas = Load(font, size, heightRatio);
        // The old entry must go, since its font may just have been unloaded and would otherwise be
        // used or freed again.
        if (atlas == null) { _atlases.Remove(key); return null; }
        atlas.LastUsed = _frame;
        _atlases[key] = atlas;
        return atlas;
    }

    static Atlas? Load(Font font, int size, float heightRatio)
    {
        var atlas = new Atlas { Version = font.AtlasVersion };
        if (font.IsBuiltIn)
        {
            atlas.Font = Raylib.GetFontDefault();
            // The built-in font has a single size, so the requested one is ignored and DrawGlyph
            // scales the pictures.
            atlas.EmPixels = atlas.Font.BaseSize;
        }
        else
        {
            var codepoints = new int[font.AtlasCodepoints.Count];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = font.AtlasCodepoints[i];
            atlas.Font = Raylib.LoadFontFromMemory(".ttf", font.Data!, size, codepoints, codepoints.Length);
            if (atlas.Font.GlyphCount <= 0) return null;
            Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
            // Turns the bucketed height back into an em size, the inverse of the step in GetAtlas:
            // 24 / 1.2 = 20.
            atlas.EmPixels = size / heightRatio;
            atlas.Owned = true;
        }
        unsafe
        {
            for (int i = 0; i < atlas.Font.GlyphCount; i++) atlas.Index[atlas.Font.Glyphs[i].Value] = i;
        }
        return atlas;
    }

    /// <summary>Glyph pictures kept even when unused for a while (text on a world canvas changes size with the camera).</summary>
    const int KeptAtlases = 32;

    /// <summary>
    /// Frees the glyph pictures unused for 10 s, the longest unused first, but only while more than
    /// <see cref="KeptAtlases"/> are held: a size that comes back (a world label as the camera moves to and fro)
    /// would otherwise be rasterised again each time, a stall and an allocation.
    /// </summary>
    void EvictUnused()
    {
        if (_atlases.Count <= KeptAtlases) return;
        _evict.Clear();
        // Age is counted in frames: 600 are 10 s at 60 frames a second.
        foreach (var kv in _atlases) if (_frame - kv.Value.LastUsed > 600) _evict.Add(kv.Key);
        // The comparison looks entries up in _atlases, so sorting must finish before any are
        // removed. The delegate is kept to avoid making one per call.
        _evict.Sort(_byLastUse ??= (x, y) => _atlases[x].LastUsed.CompareTo(_atlases[y].LastUsed));
        // Stops once 32 remain: with 40 held and 12 old enough, only the 8 longest unused are
        // freed.
        for (int i = 0; i < _evict.Count && _atlases.Count > KeptAtlases; i++)
        {
            var k = _evict[i];
            if (_atlases[k].Owned) Raylib.UnloadFont(_atlases[k].Font);
            _atlases.Remove(k);
        }
    }

    Comparison<(Font, int)>? _byLastUse;

    public void Dispose()
    {
        // Unloading needs the window's graphics context, so once the window is gone only the
        // entries are dropped.
        if (!Raylib.IsWindowReady()) { _atlases.Clear(); return; }
        foreach (var a in _atlases.Values) if (a.Owned) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
