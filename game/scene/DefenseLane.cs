using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuarryGuard.Builders;

/// <summary>
/// One enemy lane of a level template: the crusher at the field's edge (its mouth pulls loose cubes in, its intake
/// hands them to the turret's clip), the turret behind it (a turning head with two recoiling barrels, muzzle flashes,
/// an aim line, the clip's count and a health gauge floating above it, and its effects), the enemies' road and the
/// spawner with its spawn rectangle and wave plan.
/// </summary>
internal static class DefenseLane
{
    /// <summary>The turret's health: one point per enemy blow.</summary>
    public const int TurretHealth = 40;
    /// <summary>The camera shakes of a blow on the turret and of its fall.</summary>
    public const string TurretHitShake = "camera/TurretHitShake", TurretDownShake = "camera/TurretDownShake";
    /// <summary>The rest scale of the turret's visible part; its parts are sized in hundredths of it.</summary>
    public const float ModelScale = 100f;
    /// <summary>Height of the head's pivot above the ground.</summary>
    public const float HeadHeight = 2.4f;
    /// <summary>The crusher's depth (z) and its mouth's width when the level file leaves it out.</summary>
    public const float CrusherDepth = 3.2f, MaxCrusherWidth = 24f;

    public static void Build(GameSceneContext ctx, LevelBuild level, PartBuilder parts, LaneFile lane, int index)
    {
        var file = level.File;
        var root = level.Root;
        string suffix = index == 0 ? "" : " " + (index + 1);

        var waves = Assets.Load<WaveData>(file.WavesOf(lane)); // checked with the game's data

        var cannon = BuildTurret(ctx, parts, root, "Turret" + suffix, lane.turret);
        float width = lane.crusherWidth > 0f ? lane.crusherWidth : MathF.Min(MaxCrusherWidth, file.boundMax.X - file.boundMin.X - 4f);
        var intake = BuildCrusher(ctx, parts, root, "Crusher" + suffix, lane.crusher, width, cannon);
        var spawner = BuildSpawner(ctx, parts, root, "Lane" + suffix, lane, waves, cannon);
        cannon.spawner = spawner;
        ctx.TurretTemplates.Add(cannon);
        ctx.IntakeTemplates.Add(intake);
    }

    // ---- the turret ----

    static Cannon BuildTurret(GameSceneContext ctx, PartBuilder parts, SceneObject levelRoot, string name, Vector3 at) =>
        BuildTurret<Cannon>(ctx, parts, levelRoot, name, at);

    /// <summary>
    /// A turret of class <typeparamref name="T"/> under <paramref name="levelRoot"/> at <paramref name="at"/>, with its
    /// model, barrels, effects and read-out, its upgrade tables taken from the context and its channels wired. Its lane
    /// (<see cref="Cannon.spawner"/>) is set by the caller.
    /// </summary>
    internal static T BuildTurret<T>(GameSceneContext ctx, PartBuilder parts, SceneObject levelRoot, string name, Vector3 at) where T : Cannon, new()
    {
        var o = new SceneObject(name, levelRoot);
        o.Transform.LocalPosition = at;

        parts.PartWorld(o, "Platform", Mesh.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(5.2f, 0.24f, 5.2f), Palette.Concrete);
        parts.PartWorld(o, "PlatformRim", Mesh.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(5.6f, 0.2f, 5.6f), Palette.TurretDark);

        var model = PartBuilder.MarkerWorld(o, "Model", Vector3.Zero, ModelScale);
        parts.PartWorld(model, "Base", Mesh.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(3f, 1.3f, 3f), Palette.TurretDark);
        parts.PartWorld(model, "Collar", Mesh.Cylinder, new Vector3(0f, 1.62f, 0f), new Vector3(3.2f, 0.24f, 3.2f), Palette.TurretTrim);
        parts.PartWorld(model, "Hopper", Mesh.Cube, new Vector3(0f, 2.0f, -1.55f), new Vector3(1.5f, 1.1f, 0.9f), Palette.TurretSteel);

        var head = PartBuilder.MarkerWorld(model, "Head", new Vector3(0f, HeadHeight, 0f), 0.25f);
        parts.PartWorld(head, "Body", Mesh.Cube, Vector3.Zero, new Vector3(2.3f, 1.3f, 2.1f), Palette.TurretBody);
        parts.PartWorld(head, "Cap", Mesh.Cube, new Vector3(0f, 0.78f, -0.15f), new Vector3(1.6f, 0.3f, 1.4f), Palette.TurretSteel);
        parts.PartWorld(head, "Visor", Mesh.Cube, new Vector3(0f, 0.2f, 1.06f), new Vector3(1.2f, 0.35f, 0.06f), Palette.TurretTrim);

        var (leftBarrel, leftMuzzle, leftFx) = Barrel(parts, head, "L", -0.55f);
        var (rightBarrel, rightMuzzle, rightFx) = Barrel(parts, head, "R", 0.55f);

        var clip = PartBuilder.MarkerWorld(o, "Clip", new Vector3(0f, 2.6f, -1.55f));

        var aimObject = PartBuilder.MarkerWorld(o, "AimLine", new Vector3(0f, HeadHeight, 0f));
        var aim = aimObject.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = 0.08f;
            l.endWidth = 0.03f;
            l.startColor = new Color(1f, 0.25f, 0.2f, 0.75f);
            l.endColor = new Color(1f, 0.4f, 0.2f, 0.15f);
        });

        var circle = PartBuilder.MarkerWorld(o, "EmptyClipRing", new Vector3(0f, 0.3f, 0f));
        circle.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var circleFx = EffectPresets.EmptyClipRing(circle);
        var emptyFx = EffectPresets.Burst(PartBuilder.MarkerWorld(o, "EmptyClipPuff", new Vector3(0f, 2.9f, -1.55f)), 18, new Color(0.6f, 0.6f, 0.62f, 0.8f), 2.5f, 0.7f, 0.35f, ParticleLook.SoftDot, 0.2f);
        var boostFx = PartBuilder.MarkerWorld(o, "Boost", new Vector3(0f, 0.4f, 0f));
        boostFx.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var boost = EffectPresets.Burst(boostFx, 50, Palette.TurretTrim, 7f, 0.6f, 0.3f, ParticleLook.Streak, -0.3f, ParticleShape.Circle, 2.6f);
        var die = EffectPresets.Burst(PartBuilder.MarkerWorld(o, "HitSparks", new Vector3(0f, 2.2f, 0.6f)), 24, new Color(1f, 0.55f, 0.15f), 8f, 0.5f, 0.28f, ParticleLook.Square, 1.2f, ParticleShape.Sphere, 0.5f);

        var (ammoText, gaugeImage) = BuildHud(ctx, o);

        var cannon = o.AddComponent<T>(c =>
        {
            c.damageData = ctx.Upgrades.Find(u => u.type == UpgradeType.Damage)!;
            c.fireRateData = ctx.Upgrades.Find(u => u.type == UpgradeType.FireRate)!;
            c.head = head.Transform;
            c.vec = Vector3.UnitY;
            c.ammoText = ammoText;
            c.leftBarrel = leftBarrel;
            c.rightBarrel = rightBarrel;
            c.leftCannonPos = leftMuzzle;
            c.rightCannonPos = rightMuzzle;
            c.leftFX = leftFx;
            c.rightFX = rightFx;
            c.seekRate = 0.2f;
            c.aimLine = aim;
            c.onShoot = ctx.Channels.onShoot;
            c.clipTransform = clip.Transform;
            c.circleFX = circleFx;
            c.emptyClipFX = emptyFx;
            c.maxHealth = TurretHealth;
            c.onCannonDestroyed = ctx.Channels.onCannonDestroyed;
            c.green = Palette.GaugeGreen;
            c.orange = Palette.GaugeOrange;
            c.red = Palette.GaugeRed;
            c.fillImage = gaugeImage;
            c.gauge = gaugeImage;
            c.buffDuration = 2f;
            c.turretTransform = model.Transform;
            c.boostFX = boost;
            c.dieFX = die;
            c.hitShake = Assets.Load<QuillonTools.CameraManager.Shake>(TurretHitShake);
            c.destroyedShake = Assets.Load<QuillonTools.CameraManager.Shake>(TurretDownShake);
        });
        // every enemy death makes the turret look for a target again; leaving the level empties its clip into the pool
        GameSceneContext.Listen(o, ctx.Channels.onDeath, cannon, nameof(Cannon.OnEnemyDeath));
        GameSceneContext.Listen(o, ctx.Channels.onRevive, cannon, nameof(Cannon.OnRevive));
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(o, ctx.Channels.onLevelComplete, cannon, nameof(Cannon.OnLevelComplete));
        return cannon;
    }

    /// <summary>One barrel: a pivot 0.04 of the head ahead (where the recoil returns to), its tube, its muzzle and flash.</summary>
    static (Transform barrel, Transform muzzle, ParticleEffect flash) Barrel(PartBuilder parts, SceneObject head, string side, float x)
    {
        var pivot = new SceneObject("Barrel" + side, head);
        pivot.Transform.LocalPosition = new Vector3(x / 25f, 0.1f / 25f, 0.04f);
        var along = Rotations.Euler(90f, 0f, 0f);
        parts.PartWorld(pivot, "Tube", Mesh.Cylinder, new Vector3(0f, 0f, 1.0f), new Vector3(0.46f, 2.1f, 0.46f), Palette.TurretSteel, along);
        parts.PartWorld(pivot, "Band", Mesh.Cylinder, new Vector3(0f, 0f, 0.35f), new Vector3(0.56f, 0.3f, 0.56f), Palette.TurretDark, along);
        parts.PartWorld(pivot, "Tip", Mesh.Cylinder, new Vector3(0f, 0f, 2.0f), new Vector3(0.6f, 0.28f, 0.6f), Palette.TurretDark, along);
        var muzzle = PartBuilder.MarkerWorld(pivot, "Muzzle" + side, new Vector3(0f, 0f, 2.25f));
        var flash = EffectPresets.MuzzleFlash(muzzle);
        return (pivot.Transform, muzzle.Transform, flash);
    }

    /// <summary>
    /// The turret's floating read-out, one row tilted to face the camera: the clip's count beside a cube, then the
    /// health gauge beside a heart. It hangs in front of the turret, over the crusher, and is placed from the camera's
    /// view (<see cref="TurretReadout"/>): on a long field the turret lies under the top bar or above the screen in the
    /// resting view, and the read-out then comes down below the bar. The gauge's fill runs over the middle of its
    /// picture (0.6 to 0.9 of its width), so a full turret shows a full bar and a destroyed one an empty bar.
    /// </summary>
    static (Label ammo, Image gauge) BuildHud(GameSceneContext ctx, SceneObject turret)
    {
        var hud = NewObject("Hud", turret);
        hud.Transform.LocalPosition = new Vector3(0f, 1.8f, -7.6f);
        hud.Transform.LocalRotation = Rotations.Euler(50f, 0f, 0f);
        hud.Transform.LocalScale = new Vector3(0.011f);
        hud.AddComponent<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.sortingOrder = -20; });
        hud.Rect().sizeDelta = new Vector2(780f, 110f);
        hud.AddComponent<TurretReadout>(r =>
        {
            r.brain = ctx.CameraBrain;
            r.keepBelow = ctx.TopBar.ToArray();
        });

        var ammoPill = NewPanel(hud, "AmmoPill", new Color(0.08f, 0.1f, 0.16f, 0.7f), 40f);
        ammoPill.raycastTarget = false;
        ammoPill.Rect().Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(250f, 96f), pivot: Anchor.MiddleLeft);
        var cube = NewImage(ammoPill.SceneObject, "Cube", DefensePictures.Cube);
        cube.raycastTarget = false;
        cube.Rect().Place(Anchor.MiddleLeft, new Vector2(55f, 0f), new Vector2(72f, 72f));
        var ammo = NewLabel(ammoPill.SceneObject, "Ammo", "0", 66f, Color.White);
        ammo.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, new Vector2(45f, 0f), new Vector2(-90f, 0f));
        ammo.wordWrap = false;

        var heart = NewImage(hud, "Heart", DefensePictures.Heart);
        heart.raycastTarget = false;
        heart.Rect().Place(Anchor.MiddleLeft, new Vector2(315f, 0f), new Vector2(70f, 70f));
        // the bar's picture is clear outside 0.6..0.9 of its width; both images span the same rectangle
        const float visible = 400f, full = visible / 0.3f;
        var barRect = (min: new Vector2(0f, 0.5f), pos: new Vector2(370f - 0.6f * full, 0f), size: new Vector2(full, 50f));
        var track = NewImage(hud, "GaugeTrack", GaugeBar, new Color(0.1f, 0.1f, 0.14f, 0.75f));
        track.raycastTarget = false;
        track.Rect().Set(barRect.min, barRect.min, new Vector2(0f, 0.5f), barRect.pos, barRect.size);
        var fill = NewImage(hud, "GaugeFill", GaugeBar, Palette.GaugeGreen);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        fill.fillAmount = 0.9f;
        fill.Rect().Set(barRect.min, barRect.min, new Vector2(0f, 0.5f), barRect.pos, barRect.size);
        return (ammo, fill);
    }

    static Sprite? _gaugeBar;

    /// <summary>A rounded bar over 0.6..0.9 of the picture's width, clear elsewhere, white so the image's colour tints it.</summary>
    static Sprite GaugeBar => _gaugeBar ??= DefensePictures.Draw("gauge bar", 500, 20, p =>
        // x runs over [-25, 25] in this 25:1 picture: the bar spans 5..20
        DefensePictures.RoundBox(p, new Vector2(12.5f, 0f), new Vector2(7.5f, 0.95f), 0.95f) < 0 ? Color.White : null);

    // ---- the crusher ----

    static CubeTransformer BuildCrusher(GameSceneContext ctx, PartBuilder parts, SceneObject levelRoot, string name, Vector3 at, float width, Cannon cannon)
    {
        var o = new SceneObject(name, levelRoot);
        o.Transform.LocalPosition = at;
        var transformer = o.AddComponent<Transformer>();
        float d = CrusherDepth, w = width;

        parts.PartWorld(o, "Pit", Mesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(w, 0.04f, d), Palette.PitDark);
        for (int i = 0; i < 2; i++)
        {
            var roller = parts.PartWorld(o, "Roller" + (i + 1), Mesh.Cylinder, new Vector3(0f, 0.22f, -0.55f + i * 1.1f), new Vector3(0.55f, w - 0.3f, 0.55f), Palette.CrusherSteel,
                Rotations.Euler(0f, 0f, 90f));
            float spin = i == 0 ? 240f : -240f;
            roller.AddComponent<Spinner>(s => s.degreesPerSecond = spin);
            // teeth along each roller
            int teeth = Math.Max(3, (int)(w / 1.2f));
            for (int t = 0; t < teeth; t++)
            {
                float tx = -w * 0.5f + 0.6f + t * ((w - 1.2f) / Math.Max(1, teeth - 1));
                parts.PartWorld(o, "Tooth", Mesh.Cube, new Vector3(tx, 0.34f, -0.55f + i * 1.1f), new Vector3(0.22f, 0.3f, 0.7f), Palette.Hazard,
                    Rotations.Euler(45f, 0f, 0f));
            }
        }

        // the yellow frame: low side posts and a tall back wall that keeps pushed cubes in
        foreach (float side in new[] { -1f, 1f })
        {
            var post = parts.PartWorld(o, side < 0 ? "SideL" : "SideR", Mesh.Cube, new Vector3(side * (w * 0.5f + 0.3f), 0.55f, 0.1f), new Vector3(0.6f, 1.1f, d + 0.6f), Palette.CrusherYellow);
            post.Layer = GameLayers.Crusher;
            PartBuilder.Box(post, Vector3.One, Vector3.Zero);
            parts.PartWorld(o, "Stripe", Mesh.Cube, new Vector3(side * (w * 0.5f + 0.3f), 1.12f, 0.1f), new Vector3(0.64f, 0.06f, d + 0.64f), Palette.Hazard);
        }
        var back = parts.PartWorld(o, "BackWall", Mesh.Cube, new Vector3(0f, 0.8f, d * 0.5f + 0.35f), new Vector3(w + 1.2f, 1.6f, 0.7f), Palette.CrusherYellow);
        back.Layer = GameLayers.Crusher;
        PartBuilder.Box(back, Vector3.One, Vector3.Zero);
        parts.PartWorld(o, "BackStripe", Mesh.Cube, new Vector3(0f, 1.3f, d * 0.5f + 0.0f), new Vector3(w + 1.24f, 0.22f, 0.06f), Palette.Hazard);

        // the mouth pulls a loose cube in; the intake, just inside it, hands the cube to the turret
        var mouth = new SceneObject("Mouth", o) { Layer = GameLayers.Crusher };
        PartBuilder.Box(mouth, new Vector3(w, 1.8f, d), new Vector3(0f, 0.9f, 0f), trigger: true);
        mouth.AddComponent<TransformTrigger>();

        var intakeObject = new SceneObject("Intake", o) { Layer = GameLayers.Crusher };
        PartBuilder.Box(intakeObject, new Vector3(w - 0.4f, 1.4f, d - 1.2f), new Vector3(0f, 0.7f, 0.4f), trigger: true);
        var rows = ctx.ComboThresholds;
        var intake = intakeObject.AddComponent<CubeTransformer>(c =>
        {
            c.transformer = transformer;
            c.comboTimer = rows.comboTimer;
            c.onComboIncreased = ctx.Channels.onComboIncreased;
            c.cannon = cannon;
            c.comboThresholds = new List<ComboThreshold>(rows.thresholds);
        });
        return intake;
    }

    // ---- the lane ----

    static Spawner BuildSpawner(GameSceneContext ctx, PartBuilder parts, SceneObject levelRoot, string name, LaneFile lane, WaveData waves, Cannon cannon)
    {
        var o = new SceneObject(name, levelRoot);
        o.Transform.LocalPosition = new Vector3((lane.cornerA.X + lane.cornerB.X) * 0.5f, 0f, (lane.cornerA.Z + lane.cornerB.Z) * 0.5f);
        var a = new SceneObject("PointA", o);
        a.Transform.Position = lane.cornerA;
        var b = new SceneObject("PointB", o);
        b.Transform.Position = lane.cornerB;

        // the road the enemies walk, from beyond the spawn rectangle to the turret, and the spawn ground itself
        float x0 = MathF.Min(lane.cornerA.X, lane.cornerB.X), x1 = MathF.Max(lane.cornerA.X, lane.cornerB.X);
        float zFar = MathF.Max(lane.cornerA.Z, lane.cornerB.Z) + 3f, zNear = lane.turret.Z + 1f;
        var road = new SceneObject(name + " Road", levelRoot);
        road.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, 0.008f, (zFar + zNear) * 0.5f);
        road.Transform.LocalScale = new Vector3(x1 - x0 + 5f, 1f, zFar - zNear);
        road.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = parts.Mat(new Color(0.58f, 0.47f, 0.33f), "Road"); r.castShadows = false; });
        var spawnGround = new SceneObject(name + " Spawn", levelRoot);
        spawnGround.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, 0.014f, (lane.cornerA.Z + lane.cornerB.Z) * 0.5f);
        spawnGround.Transform.LocalScale = new Vector3(x1 - x0 + 3f, 1f, MathF.Abs(lane.cornerB.Z - lane.cornerA.Z) + 3f);
        spawnGround.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = parts.Mat(new Color(0.42f, 0.3f, 0.5f), "Spawn ground"); r.castShadows = false; });

        var spawner = o.AddComponent<Spawner>(s =>
        {
            s.pointA = a.Transform;
            s.pointB = b.Transform;
            s.waveData = waves;
            s.primaryCannon = cannon;
        });
        GameSceneContext.Listen(o, ctx.Channels.onClickStart, spawner, nameof(Spawner.OnClickStart));
        GameSceneContext.Listen(o, ctx.Channels.onGameOver, spawner, nameof(Spawner.OnGameOver));
        GameSceneContext.Listen(o, ctx.Channels.onRevive, spawner, nameof(Spawner.OnRevive));
        return spawner;
    }
}
