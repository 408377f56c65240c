/*
 * Turns a kind's numbers into one enemy template. Build hangs six limbs side by side under a root,
 * adds the face and any headgear to the head, then puts body, capsule, animator and ragdoll on the
 * root, and last the Enemy component, which takes references to parts made before it. Controller
 * gives the animator three clips whose channels address the limbs by the names Build gave them, so
 * limb names, pivots and clip keys have to change together. Lengths are multiplied by the kind's
 * size, and no state is kept between calls.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>
/// The three enemy templates, built from boxes: a body with a head, two arms and two legs, each part its own body
/// (kinematic and posed by the animator while the enemy lives, flung as a ragdoll when it dies) around one capsule
/// that the turret's shots hit. The animator walks, idles and attacks; the attack's blow calls the enemy's
/// <c>HitCannon</c> through an animation event. <c>Base</c> walks, <c>Boss</c> is big, slow and tough, <c>Tuto</c>
/// stands still and waits to be shot.
/// </summary>
internal static class DefenseEnemies
{
    /// <summary>What sets the three kinds apart.</summary>
    public sealed record Kind(string Name, float Size, float Health, float Speed, bool Walks, float AnimationSpeed, float PartMass);

    public static readonly Kind Base = new("Enemy", 1f, 30f, 2.4f, true, 1f, 6f);
    /// <summary>
    /// The animation speed stretches the attack too: at 0.75 the 1.2 s clip lasts 1.2 / 0.75 = 1.6
    /// s and its blow lands 0.8 s in.
    /// </summary>
    public static readonly Kind Boss = new("Boss", 1.6f, 160f, 1.5f, true, 0.75f, 14f);
    /// <summary>
    /// Speed 0 and Walks false belong together, because Build copies them separately into moveSpeed
    /// and startRun.
    /// </summary>
    public static readonly Kind Tuto = new("Tuto", 0.9f, 20f, 0f, false, 1f, 5f);

    /// <summary>The blow of the attack swing, seconds into its 1.2 s clip.</summary>
    public const float BlowTime = 0.6f;

    public static Enemy Build(GameSceneContext ctx, PartBuilder parts, Kind kind)
    {
        float k = kind.Size;
        var root = SceneObject.CreateTemplate(kind.Name);
        root.Layer = GameLayers.Enemy;
        var skin = ctx.EnemyBase;
        var looks = new List<MeshRenderer>();

        // Makes a pivot object at the joint and a mesh child offset from it, so that turning the
        // pivot swings the box about its shoulder, hip or neck instead of its middle. Each call
        // also appends its renderer to looks, which makes the order of the calls below
        // significant.
        SceneObject Limb(string name, Vector3 pivot, Vector3 meshOffset, Vector3 meshSize)
        {
            var o = new SceneObject(name, root) { Layer = GameLayers.EnemyPart };
            o.Transform.LocalPosition = pivot * k;
            var mesh = new SceneObject(name + "Mesh", o) { Layer = GameLayers.EnemyPart };
            mesh.Transform.LocalPosition = meshOffset * k;
            // The scale sits on the mesh child alone; on the pivot it would also stretch whatever
            // hangs there, such as the eyes and horns on the head.
            mesh.Transform.LocalScale = meshSize * k;
            looks.Add(mesh.AddComponent<MeshRenderer>(m => { m.mesh = Mesh.Cube; m.material = skin; }));
            // The pivot is unscaled, so the collider repeats the mesh's size and offset to cover
            // the same box.
            o.AddComponent<BoxCollider>(c => { c.size = meshSize * k; c.center = meshOffset * k; });
            o.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.mass = kind.PartMass; r.angularDrag = 1f; r.drag = 0.1f; });
            return o;
        }

        // Torso has to come first, since looks[0] becomes the enemy's main renderer. At size 1 the
        // legs hang from 1.05 down to about the ground, the torso spans 1.025 to 2.075 and the
        // head 2.11 to 2.89.
        Limb("Torso", new Vector3(0f, 1.05f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(1.15f, 1.05f, 0.75f));
        var head = Limb("Head", new Vector3(0f, 2.12f, 0f), new Vector3(0f, 0.38f, 0f), new Vector3(0.85f, 0.78f, 0.8f));
        Limb("ArmL", new Vector3(-0.78f, 1.95f, 0f), new Vector3(0f, -0.45f, 0f), new Vector3(0.32f, 0.95f, 0.34f));
        Limb("ArmR", new Vector3(0.78f, 1.95f, 0f), new Vector3(0f, -0.45f, 0f), new Vector3(0.32f, 0.95f, 0.34f));
        Limb("LegL", new Vector3(-0.3f, 1.05f, 0f), new Vector3(0f, -0.52f, 0f), new Vector3(0.4f, 1.05f, 0.44f));
        Limb("LegR", new Vector3(0.3f, 1.05f, 0f), new Vector3(0f, -0.52f, 0f), new Vector3(0.4f, 1.05f, 0.44f));

        // the face keeps its own colours through flashes and death
        foreach (float side in new[] { -1f, 1f })
        {
            // The head's front lies at z 0.4 and the eye spans 0.38 to 0.44, so it is sunk
            // slightly into the head and still shows. Face parts are not added to looks, which
            // keeps them out of the renderers given to the enemy.
            var eye = parts.PartWorld(head, side < 0 ? "EyeL" : "EyeR", Mesh.Cube, new Vector3(0.2f * side, 0.45f, 0.41f) * k, new Vector3(0.24f, 0.24f, 0.06f) * k, Palette.EyeWhite);
            eye.Layer = GameLayers.EnemyPart;
            // Spans z 0.43 to 0.47, just in front of the eye's face at 0.44, so the two surfaces
            // do not coincide and flicker.
            var pupil = parts.PartWorld(head, side < 0 ? "PupilL" : "PupilR", Mesh.Cube, new Vector3(0.2f * side, 0.42f, 0.45f) * k, new Vector3(0.11f, 0.12f, 0.04f) * k, Palette.Pupil);
            pupil.Layer = GameLayers.EnemyPart;
        }
        // Kind is a record, so this compares values, not references. A kind equal to neither Boss
        // nor Tuto gets a bare head.
        if (kind == Boss)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The tilt takes the opposite sign of the side, so both horns lean outwards.
                var horn = parts.PartWorld(head, side < 0 ? "HornL" : "HornR", Mesh.Cone, new Vector3(0.36f * side, 0.95f, 0f) * k, new Vector3(0.22f, 0.5f, 0.22f) * k, Palette.Horn,
                    Rotations.Euler(0f, 0f, -20f * side));
                horn.Layer = GameLayers.EnemyPart;
            }
        }
        else if (kind == Tuto)
        {
            var hat = parts.PartWorld(head, "Hat", Mesh.Cone, new Vector3(0f, 1.0f, 0f) * k, new Vector3(0.5f, 0.55f, 0.5f) * k, Palette.TutoHat);
            hat.Layer = GameLayers.EnemyPart;
        }

        var shootPoint = new SceneObject("ShootPosition", root);
        shootPoint.Transform.LocalPosition = new Vector3(0f, 1.55f * k, 0f);

        var body = root.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.mass = kind.PartMass; r.angularDrag = 1f; });
        // At size 1 the capsule reaches from 0 to 2.9, just over the head's top at 2.89; for Boss
        // that is 2.9 × 1.6 = 4.64. Change it along with the limb sizes.
        var capsule = root.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = 0.8f * k;
            c.height = 2.9f * k;
            c.center = new Vector3(0f, 1.45f * k, 0f);
        });
        var anim = root.AddComponent<Animator>(a =>
        {
            a.controller = Controller(kind);
            a.speed = kind.AnimationSpeed;
        });
        var ragdoll = root.AddComponent<RagdollController>(r => r.mainCollider = capsule);
        var enemy = root.AddComponent<Enemy>(e =>
        {
            e.moveSpeed = kind.Speed;
            e.startHealth = kind.Health;
            e.startRun = kind.Walks;
            e.anim = anim;
            e.shootPosition = shootPoint.Transform;
            e.meshRenderer = looks[0];
            // The other five limbs: head, arms and legs, in the order they were built.
            e.lookRenderers = looks.GetRange(1, looks.Count - 1);
            e.onDeath = ctx.Channels.onDeath;
            e.ragdoll = ragdoll;
            // the sparks fly off the chest, on the side facing the turret
            e.hitEffectOffset = new Vector3(0f, 1.7f * k, -0.9f * k);
        });
        // leaving a level sends every enemy in play back to the pool (only enemies in play listen)
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(root, ctx.Channels.onLevelComplete, enemy, nameof(Enemy.OnLevelComplete));
        return enemy;
    }

    /// <summary>The walk, idle and attack states of one kind (its proportions set the bobbing).</summary>
    static AnimatorController Controller(Kind kind)
    {
        float k = kind.Size;
        // Position channels replace a limb's local position instead of adding to it, so these must
        // equal the Torso and Head pivots in Build; otherwise the part jumps as soon as a clip
        // plays.
        float torsoY = 1.05f * k, headY = 2.12f * k;
        var c = new AnimatorController(kind.Name + " animator").AddBool("idle").AddTrigger("Attack");

        // First and last keys are equal, so the loop closes without a jerk. Legs swing in
        // opposition, each arm against the leg of its own side, and the body rises twice per
        // cycle, once for each step.
        var walk = new AnimationClip("Walk", 0.8f, loop: true)
            .AddChannel("LegL", AnimatedProperty.LocalEulerAngles, K(0f, 28, 0, 0), K(0.4f, -28, 0, 0), K(0.8f, 28, 0, 0))
            .AddChannel("LegR", AnimatedProperty.LocalEulerAngles, K(0f, -28, 0, 0), K(0.4f, 28, 0, 0), K(0.8f, -28, 0, 0))
            .AddChannel("ArmL", AnimatedProperty.LocalEulerAngles, K(0f, -24, 0, 4), K(0.4f, 24, 0, 4), K(0.8f, -24, 0, 4))
            .AddChannel("ArmR", AnimatedProperty.LocalEulerAngles, K(0f, 24, 0, -4), K(0.4f, -24, 0, -4), K(0.8f, 24, 0, -4))
            .AddChannel("Torso", AnimatedProperty.LocalEulerAngles, K(0f, 4, 0, 3), K(0.4f, 4, 0, -3), K(0.8f, 4, 0, 3))
            .AddChannel("Head", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, -3), K(0.4f, 0, 0, 3), K(0.8f, 0, 0, -3))
            .AddChannel("Torso", AnimatedProperty.LocalPosition, P(0f, torsoY), P(0.2f, torsoY + 0.07f * k), P(0.4f, torsoY), P(0.6f, torsoY + 0.07f * k), P(0.8f, torsoY))
            .AddChannel("Head", AnimatedProperty.LocalPosition, P(0f, headY), P(0.2f, headY + 0.07f * k), P(0.4f, headY), P(0.6f, headY + 0.07f * k), P(0.8f, headY));

        // The single-key leg channels hold the legs straight. Every clip drives the same eight
        // channels, so no limb keeps a pose left over from the previous state.
        var idle = new AnimationClip("Idle", 1.6f, loop: true)
            .AddChannel("LegL", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 0))
            .AddChannel("LegR", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 0))
            .AddChannel("ArmL", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 4), K(0.8f, 0, 0, 10), K(1.6f, 0, 0, 4))
            .AddChannel("ArmR", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, -4), K(0.8f, 0, 0, -10), K(1.6f, 0, 0, -4))
            .AddChannel("Torso", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 0))
            .AddChannel("Head", AnimatedProperty.LocalEulerAngles, K(0f, 0, -8, 0), K(0.8f, 0, 8, 0), K(1.6f, 0, -8, 0))
            .AddChannel("Torso", AnimatedProperty.LocalPosition, P(0f, torsoY), P(0.8f, torsoY + 0.04f * k), P(1.6f, torsoY))
            .AddChannel("Head", AnimatedProperty.LocalPosition, P(0f, headY), P(0.8f, headY + 0.05f * k), P(1.6f, headY));

        // both fists go up behind the head, then come down hard on the turret
        var attack = new AnimationClip("Attack", 1.2f, loop: true)
            .AddChannel("LegL", AnimatedProperty.LocalEulerAngles, K(0f, -10, 0, 0), K(0.6f, -18, 0, 0), K(1.2f, -10, 0, 0))
            .AddChannel("LegR", AnimatedProperty.LocalEulerAngles, K(0f, 12, 0, 0), K(0.6f, 6, 0, 0), K(1.2f, 12, 0, 0))
            .AddChannel("ArmL", AnimatedProperty.LocalEulerAngles, K(0f, -20, 0, 0), K(0.45f, -170, 0, 8), K(BlowTime, -50, 0, 0), K(0.85f, -40, 0, 0), K(1.2f, -20, 0, 0))
            .AddChannel("ArmR", AnimatedProperty.LocalEulerAngles, K(0f, -20, 0, 0), K(0.45f, -170, 0, -8), K(BlowTime, -50, 0, 0), K(0.85f, -40, 0, 0), K(1.2f, -20, 0, 0))
            .AddChannel("Torso", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 0), K(0.45f, -14, 0, 0), K(BlowTime, 20, 0, 0), K(0.85f, 12, 0, 0), K(1.2f, 0, 0, 0))
            .AddChannel("Head", AnimatedProperty.LocalEulerAngles, K(0f, 0, 0, 0), K(0.45f, -10, 0, 0), K(BlowTime, 14, 0, 0), K(1.2f, 0, 0, 0))
            .AddChannel("Torso", AnimatedProperty.LocalPosition, P(0f, torsoY), P(0.45f, torsoY + 0.1f * k), P(BlowTime, torsoY - 0.08f * k), P(1.2f, torsoY))
            .AddChannel("Head", AnimatedProperty.LocalPosition, new Keyframe(0f, new Vector3(0f, headY, 0f)), new Keyframe(0.45f, new Vector3(0f, headY + 0.1f * k, -0.12f * k)),
                new Keyframe(BlowTime, new Vector3(0f, headY - 0.1f * k, 0.3f * k)), new Keyframe(1.2f, new Vector3(0f, headY, 0f)))
            .AddEvent(BlowTime, nameof(Enemy.HitCannon));

        var walkState = c.AddState("Walk", walk);
        var idleState = c.AddState("Idle", idle);
        var attackState = c.AddState("Attack", attack);
        walkState.AddTransition(idleState).WhenTrue("idle").Over(0.2f);
        idleState.AddTransition(walkState).WhenFalse("idle").Over(0.2f);
        // Attack can be entered from any state but has no transition out, and its clip loops. Once
        // triggered, the blow event therefore comes round with every swing, and changing "idle"
        // does not end it.
        c.AddAnyStateTransition(attackState).OnTrigger("Attack").Over(0.15f);
        return c;
    }

    /// <summary>
    /// A rotation key: Euler angles in degrees about x, y and z.
    /// </summary>
    static Keyframe K(float time, float x, float y, float z) => new(time, new Vector3(x, y, z));

    /// <summary>
    /// A height key with x and z at 0, so it suits only limbs whose pivot is on the centre line,
    /// Torso and Head; an arm or leg would be pulled to the middle. The attack's head keys also
    /// move in z and are written out in full.
    /// </summary>
    static Keyframe P(float time, float y) => new(time, new Vector3(0f, y, 0f));
}
