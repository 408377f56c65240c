using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>
/// The looks of the dirt cubes: one lit material per colour of <see cref="cubeColors"/> (the data file holds the
/// colours; <see cref="BuildMaterials"/> makes the materials once, in the same order).
/// </summary>
public class MaterialHandlerSo : DataAsset
{
    /// <summary>The cube colours as the data file lists them.</summary>
    public List<Color> cubeColors = new();
    /// <summary>The materials for the dirt cubes.</summary>
    [NonSerialized] public List<Material> cubeMaterials = new();

    /// <summary>How much of a picture pixel's colour a field cube shows over its dirt (the rest is the dirt's).</summary>
    public const float PictureShare = 0.6f;

    // one material per (dirt, pixel colour), made once for the whole run: a level's cubes of one colour share it, so
    // they are drawn in one instanced batch, and loading a level again makes nothing new
    [NonSerialized] readonly Dictionary<(Material dirt, uint rgb), Material> _tinted = new();

    /// <summary>The look of a field cube whose picture pixel is <paramref name="pixel"/>: the dirt tinted by its colour.</summary>
    public Material Tinted(Material dirt, Color pixel)
    {
        uint rgb = (uint)(Math.Clamp(pixel.R, 0f, 1f) * 255f + 0.5f) << 16 | (uint)(Math.Clamp(pixel.G, 0f, 1f) * 255f + 0.5f) << 8 | (uint)(Math.Clamp(pixel.B, 0f, 1f) * 255f + 0.5f);
        if (_tinted.TryGetValue((dirt, rgb), out var m)) return m;
        var colour = Color.Lerp(dirt.Color, new Color(pixel.R, pixel.G, pixel.B), PictureShare);
        colour.A = 1f;
        m = new Material(colour, name: $"{dirt.Name} {rgb:x6}");
        _tinted[(dirt, rgb)] = m;
        return m;
    }

    /// <summary>Checks the colours read from a file: the dirt cubes need at least one.</summary>
    public void Check(string file)
    {
        if (cubeColors.Count == 0)
            throw new AssetException($"{file}: field 'cubeColors': the dirt cubes need at least one colour", file, "cubeColors");
    }

    /// <summary>Makes the materials from the colours if there are none yet; returns the list.</summary>
    public List<Material> BuildMaterials()
    {
        if (cubeMaterials.Count > 0) return cubeMaterials;
        for (int i = 0; i < cubeColors.Count; i++)
            cubeMaterials.Add(new Material(cubeColors[i], name: $"{name} {i}"));
        return cubeMaterials;
    }
}
