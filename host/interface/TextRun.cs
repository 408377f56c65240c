namespace QuarryGuard.Host.Interface;

/// <summary>One stretch of text with the same look, or one inline sprite, as rich text resolves it.</summary>
public readonly record struct TextRun(string Text, float Size, Color Color, bool Bold, string? SpriteName)
{
    public bool IsSprite => SpriteName != null;
    public override string ToString() => IsSprite ? $"[sprite {SpriteName} @{Size:0.##}]" : $"[\"{Text}\" @{Size:0.##} {Color.ToHex()}{(Bold ? " bold" : "")}]";
}
