using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace QuarryGuard.Host.Interface;

/// <summary>Draws the interface into the window with the window library's 2D batch.</summary>
internal sealed class RaylibInterfaceRenderer : InterfaceRenderer, IDisposable
{
    /// <summary>The glyph pictures of one font at one pixel size (or, for a distance atlas, at every size above it).</summary>
    sealed class Atlas
    {
        public Texture2D Texture;
        public readonly Dictionary<int, int> Index = new();
        public Rectangle[] Recs = [];
        public int[] OffsetX = [], OffsetY = [];
        public float Padding;    // free pixels around each glyph picture in the texture
        public int Version;
        public float EmPixels;   // the em size the glyph pictures were made at
        public bool Distance;    // the pictures hold distances to the outline, drawn through the distance shader
        public bool Owned;       // false for the library's built-in font
    }

    // bitmap atlases by (font, pixel size), and one distance atlas per font for the sizes above
    readonly Dictionary<(Font, int), Atlas> _atlases = new();
    readonly Dictionary<Font, Atlas> _distanceAtlases = new();
    readonly List<Rect> _clips = new();
    Shader _distanceShader;
    bool _distanceShaderOn;
    int _generation = -1;
    float _height;
    uint _white;

    public void Begin()
    {
        if (_generation != Rendering.Gpu.Generation) NewContext();
        _height = Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _white = Rlgl.GetTextureIdDefault();
        _clips.Clear();
    }

    public void End()
    {
        UseDistanceShader(false);
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) { Rendering.FrameViewport.Unclip(); _clips.Clear(); }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A new drawing context (the first, or after the window was made again): the glyph pictures of the old one are
    /// gone with it, and the distance shader is made for this one.
    /// </summary>
    void NewContext()
    {
        _atlases.Clear();
        _distanceAtlases.Clear();
        _distanceShader = Raylib.LoadShaderFromMemory(null, Rendering.Shaders.DistanceTextFragment);
        if (_distanceShader.Id == Rlgl.GetShaderIdDefault()) Log.Error("the text shader failed to compile; large text is drawn from small glyph pictures");
        _distanceShaderOn = false;
        _generation = Rendering.Gpu.Generation;
    }

    /// <summary>Switches between the library's own shader and the distance shader (the batch is drawn at each switch).</summary>
    void UseDistanceShader(bool on)
    {
        if (on == _distanceShaderOn) return;
        if (on) Raylib.BeginShaderMode(_distanceShader);
        else Raylib.EndShaderMode();
        _distanceShaderOn = on;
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
            if (sprite.Texture.TryGetGpuTexture(out var t) && t.Id != 0) { tex = t.Id; sprite.GetUv(out uvMin, out uvMax); }
        }
        var c = ToRl(color);
        UseDistanceShader(false);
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

    public override void DrawGlyphs(List<LaidGlyph> glyphs, in ScreenTransform xf, Color label, Color tint, float groupAlpha, bool runColors = true)
    {
        float scale = xf.ScaleY;
        bool aligned = xf.IsAxisAligned && MathF.Abs(xf.ScaleX - xf.ScaleY) < 1e-4f;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var col = GlyphColor(g, label, tint, groupAlpha, runColors);
            if (col.A <= 0.001f) continue;
            if (g.Sprite != null)
            {
                SpritePolygon.Clear();
                var b = g.SpriteBox;
                SpritePolygon.Add(new Vector2(b.XMin, b.YMin));
                SpritePolygon.Add(new Vector2(b.XMax, b.YMin));
                SpritePolygon.Add(new Vector2(b.XMax, b.YMax));
                SpritePolygon.Add(new Vector2(b.XMin, b.YMax));
                var spriteColor = g.HasColor || !runColors ? col : new Color(1f, 1f, 1f, col.A);
                FillFan(SpritePolygon, xf, spriteColor, g.Sprite, b);
                continue;
            }
            DrawGlyph(g, xf, scale, aligned, col, 0f);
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
            if (atlas == null || !atlas.Index.TryGetValue('?', out index)) return;
        }
        {
            var rec = atlas.Recs[index];
            float pad = atlas.Padding;
            // local units per atlas pixel
            float k = g.Size / atlas.EmPixels;
            float ascentAtlas = g.Font.AscentEm * atlas.EmPixels;
            // glyph picture box in local units: x from the pen, y down from the line top (baseline + ascent)
            float left = g.X + shift + (atlas.OffsetX[index] - pad) * k;
            float top = g.Baseline + (ascentAtlas - atlas.OffsetY[index] + pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var c = ToRl(col);
            var tex = atlas.Texture;
            float u0 = src.X / tex.Width, v0 = src.Y / tex.Height, u1 = (src.X + src.Width) / tex.Width, v1 = (src.Y + src.Height) / tex.Height;
            Vector2 a, b, cc, d;
            if (aligned)
            {
                // axis-aligned: snap the picture to whole pixels so text stays sharp
                var s = ToWindow(xf, new Vector2(left, top));
                float pw = w * scale, ph = h * scale;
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
            UseDistanceShader(atlas.Distance);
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

    /// <summary>
    /// Text up to this pixel size (from ascender to descender) is drawn from bitmaps made at its own whole-pixel size,
    /// sharpest where a distance field would blur; larger text from the font's one distance atlas, at any size.
    /// </summary>
    const int LargestBitmapPixels = 32;
    /// <summary>
    /// The pixel size the distance atlas is made at: the smallest text it draws is as large, so it is only ever
    /// enlarged, and the game's largest text (about three times that) keeps its corners. Making it is most of its
    /// cost at start-up (about 40 ms here; 66 ms at 48 px).
    /// </summary>
    const int DistancePixels = 32;

    /// <summary>
    /// The glyph pictures for text of <paramref name="emPixels"/> pixels: a bitmap atlas per whole-pixel size up to
    /// <see cref="LargestBitmapPixels"/>, made the first time that size is drawn and kept for the run (at most one per
    /// size, small ones), or the font's distance atlas. Either is made again only when the font's characters grow.
    /// </summary>
    Atlas? GetAtlas(Font font, float emPixels)
    {
        // the window library sizes fonts by the height from ascender to descender, not by the em
        float heightRatio = (font.Ascender - font.Descender) / font.UnitsPerEm;
        float pixels = emPixels * heightRatio;
        if (pixels > LargestBitmapPixels && !font.IsBuiltIn && _distanceShader.Id != Rlgl.GetShaderIdDefault())
        {
            if (_distanceAtlases.TryGetValue(font, out var distance) && distance.Version == font.AtlasVersion) return distance;
            if (distance != null) Rlgl.UnloadTexture(distance.Texture.Id);
            distance = Load(font, DistancePixels, heightRatio, distanceField: true);
            if (distance == null) _distanceAtlases.Remove(font);
            else _distanceAtlases[font] = distance;
            return distance;
        }
        var key = (font, Math.Clamp((int)MathF.Round(pixels), 4, LargestBitmapPixels));
        if (_atlases.TryGetValue(key, out var atlas) && atlas.Version == font.AtlasVersion) return atlas;
        if (atlas != null && atlas.Owned) Rlgl.UnloadTexture(atlas.Texture.Id);
        atlas = Load(font, key.Item2, heightRatio, distanceField: false);
        if (atlas == null) _atlases.Remove(key);
        else _atlases[key] = atlas;
        return atlas;
    }

    /// <summary>
    /// Rasterises the font's characters at <paramref name="size"/> pixels into one texture, keeping only the texture
    /// and each glyph's box and offsets (the per-glyph pictures the library makes on the way are freed at once).
    /// </summary>
    static unsafe Atlas? Load(Font font, int size, float heightRatio, bool distanceField)
    {
        var atlas = new Atlas { Version = font.AtlasVersion, Distance = distanceField };
        if (font.IsBuiltIn)
        {
            var builtIn = Raylib.GetFontDefault();
            atlas.Texture = builtIn.Texture;
            atlas.EmPixels = builtIn.BaseSize;
            atlas.Padding = builtIn.GlyphPadding;
            Keep(atlas, builtIn.Glyphs, builtIn.Recs, builtIn.GlyphCount);
            return atlas;
        }
        int count = font.AtlasCodepoints.Count;
        // room for the smoothing of the picture's edge; a distance picture carries its own margin as well
        int padding = distanceField ? 2 : 4;
        GlyphInfo* glyphs = null;
        Task<MadeGlyphs>? ahead = null;
        if (distanceField) lock (Prepared) Prepared.Remove(font, out ahead);
        if (ahead != null)
        {
            var made = ahead.Result; // made on a worker while the game was put together (waits only if still at it)
            if (made.Version == font.AtlasVersion) glyphs = (GlyphInfo*)made.Glyphs;
            else if (made.Glyphs != 0) Raylib.UnloadFontData((GlyphInfo*)made.Glyphs, made.Count);
        }
        if (glyphs == null) glyphs = (GlyphInfo*)MakeGlyphs(font.Data!, Codepoints(font), size, distanceField);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        try
        {
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, padding, 1);
            atlas.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (atlas.Texture.Id == 0 || recs == null) return null;
            Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
            atlas.EmPixels = size / heightRatio;
            atlas.Padding = padding;
            atlas.Owned = true;
            Keep(atlas, glyphs, recs, count);
            return atlas;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>A font's distance glyphs made ahead, and the character set they were made for.</summary>
    readonly record struct MadeGlyphs(nint Glyphs, int Count, int Version);

    /// <summary>Distance glyphs being made on workers, by font (locked: the font's reader adds to it from its worker).</summary>
    static readonly Dictionary<Font, Task<MadeGlyphs>> Prepared = new();

    /// <summary>
    /// Starts making <paramref name="font"/>'s distance glyphs on a worker, so that the first frame finds them made
    /// (the window's start-up has this done as soon as the font is read, before the game is put together; making them
    /// takes about 40 ms). The library's glyph maker reads only the font's bytes and draws nothing. Safe on any thread.
    /// </summary>
    internal static void PrepareDistanceGlyphs(Font font)
    {
        if (font.IsBuiltIn) return;
        lock (Prepared) if (Prepared.ContainsKey(font)) return;
        // the library's glyph maker warns of each tall letter whose distance picture (with its margin) is taller than
        // the size asked for; the window keeps the library to its errors from its opening on, as this does now
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var data = font.Data!;
        var codepoints = Codepoints(font);
        int version = font.AtlasVersion;
        var made = Task.Run(() => new MadeGlyphs(MakeGlyphs(data, codepoints, DistancePixels, distanceField: true), codepoints.Length, version));
        lock (Prepared) Prepared[font] = made;
    }

    static int[] Codepoints(Font font)
    {
        var codepoints = new int[font.AtlasCodepoints.Count];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = font.AtlasCodepoints[i];
        return codepoints;
    }

    /// <summary>The library's glyph pictures of <paramref name="codepoints"/> (to be freed with UnloadFontData), or zero.</summary>
    static unsafe nint MakeGlyphs(byte[] font, int[] codepoints, int size, bool distanceField)
    {
        fixed (byte* data = font)
        fixed (int* points = codepoints)
            return (nint)Raylib.LoadFontData(data, font.Length, size, points, codepoints.Length, distanceField ? FontType.Sdf : FontType.Default);
    }

    static unsafe void Keep(Atlas atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        atlas.Recs = new Rectangle[count];
        atlas.OffsetX = new int[count];
        atlas.OffsetY = new int[count];
        for (int i = 0; i < count; i++)
        {
            atlas.Recs[i] = recs[i];
            atlas.OffsetX[i] = glyphs[i].OffsetX;
            atlas.OffsetY[i] = glyphs[i].OffsetY;
            atlas.Index[glyphs[i].Value] = i;
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady() && _generation == Rendering.Gpu.Generation)
        {
            foreach (var a in _atlases.Values) if (a.Owned) Rlgl.UnloadTexture(a.Texture.Id);
            foreach (var a in _distanceAtlases.Values) Rlgl.UnloadTexture(a.Texture.Id);
            Raylib.UnloadShader(_distanceShader);
        }
        _atlases.Clear();
        _distanceAtlases.Clear();
        _generation = -1;
    }
}
