namespace QuarryGuard.Host;

/// <summary>Anything with a colour a tween can change.</summary>
public interface IHasColor : IHasAlpha
{
    Color Color { get; set; }
}
