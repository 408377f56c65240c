namespace QuarryGuard.Host;

/// <summary>Anything with an opacity a tween can fade (interface images, labels, opacity groups, sprites, materials).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Anything with a colour a tween can change.</summary>
public interface IHasColor : IHasAlpha
{
    Color Color { get; set; }
}
