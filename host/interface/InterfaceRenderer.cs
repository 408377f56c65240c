using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>Where graphics draw: the window's renderer, or a recorder in tests.</summary>
internal abstract class InterfaceRenderer
{
    /// <summary>Fills a polygon (fanned from its first point) given in local units, optionally with a sprite stretched over <paramref name="uvRect"/>.</summary>
    public abstract void FillFan(List<Vector2> polygon, in ScreenTransform xf, Color color, Sprite? sprite, Rect uvRect);

    /// <summary>
    /// Draws laid-out text of a label of colour <paramref name="label"/> under a control tint and the groups' opacity;
    /// with <paramref name="runColors"/> false every glyph takes the label's colour (a shadow of coloured text).
    /// </summary>
    public abstract void DrawGlyphs(List<LaidGlyph> glyphs, in ScreenTransform xf, Color label, Color tint, float groupAlpha, bool runColors = true);

    /// <summary>The colour one glyph is drawn with: its run's colour (with the label's opacity) or the label's, tinted.</summary>
    public static Color GlyphColor(in LaidGlyph g, Color label, Color tint, float groupAlpha, bool runColors = true)
    {
        var src = g.HasColor && runColors ? g.Color.WithAlpha(g.Color.A * label.A) : label;
        var col = src * tint;
        col.A = Math.Clamp(src.A * tint.A, 0f, 1f) * groupAlpha;
        return col;
    }

    /// <summary>Restricts drawing to a screen rectangle (pixels, origin bottom-left), inside any current one.</summary>
    public abstract void PushClip(Rect screenRect);
    public abstract void PopClip();
}
