namespace QuarryGuard.Host;

/// <summary>Anything with an opacity a tween can fade (interface images, labels, opacity groups, sprites, materials).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
