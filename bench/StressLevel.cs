using System.Numerics;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// The benches' stress level, registered as the only level of the game: a fully opaque square picture of
/// SIDE × SIDE pixels (one dig cube each) and long lanes of enemies side by side along the field's far edge (one lane
/// on the field's axis when there is one lane). The enemies come out in one wave, 0.05 s apart, 150 units from their
/// turret, once play starts.
/// </summary>
public static class StressLevel
{
    /// <summary>Registers the picture, the level, its wave plan and the one-level list that makes it the game's level.</summary>
    public static void Register(int side, int lanes = 1, int enemiesPerLane = 60)
    {
        var picture = new Picture(side, side) { Name = "stress" };
        var pixels = new Color[side * side];
        Array.Fill(pixels, new Color(0.5f, 0.4f, 0.3f, 1f));
        picture.SetPixels(pixels);
        Assets.Register("levels/stress", picture);

        float half = side * 0.5f;
        var level = DataAsset.Create<LevelFile>("stress");
        level.title = "Stress";
        level.picture = picture;
        level.spawnPoint = new Vector3(0f, 0f, -half - 4f);
        level.arrival = new Vector3(0f, 0f, half + 4f);
        level.boundMin = new Vector3(-half - 4f, 0f, -half - 6f);
        level.boundMax = new Vector3(half + 4f, 0f, half + 3f);
        float turretZ = level.boundMax.Z + LevelFile.TurretGap;
        float spacing = side / (float)lanes;
        for (int k = 0; k < lanes; k++)
        {
            float x = lanes == 1 ? 0f : -half + spacing * (k + 0.5f);
            level.lanes.Add(new LaneFile
            {
                turret = new Vector3(x, 0f, turretZ),
                crusher = new Vector3(x, 0f, level.boundMax.Z + 1f),
                crusherWidth = lanes == 1 ? 0f : spacing * 0.5f,
                cornerA = new Vector3(x - 8f, 0f, turretZ + 150f),
                cornerB = new Vector3(x + 8f, 0f, turretZ + 160f),
                waves = "waves/stress",
            });
        }
        Assets.Register("levels/stress-level", level);

        var waves = DataAsset.Create<WaveData>("stress");
        waves.spawnInterval = 0.05f;
        waves.waves.Add(new Wave(0.5f, enemiesPerLane, EnemyType.Base));
        Assets.Register("waves/stress", waves);

        var list = DataAsset.Create<LevelList>("levels");
        list.levels.Add("levels/stress-level");
        Assets.Register(LevelList.AssetName, list);
    }
}
