using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>
/// The digging machine: a chunky orange body on two tracks with a wide yellow blade in front. Its body (layer
/// "Player") is stopped by field cubes; the blade (its own kinematic body, layer "Shovel") and the drill's box around
/// it wear the cubes down; an invisible blocker in front of the blade and two jointed wings at its edges push the
/// loose cubes along. Machine-local +z is forward, y up, the root on the ground.
/// </summary>
internal static class DiggingMachine
{
    /// <summary>The blade's starting width (the size upgrade's first value replaces it at start).</summary>
    public const float BladeWidth = 3f;
    public const float BladeHeight = 0.9f;
    public const float BladeDepth = 0.3f;
    /// <summary>Machine-local z of the blade's centre, just ahead of the body's front (z = 1.3).</summary>
    public const float BladeZ = 1.55f;
    public const float BladeY = 0.45f;

    static readonly string[] WheelPaths =
    {
        "Wheels/WheelL0", "Wheels/WheelL1", "Wheels/WheelL2", "Wheels/WheelR0", "Wheels/WheelR1", "Wheels/WheelR2",
    };

    public static void Build(GameSceneContext ctx, PartBuilder parts, Vector3 start)
    {
        var machine = new SceneObject("Machine") { Layer = GameLayers.Player };
        machine.Transform.Position = start;
        var body = machine.AddComponent<Rigidbody>(b =>
        {
            b.mass = 40f;
            b.useGravity = false;
            b.isKinematic = true;
            b.angularDrag = 5f;
            b.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        });
        machine.AddComponent<BoxCollider>(c => { c.size = new Vector3(2.3f, 1.3f, 2.6f); c.center = new Vector3(0f, 0.75f, 0f); });

        BuildLooks(parts, machine);

        // the blade: its own kinematic body, so it pushes loose cubes and a refill growing in near it breaks loose
        var blade = parts.PartLocal(machine, "Shovel", Mesh.Cube, new Vector3(0f, BladeY, BladeZ), new Vector3(BladeWidth, BladeHeight, BladeDepth), Palette.BladeYellow);
        blade.Layer = GameLayers.Shovel;
        var bladeBody = blade.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; b.mass = 5f; });
        blade.AddComponent<BoxCollider>();

        var top = parts.PartLocal(machine, "TopPart", Mesh.Cube, new Vector3(0f, BladeY + BladeHeight * 0.5f + 0.06f, BladeZ - 0.06f),
            new Vector3(BladeWidth, 0.14f, BladeDepth + 0.2f), Palette.BladeEdge);

        // invisible: part of the machine's body, it meets only loose cubes and shoves them ahead of the blade
        var blocker = PartBuilder.MarkerLocal(machine, "InvisBlocker", new Vector3(0f, 0.5f, BladeZ + 0.3f));
        blocker.Layer = GameLayers.Blocker;
        blocker.Transform.LocalScale = new Vector3(BladeWidth * 0.75f, 0.8f, 0.3f);
        blocker.AddComponent<BoxCollider>();

        var rightEdge = PartBuilder.MarkerLocal(machine, "RightEdge", new Vector3(BladeWidth * 0.5f, BladeY, BladeZ));
        var leftEdge = PartBuilder.MarkerLocal(machine, "LeftEdge", new Vector3(-BladeWidth * 0.5f, BladeY, BladeZ));
        var rightWing = Wing(parts, machine, "RightWing", rightEdge.Transform.LocalPosition, +1f, bladeBody);
        var leftWing = Wing(parts, machine, "LeftWing", leftEdge.Transform.LocalPosition, -1f, bladeBody);

        var camFollow = PartBuilder.MarkerLocal(machine, "CamFollow", Vector3.Zero);
        var back = PartBuilder.MarkerLocal(machine, "BackPosition", new Vector3(0f, 0.6f, -2.6f));

        // effects: tread marks behind, dust behind while it drives, dust where it digs, sparkles for an upgrade
        var treads = PartBuilder.MarkerLocal(machine, "TreadMarks", new Vector3(0f, 0.05f, -1.3f));
        var trail = treads.AddComponent<TrailRenderer>(t =>
        {
            t.time = 1.6f;
            t.startWidth = 1.5f;
            t.endWidth = 1.1f;
            t.minVertexDistance = 0.25f;
            t.startColor = new Color(0.34f, 0.24f, 0.15f, 0.6f);
            t.endColor = new Color(0.34f, 0.24f, 0.15f, 0f);
        });
        var dustObj = PartBuilder.MarkerLocal(machine, "Dust", new Vector3(0f, 0.2f, -1.5f));
        dustObj.Transform.LocalRotation = Rotations.Euler(-35f, 180f, 0f);
        var dust = EffectPresets.Dust(dustObj, 14f, playOnEnable: false);
        var digDustObj = PartBuilder.MarkerLocal(machine, "DigDust", new Vector3(0f, 0.3f, BladeZ + 0.4f));
        digDustObj.Transform.LocalRotation = Rotations.Euler(-60f, 0f, 0f);
        var digDust = EffectPresets.Dust(digDustObj, 45f, playOnEnable: false);
        var upgradeObj = PartBuilder.MarkerLocal(machine, "UpgradeFX", new Vector3(0f, 1.2f, 0f));
        var upgradeFX = upgradeObj.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = false;
            p.looping = false;
            p.duration = 0.6f;
            p.rateOverTime = 0f;
            p.bursts.Add(new ParticleBurst(0f, 40));
            p.shape = ParticleShape.Sphere;
            p.radius = 1.2f;
            p.startSpeed = new FloatRange(3f, 6f);
            p.startLifetime = new FloatRange(0.6f, 1.1f);
            p.startSize = new FloatRange(0.15f, 0.3f);
            p.gravity = 0.6f;
            p.simulationSpace = ParticleSpace.World;
            p.startColorPalette = new[] { new Color(1f, 0.92f, 0.3f), Color.White, new Color(0.5f, 0.85f, 1f) };
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.look = ParticleLook.Square;
            p.angularVelocity = new FloatRange(-360f, 360f);
            p.blend = ParticleBlend.Additive;
        });

        var drill = machine.AddComponent<Drill>(d =>
        {
            // loose cubes in the box are found too: they take no damage, but the blade shoving them still pulses
            d.cubeLayer = GameLayers.Mask(GameLayers.DigCube) | GameLayers.Mask(GameLayers.DeadCube);
            d.maxCubes = 50;
            d.damage = 10f;
            d.shovel = blade.Transform;
            d.hapticDelay = 0.25f;
            d.digFX = digDust;
        });
        var shovel = blade.AddComponent<ShovelBuilder>(s =>
        {
            s.leftEdge = leftEdge.Transform;
            s.rightEdge = rightEdge.Transform;
            s.rightPart = rightWing;
            s.leftPart = leftWing;
            s.invisBlocker = blocker.Transform;
            s.topPart = top.Transform;
            s.drill = drill;
        });
        var anim = machine.AddComponent<Animator>(a => a.controller = Controller());
        var player = machine.AddComponent<Player>(p =>
        {
            p.cubeLayer = GameLayers.Mask(GameLayers.DeadCube);
            p.controlRadius = 4f;
            p.rotationSpeed = 10f;
            p.movementSpeed = 8f;
            p.upgradeFX = upgradeFX;
            p.anim = anim;
            p.drillTrail = trail;
            p.playerTrail = dust;
            p.camFollow = camFollow.Transform;
            p.camFollowSpeed = 20f;
            p.backPosition = back.Transform;
            p.drill = drill;
            p.shovel = shovel;
        });
        machine.AddComponent<MachineDust>(m => { m.body = body; m.dust = dust; });

        var channels = ctx.Channels;
        GameSceneContext.Listen<OnGameStartListener, object?>(machine, channels.onGameStart, player, nameof(Player.OnLevelStart));
        GameSceneContext.Listen(machine, channels.onClickStart, player, nameof(Player.OnClickStart));
        GameSceneContext.Listen(machine, channels.onGameOver, player, nameof(Player.OnGameOver));
        GameSceneContext.Listen(machine, channels.onRevive, player, nameof(Player.OnRevive));
        GameSceneContext.Listen(machine, channels.onLevelGenerated, player, nameof(Player.OnLevelGenerated));
        GameSceneContext.Listen(machine, channels.onNewUpgradeProposed, player, nameof(Player.OnNewUpgradeProposed));

        ctx.Player = player;
        ctx.Drill = drill;
        ctx.Shovel = shovel;
    }

    /// <summary>
    /// A wing: a pivot with its own body, jointed to the blade, turned 30 degrees about x as the blade builder sets
    /// it; its plate is turned back under the pivot so that it stands upright, splayed outwards like a funnel.
    /// </summary>
    static FixedJoint Wing(PartBuilder parts, SceneObject machine, string name, Vector3 at, float side, Rigidbody blade)
    {
        var pivot = PartBuilder.MarkerLocal(machine, name, at);
        pivot.Layer = GameLayers.Shovel;
        var tilt = Rotations.Euler(30f, 0f, 0f);
        pivot.Transform.LocalRotation = tilt;
        pivot.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 1f; b.angularDrag = 5f; });
        var splay = Rotations.Euler(0f, side * 25f, 0f);
        var undo = Quaternion.Inverse(tilt);
        var plateOffset = Vector3.Transform(new Vector3(side * 0.05f, 0f, 0.4f), splay);
        var plate = parts.PartLocal(pivot, "Plate", Mesh.Cube, Vector3.Transform(plateOffset, undo), new Vector3(0.12f, BladeHeight, 0.85f),
            Palette.BladeYellow, undo * splay);
        plate.Layer = GameLayers.Shovel;
        plate.AddComponent<BoxCollider>();
        return pivot.AddComponent<FixedJoint>(j => j.connectedBody = blade);
    }

    static void BuildLooks(PartBuilder parts, SceneObject machine)
    {
        var chassis = new SceneObject("Chassis", machine);
        parts.PartLocal(chassis, "Body", Mesh.Cube, new Vector3(0f, 0.95f, -0.1f), new Vector3(2f, 0.8f, 2.3f), Palette.MachineBody);
        parts.PartLocal(chassis, "Hood", Mesh.Cube, new Vector3(0f, 1.42f, 0.55f), new Vector3(1.7f, 0.18f, 0.9f), Palette.MachineBody);
        parts.PartLocal(chassis, "Cab", Mesh.Cube, new Vector3(0f, 1.8f, -0.5f), new Vector3(1.45f, 0.85f, 1.2f), Palette.MachineBody);
        parts.PartLocal(chassis, "Roof", Mesh.Cube, new Vector3(0f, 2.27f, -0.5f), new Vector3(1.6f, 0.1f, 1.35f), Palette.Dark);
        parts.PartLocal(chassis, "Window", Mesh.Cube, new Vector3(0f, 1.85f, 0.11f), new Vector3(1.2f, 0.5f, 0.04f), Palette.Glass);
        parts.PartLocal(chassis, "SideWindowL", Mesh.Cube, new Vector3(-0.73f, 1.85f, -0.5f), new Vector3(0.04f, 0.45f, 0.8f), Palette.Glass);
        parts.PartLocal(chassis, "SideWindowR", Mesh.Cube, new Vector3(0.73f, 1.85f, -0.5f), new Vector3(0.04f, 0.45f, 0.8f), Palette.Glass);
        parts.PartLocal(chassis, "Exhaust", Mesh.Cylinder, new Vector3(0.62f, 1.95f, 0.45f), new Vector3(0.18f, 0.9f, 0.18f), Palette.Dark);
        parts.PartLocal(chassis, "Beacon", Mesh.Sphere, new Vector3(0f, 2.42f, -0.5f), new Vector3(0.28f), new Color(1f, 0.55f, 0.1f));
        parts.PartLocal(chassis, "Grille", Mesh.Cube, new Vector3(0f, 0.95f, 1.06f), new Vector3(1.5f, 0.4f, 0.04f), Palette.Dark);
        parts.PartLocal(chassis, "ArmL", Mesh.Cube, new Vector3(-0.75f, 0.6f, 1.2f), new Vector3(0.22f, 0.22f, 0.9f), Palette.Steel);
        parts.PartLocal(chassis, "ArmR", Mesh.Cube, new Vector3(0.75f, 0.6f, 1.2f), new Vector3(0.22f, 0.22f, 0.9f), Palette.Steel);

        parts.PartLocal(machine, "TrackL", Mesh.Cube, new Vector3(-1.12f, 0.36f, -0.1f), new Vector3(0.55f, 0.62f, 2.7f), Palette.Dark);
        parts.PartLocal(machine, "TrackR", Mesh.Cube, new Vector3(1.12f, 0.36f, -0.1f), new Vector3(0.55f, 0.62f, 2.7f), Palette.Dark);
        var wheels = new SceneObject("Wheels", machine);
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 3; i++)
            {
                float x = side == 0 ? -1.12f : 1.12f;
                parts.PartLocal(wheels, $"Wheel{(side == 0 ? 'L' : 'R')}{i}", Mesh.Cylinder, new Vector3(x, 0.36f, -0.95f + i * 0.85f),
                    new Vector3(0.5f, 0.6f, 0.5f), Palette.Steel, Rotations.Euler(0f, 0f, 90f));
            }
    }

    /// <summary>"Idle" (a faint engine shake) and "Run" (wheels turning, the body bobbing), switched by the boolean "Run".</summary>
    static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle", 0.5f, loop: true).WithPose((pose, t) =>
            pose.SetLocalPosition("Chassis", new Vector3(0f, 0.012f * MathF.Sin(t * MathF.Tau * 4f), 0f)));
        var run = new AnimationClip("Run", 0.6f, loop: true).WithPose((pose, t) =>
        {
            pose.SetLocalPosition("Chassis", new Vector3(0f, 0.035f * MathF.Abs(MathF.Sin(t * MathF.Tau * 2f)), 0f));
            for (int i = 0; i < WheelPaths.Length; i++)
                pose.SetLocalRotation(WheelPaths[i], Rotations.Euler(t * 360f, 0f, 90f));
        });
        var controller = new AnimatorController("Machine");
        controller.AddBool("Run");
        var idleState = controller.AddState("Idle", idle);
        var runState = controller.AddState("Run", run);
        idleState.AddTransition(runState).WhenTrue("Run").Over(0.15f);
        runState.AddTransition(idleState).WhenFalse("Run").Over(0.2f);
        return controller;
    }
}
