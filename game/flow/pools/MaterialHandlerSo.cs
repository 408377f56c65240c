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

    /// <summary>Makes the materials from the colours if there are none yet; returns the list.</summary>
    public List<Material> BuildMaterials()
    {
        if (cubeMaterials.Count > 0) return cubeMaterials;
        for (int i = 0; i < cubeColors.Count; i++)
            cubeMaterials.Add(new Material(cubeColors[i], name: $"{name} {i}"));
        return cubeMaterials;
    }
}
