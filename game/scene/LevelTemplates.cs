using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.LevelManager.Levels;
using QuillonTools.LevelManager.Levels.LevelSequences;
using QuillonTools.LevelManager.Levels.Prefabs;

namespace QuarryGuard.Builders;

/// <summary>
/// The level templates, one per level file: a root <see cref="GameLevel"/> with its level data, spawn point and
/// arrival marker (with its confetti), the listener that counts the enemy deaths of the level in play, then the
/// digging area's and the defense area's parts of the level. The level manager's sequence plays them in order and
/// loops back from the list's reset position after the last.
/// </summary>
public static class LevelTemplates
{
    public static LevelSequenceByLoop Build(GameSceneContext ctx, int resetIndex)
    {
        var levels = new List<LevelData>();
        for (int i = 0; i < ctx.LevelFiles.Count; i++)
        {
            var file = ctx.LevelFiles[i];
            var build = BuildTemplate(ctx, file, i);
            ctx.Levels.Add(build);
            var data = DataAsset.Create<PrefabLevelData>(file.name);
            data.m_id = file.name;
            data.m_levelRef = build.Root;
            levels.Add(data);
        }
        if (resetIndex < 0 || resetIndex >= levels.Count)
        {
            Log.Warning($"level list: reset position {resetIndex} lies outside the {levels.Count} levels; the sequence loops from the first");
            resetIndex = 0;
        }
        var sequence = DataAsset.Create<LevelSequenceByLoop>("LevelSequence");
        sequence.m_levelsData = levels.ToArray();
        sequence.m_resetIndex = resetIndex;
        return sequence;
    }

    /// <summary>One level's template, built from its file.</summary>
    public static LevelBuild BuildTemplate(GameSceneContext ctx, LevelFile file, int index)
    {
        var root = SceneObject.CreateTemplate($"Level{index + 1:00} {file.title}".TrimEnd());
        var build = new LevelBuild(root, index) { File = file };

        var data = DataAsset.Create<LevelDataSO>(file.name + "Data");
        data.texture = file.picture;
        data.sprite = file.picture;
        data.upgradePercents = new List<float>(file.upgradePercents);

        var spawn = new SceneObject("SpawnPoint", root);
        spawn.Transform.LocalPosition = file.spawnPoint;
        build.SpawnPoint = spawn.Transform;

        build.Arrival = BuildArrival(root, file.arrival);

        build.Level = root.AddComponent<GameLevel>(l =>
        {
            l.spawnPoint = spawn.Transform;
            l.arrival = build.Arrival;
            l.levelData = data;
        });
        // every enemy death counts for the level in play (only its listener is enabled)
        GameSceneContext.Listen(root, ctx.Channels.onDeath, build.Level, nameof(GameLevel.OnEnemyDeath));

        DiggingScene.AddToLevel(ctx, build);
        build.Exit = LevelExitBuilder.AddToLevel(ctx, build);
        build.Resources.exit = build.Exit;
        DefenseScene.AddToLevel(ctx, build);
        return build;
    }

    static readonly Color[] ConfettiColours =
    {
        new(1f, 0.25f, 0.35f), new(1f, 0.8f, 0.1f), new(0.2f, 0.75f, 1f), new(0.35f, 0.9f, 0.35f), new(0.8f, 0.4f, 1f),
    };

    /// <summary>The arrival marker with two confetti cannons, one each side, shooting up and inwards.</summary>
    static Arrival BuildArrival(SceneObject root, Vector3 position)
    {
        var o = new SceneObject("Arrival", root);
        o.Transform.LocalPosition = position;
        var effects = new List<ParticleEffect>();
        foreach (float side in new[] { -1f, 1f })
        {
            var cannon = new SceneObject(side < 0 ? "ConfettiLeft" : "ConfettiRight", o);
            cannon.Transform.LocalPosition = new Vector3(6f * side, 0.5f, 0f);
            // forward tilted up and towards the middle
            cannon.Transform.LocalRotation = Rotations.Euler(-60f, -25f * side, 0f);
            effects.Add(cannon.AddComponent<ParticleEffect>(p =>
            {
                p.looping = false;
                p.playOnEnable = false;
                p.duration = 0.6f;
                p.rateOverTime = 0f;
                p.bursts.Add(new ParticleBurst(0f, 70));
                p.bursts.Add(new ParticleBurst(0.25f, 40));
                p.startLifetime = new FloatRange(2f, 3f);
                p.startSpeed = new FloatRange(9f, 15f);
                p.startSize = new FloatRange(0.25f, 0.45f);
                p.startRotation = new FloatRange(0f, 360f);
                p.angularVelocity = new FloatRange(-360f, 360f);
                p.startColorPalette = ConfettiColours;
                p.gravity = 0.6f;
                p.drag = 0.8f;
                p.shape = ParticleShape.Cone;
                p.angle = 20f;
                p.look = ParticleLook.Square;
                p.simulationSpace = ParticleSpace.World;
                p.maxParticles = 150;
            }));
        }
        return o.AddComponent<Arrival>(a => a.confettis = effects);
    }
}
