using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>
/// Builds the level's dig field when the level starts: one cube per pixel of the level picture whose alpha is not
/// 0, 1 unit apart, picture columns along world x and rows along world z from this object's position; then the
/// field is centred and <see cref="onLevelGenerated"/> is raised.
/// </summary>
public class LevelGenerator : Component
{
    /// <summary>Raised when the field is complete.</summary>
    public VoidEventSO onLevelGenerated = null!;
    /// <summary>The field's owner.</summary>
    public ResourcesManager resources = null!;
    /// <summary>The level whose picture is the field.</summary>
    public GameLevel level = null!;
    /// <summary>Not used.</summary>
    public int rows, columns;
    /// <summary>Not used.</summary>
    public WorldSprite? levelSprite;

    protected override void OnStart() => Generate();

    void Generate()
    {
        var picture = level.levelData.texture;
        if (picture == null) return;
        var origin = Transform.Position;
        int cubes = 0;
        for (int i = 0; i < picture.Width; i++)
            for (int j = 0; j < picture.Height; j++)
                if (picture.GetAlpha(i, j) != 0f) cubes++;
        resources.PrepareField(cubes);
        for (int i = 0; i < picture.Width; i++)
            for (int j = 0; j < picture.Height; j++)
                if (picture.GetAlpha(i, j) != 0f)
                    resources.CreateDirtCube(origin + new Vector3(i, 0f, j), picture.GetPixel(i, j));
        resources.OnAllCubesGenerated();
        onLevelGenerated.Raise();
    }
}
