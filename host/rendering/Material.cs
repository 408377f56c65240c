namespace QuarryGuard.Host.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture, lit or not. Renderers hold materials by reference, so a
/// change made through one renderer's material shows on every renderer that shares it; copy a material
/// (<see cref="Material(Material)"/>) to change one object alone. Opacity below 1 draws it see-through.
/// </summary>
public sealed class Material : IHasColor
{
    Color _color;

    public Material(Color color, Texture? texture = null, string name = "Material")
    {
        _color = color;
        Texture = texture;
        Name = name;
    }

    public Material() : this(Color.White) { }

    /// <summary>A copy with the same colour, texture and settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _color = source._color;
        Texture = source.Texture;
        Name = source.Name;
        Lit = source.Lit;
    }

    public string Name { get; set; }

    public Color Color { get => _color; set => _color = value; }

    public float Alpha { get => _color.A; set => _color.A = value; }

    /// <summary>Drawn over the material's colour (multiplied); null draws the plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Shaded by the scene's light (true) or drawn flat in its colour (glowing parts, effects).</summary>
    public bool Lit { get; set; } = true;

    public bool IsTransparent => _color.A < 0.999f;

    public override string ToString() => $"Material({Name}, {_color.ToHex()})";
}
