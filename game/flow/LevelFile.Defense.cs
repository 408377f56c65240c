using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// One enemy lane of a level: its turret, the crusher that feeds it, the spawn rectangle (two opposite corners, x
/// and z) and the wave plan's asset name. Positions are in world units, like the rest of the level file.
/// </summary>
[Serializable]
public class LaneFile
{
    /// <summary>Where the turret stands.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 turret;
    /// <summary>The centre of the crusher's mouth at the field's edge.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 crusher;
    /// <summary>Width of the crusher's mouth (x); 0 takes most of the field's edge.</summary>
    [ValueRange(0.5, 100, Unit = "world units")]
    public float crusherWidth;
    /// <summary>Two opposite corners of the spawn rectangle.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 cornerA, cornerB;
    /// <summary>The wave plan ("waves/level01"); empty takes "waves/" and the level file's own name.</summary>
    public string waves = "";
}

/// <summary>The defense's part of a level file: its enemy lanes.</summary>
public partial class LevelFile
{
    /// <summary>
    /// The enemy lanes. Left out, the level has one lane on the field's axis: the crusher along the far edge of the
    /// drive rectangle, the turret behind it and the spawn rectangle well beyond, with the plan "waves/" + file name.
    /// </summary>
    public List<LaneFile> lanes = new();

    /// <summary>Gap between the far edge of the drive rectangle and the turret.</summary>
    public const float TurretGap = 8f;
    /// <summary>Spawn rectangle: from this far beyond the turret...</summary>
    public const float SpawnNear = 22f;
    /// <summary>... to this far, and this wide either side of the lane's axis.</summary>
    public const float SpawnFar = 28f, SpawnHalfWidth = 6f;

    /// <summary>The lanes as the level plays them: the file's own, or the one default lane.</summary>
    public List<LaneFile> Lanes()
    {
        if (lanes.Count > 0) return lanes;
        float x = levelCenter.X;
        float turretZ = boundMax.Z + TurretGap;
        return new List<LaneFile>
        {
            new()
            {
                turret = new Vector3(x, 0f, turretZ),
                crusher = new Vector3(x, 0f, boundMax.Z + 1f),
                cornerA = new Vector3(x - SpawnHalfWidth, 0f, turretZ + SpawnNear),
                cornerB = new Vector3(x + SpawnHalfWidth, 0f, turretZ + SpawnFar),
            },
        };
    }

    /// <summary>The wave plan of a lane: its own name, or "waves/" + this file's name.</summary>
    public string WavesOf(LaneFile lane) => string.IsNullOrEmpty(lane.waves) ? "waves/" + name : lane.waves;

    /// <summary>
    /// Loads and checks the wave plan of every lane, and that the lanes' enemies together stay within
    /// <see cref="WaveData.MaxTotalEnemies"/> (the level counts them in one integer).
    /// </summary>
    public void CheckPlans()
    {
        long enemies = 0;
        foreach (var lane in Lanes())
        {
            var plan = WavesOf(lane);
            var waves = Assets.Load<WaveData>(plan);
            waves.Check(Assets.PathOf(plan));
            enemies += waves.GetTotalEnemyCount();
        }
        if (enemies > WaveData.MaxTotalEnemies)
        {
            var file = sourceFile.Length > 0 ? sourceFile : name;
            throw new AssetException($"{file}: field 'lanes': the lanes' plans add up to {enemies} enemies, more than {WaveData.MaxTotalEnemies}", file, "lanes");
        }
    }

    partial void CheckDefense(string file)
    {
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            if (lane == null)
                throw new AssetException($"{file}: field 'lanes[{i}]': a lane cannot be empty", file, $"lanes[{i}]");
            if (!string.IsNullOrEmpty(lane.waves) && Assets.NameProblem(lane.waves) is { } problem)
                throw new AssetException($"{file}: field 'lanes[{i}].waves': {problem}", file, $"lanes[{i}].waves");
            if (!(lane.crusherWidth >= 0f))
                throw new AssetException($"{file}: field 'lanes[{i}].crusherWidth': {lane.crusherWidth} cannot be negative", file, $"lanes[{i}].crusherWidth");
            // enemies walk towards decreasing z and stop 5 units short of their turret: they must start beyond it
            if (MathF.Max(lane.cornerA.Z, lane.cornerB.Z) <= lane.turret.Z)
                throw new AssetException($"{file}: field 'lanes[{i}].cornerA': the spawn rectangle must lie beyond the turret (z above {lane.turret.Z})", file, $"lanes[{i}].cornerA");
        }
    }
}
