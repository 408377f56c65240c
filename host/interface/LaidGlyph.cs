namespace QuarryGuard.Host.Interface;

/// <summary>One laid-out character or inline sprite of a label, in the label's local units.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    /// <summary>Left edge of the character's advance box.</summary>
    public float X;
    /// <summary>Baseline height (local y, upwards).</summary>
    public float Baseline;
    public float Size;
    public float Advance;
    public bool Bold;
    public int Line;
    internal Font Font;
    internal bool FauxBold;
    internal bool HasColor;
    internal Color Color;
    internal Sprite? Sprite;
    /// <summary>For sprites: the box drawn (local units), lower-left corner and size.</summary>
    public Rect SpriteBox;
}
