using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The digging area's part of the game scene: machine, drill, camera rig, cube pools and their materials.</summary>
public static class DiggingScene
{
    /// <summary>The data file of the dirt cubes' colours.</summary>

    /// <summary>Adds the digging objects to the scene (called once while the game scene is built).</summary>
    public static void Build(GameSceneContext ctx)
    {
        GameLayers.Define();
        var parts = new PartBuilder();
        BuildWorld(ctx, parts);
        BuildPools(ctx, parts);
        DiggingMachine.Build(ctx, parts, MachineStart(ctx));
        BuildCamera(ctx);
        ctx.HoldAndRelease = new SceneObject("HoldAndRelease").AddComponent<HoldAndReleaseController>(h =>
        {
            h.onFingerHeld = ctx.Channels.onFingerHeld;
            h.maxHoldTime = 1.5f;
        });
        BuildUpgradeProposal(ctx);
    }

    /// <summary>
    /// A bonus that reaches the machine stops it (its own listener) and proposes an upgrade: the upgrade screen
    /// comes up with the game's time held, and its play button lets time and the machine go again.
    /// </summary>
    static void BuildUpgradeProposal(GameSceneContext ctx)
    {
        var upgrade = ctx.Menus?.upgrade;
        if (upgrade == null) return;
        GameSceneContext.Listen(new SceneObject("UpgradeProposal"), ctx.Channels.onNewUpgradeProposed, upgrade, nameof(Menus.Upgrade.ShowProposal));
    }

    /// <summary>Where the machine stands when the scene starts: the first level's spawn point.</summary>
    static Vector3 MachineStart(GameSceneContext ctx) =>
        ctx.LevelFiles.Count > 0 ? ctx.LevelFiles[0].spawnPoint : new LevelFile().spawnPoint;

    static void BuildWorld(GameSceneContext ctx, PartBuilder parts)
    {
        RenderSettings.AmbientSky = new Color(0.62f, 0.66f, 0.72f);
        RenderSettings.AmbientGround = new Color(0.36f, 0.34f, 0.3f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -65f, 0f);
        sun.AddComponent<DirectionalLight>(l => { l.intensity = 0.75f; l.color = new Color(1f, 0.97f, 0.9f); });

        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0f, 0f, 20f);
        ground.Transform.LocalScale = new Vector3(160f, 1f, 220f);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = parts.Mat(Palette.Grass, "Grass"); r.castShadows = false; });
        ground.AddComponent<BoxCollider>(c => c.center = new Vector3(0f, -0.5f, 0f));
        ctx.Ground = ground;

        // a few darker tufts on the grass, so the ground reads as a lawn rather than a flat sheet
        var tufts = new SceneObject("Tufts");
        var random = new DeterministicRandom(11);
        for (int i = 0; i < 60; i++)
        {
            float x = random.Range(-40f, 40f), z = random.Range(-30f, 70f);
            if (MathF.Abs(x) < 18f && z < 20f) x += MathF.CopySign(18f, x);
            float s = random.Range(1.5f, 4f);
            parts.PartLocal(tufts, "Tuft", Mesh.Plane, new Vector3(x, 0.004f, z), new Vector3(s, 1f, s * random.Range(0.6f, 1.4f)), Palette.GrassDark,
                Rotations.Euler(0f, random.Range(0f, 180f), 0f));
        }
    }

    static void BuildPools(GameSceneContext ctx, PartBuilder parts)
    {
        var materials = ctx.Data.CubeMaterials;
        materials.BuildMaterials();
        ctx.CubeMaterials = materials;
        ctx.CubeTemplate = DiggingTemplates.DirtCube(ctx, materials.cubeMaterials[0]);
        ctx.BonusTemplate = DiggingTemplates.BonusPickUp(ctx, parts);

        var front = new SceneObject("PooledObjectsHandler");
        ctx.Pools = front.AddComponent<PooledObjectsHandler>(p =>
        {
            p.dirtCube = ctx.CubeTemplate;
            p.bonus = ctx.BonusTemplate;
            p.materials = materials;
        });
    }

    /// <summary>The camera manager's default transition.</summary>
    public const string DefaultCameraTransition = "camera/DefaultTransition";

    static void BuildCamera(GameSceneContext ctx)
    {
        var camObj = new SceneObject("Dig Camera") { Tag = "MainCamera" };
        // looking down at the machine from behind, the turret area and the enemies' lane ahead
        camObj.Transform.Rotation = Rotations.Euler(50f, 0f, 0f);
        ctx.Camera = camObj.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 55f;
            c.nearClipPlane = 0.5f;
            c.farClipPlane = 400f;
            c.backgroundColor = Palette.Sky;
        });
        ctx.CameraBrain = camObj.AddComponent<VirtualCameraBrain>();
        // the camera manager composes the game's shakes into the view
        ctx.CameraManager = camObj.AddComponent<QuillonTools.CameraManager.CameraManager>(m =>
        {
            m.camera = ctx.Camera;
            m.virtualCameraBrain = ctx.CameraBrain;
            m.defaultTransition = Assets.Load<QuillonTools.CameraManager.Transition>(DefaultCameraTransition);
        });

        // the follow camera the brain shows: same rotation, it follows the machine's camera point
        var vcamObj = new SceneObject("Dig Follow Camera");
        vcamObj.Transform.Rotation = camObj.Transform.Rotation;
        var follow = vcamObj.AddComponent<VirtualCamera>(f =>
        {
            f.follow = ctx.Player.camFollow;
            f.offset = new Vector3(0f, 0f, 8f);
            f.cameraDistance = 27f;
            f.damping = 0.25f;
            f.distanceDamping = 0.6f;
            f.fieldOfView = ctx.Camera.fieldOfView;
        });
        vcamObj.Transform.Position = follow.GoalPosition;
        camObj.Transform.Position = follow.GoalPosition;
        ctx.DigCamera = vcamObj.AddComponent<DigCamera>();
        GameSceneContext.Listen<OnGameStartListener, object?>(vcamObj, ctx.Channels.onGameStart, ctx.DigCamera, nameof(DigCamera.OnLevelStart));
    }

    /// <summary>Adds the dig field's components (generator, resources, bounds) to a level template.</summary>
    public static void AddToLevel(GameSceneContext ctx, LevelBuild level)
    {
        var file = level.File;
        var root = level.Root;

        var centre = PartBuilder.MarkerLocal(root, "LevelCenter", file.levelCenter);
        var resourcesObj = new SceneObject("Resources", root);
        var resources = resourcesObj.AddComponent<ResourcesManager>(r =>
        {
            r.levelCenter = centre.Transform;
            r.level = level.Level;
        });
        level.Resources = resources;

        // The field is centred by the box that holds the world origin and every cube, so the generator stands at
        // the template's origin (the level is placed at the world origin) and the cubes' centres at y = 0.5.
        var generatorObj = PartBuilder.MarkerLocal(root, "Field", new Vector3(0f, 0.5f, 0f));
        generatorObj.AddComponent<LevelGenerator>(g =>
        {
            g.onLevelGenerated = ctx.Channels.onLevelGenerated;
            g.resources = resources;
            g.level = level.Level;
            if (file.picture != null) { g.columns = file.picture.Width; g.rows = file.picture.Height; }
        });

        if (level.SpawnPoint != null)
            root.AddComponent<LevelSpawn>(l => l.spawnPoint = level.SpawnPoint);

        var boundsObj = new SceneObject("Bounds", root);
        var a = PartBuilder.MarkerLocal(boundsObj, "BoundA", file.boundMin);
        var b = PartBuilder.MarkerLocal(boundsObj, "BoundB", file.boundMax);
        boundsObj.AddComponent<LevelBounds>(l => { l.boundA = a.Transform; l.boundB = b.Transform; });

        // a bed of bare soil under the field, so the holes the drill leaves show earth rather than lawn
        if (file.picture != null)
        {
            var parts = new PartBuilder();
            parts.PartLocal(root, "Soil", Mesh.Plane, new Vector3(file.levelCenter.X, 0.006f, file.levelCenter.Z),
                new Vector3(file.picture.Width + 1.2f, 1f, file.picture.Height + 1.2f), Palette.Soil);
        }
    }
}
