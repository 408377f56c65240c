/*
 * Fills a scene in one pass of code: Register gives Build to the scene service under ScenePath,
 * and Build makes the objects one after another. Shape makes free-standing primitives, while Part
 * hangs a piece under a parent and places it relative to that parent. Positions are written out as
 * numbers and some depend on others, as the aim line's ends do, so moving one object can mean
 * editing a second place. Once built, the scene moves through its components: the turret's
 * Animator, the particle effect and DemoCircle, which carries the trailing ball.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Samples;

/// <summary>
/// The host's own demonstration scene: a lit ground, a field of instanced cubes in three shared materials, the
/// primitive shapes, a spinning arm posed by an animator, a trail, a two-point line, a ground splat and a spark
/// fountain. It shows the renderer works before any game scene exists.
/// </summary>
public static class HostDemo
{
    public const string ScenePath = "Scenes/HostDemo";

    public static void Register(SceneService scenes, int buildIndex) => scenes.Register(buildIndex, ScenePath, Build);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 15f, -12f);
        // LookAt works from the current position, so the position is set first. The view drops 15
        // units over 13 forward, about 49 degrees down.
        camObj.Transform.LookAt(new Vector3(0, 0, 1f));
        camObj.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.backgroundColor = new Color(0.55f, 0.72f, 0.9f); });
        camObj.AddComponent<AudioListener>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -40f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(18f, 1f, 24f);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = new Material(new Color(0.45f, 0.62f, 0.33f), name: "Grass"); });

        // the cube field: 16 × 12 cubes, three shared materials, so three instanced batches
        var dirt = new[]
        {
            new Material(new Color(0.66f, 0.46f, 0.28f), name: "Dirt"),
            new Material(new Color(0.55f, 0.37f, 0.22f), name: "Dark dirt"),
            new Material(new Color(0.78f, 0.6f, 0.36f), name: "Sand"),
        };
        var field = new SceneObject("Field");
        // Half a cube's 0.5 scale is 0.25, which puts the undersides at height 0. Cube centres run
        // from x -4 to 3.8 and from z 2 to 7.72.
        field.Transform.Position = new Vector3(-4f, 0.25f, 2f);
        for (int z = 0; z < 12; z++)
            for (int x = 0; x < 16; x++)
            {
                var cube = new SceneObject($"Cube {x},{z}", field);
                cube.Transform.LocalPosition = new Vector3(x * 0.52f, 0, z * 0.52f);
                cube.Transform.LocalScale = new Vector3(0.5f);
                // 7 and 13 both leave 1 when divided by 3, so the index equals (x + z) % 3: cube
                // 2,1 gives 27 % 3 = 0. Side neighbours therefore never share a material, and the
                // colours run in diagonals.
                var mat = dirt[(x * 7 + z * 13) % 3];
                cube.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = mat; });
            }

        Shape("Sphere", Mesh.Sphere, new Vector3(-5f, 1f, -3f), new Vector3(2f), new Color(0.85f, 0.25f, 0.2f));
        Shape("Cylinder", Mesh.Cylinder, new Vector3(-2f, 1f, -4f), new Vector3(1.4f, 2f, 1.4f), new Color(0.25f, 0.55f, 0.85f));
        Shape("Capsule", Mesh.Capsule, new Vector3(1f, 1f, -4.5f), new Vector3(1f), new Color(0.95f, 0.8f, 0.2f));
        Shape("Cone", Mesh.Cone, new Vector3(4f, 1f, -3.5f), new Vector3(1.8f, 2f, 1.8f), new Color(0.6f, 0.3f, 0.75f));
        Shape("Crate", Mesh.Cube, new Vector3(5.5f, 0.75f, -0.5f), new Vector3(1.5f), new Color(0.9f, 0.55f, 0.2f));

        // a turret-like arm turned by an animator clip
        var turret = new SceneObject("Turret");
        turret.Transform.Position = new Vector3(5f, 0f, 4f);
        Part(turret, "Base", Mesh.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 1.6f), new Color(0.35f, 0.38f, 0.42f));
        var head = new SceneObject("Head", turret);
        head.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        Part(head, "Body", Mesh.Cube, Vector3.Zero, new Vector3(1.1f, 0.7f, 1.1f), new Color(0.5f, 0.55f, 0.6f));
        // The quarter turn about x lays the upright cylinder along z. Scale applies before the
        // turn, so 1.2 is the barrel's length.
        Part(head, "Barrel", Mesh.Cylinder, new Vector3(0, 0, 0.9f), new Vector3(0.3f, 1.2f, 0.3f), new Color(0.25f, 0.27f, 0.3f)).Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        // The channel names its target "Head", so renaming that child needs the same change here.
        // The base stays still, while body and barrel turn as the head's children. Each loop goes
        // from 359.9 back to 0, a step of only 0.1 degree.
        var spin = new AnimationClip("Spin", 4f, loop: true)
            .AddChannel("Head", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new Vector3(0, 0, 0)), new Keyframe(2, new Vector3(0, 180, 0)), new Keyframe(4, new Vector3(0, 359.9f, 0)));
        var controller = new AnimatorController("Demo turret");
        controller.AddState("Spin", spin);
        turret.AddComponent<Animator>(a => a.controller = controller);

        // a ball running in a circle with a trail
        var runner = new SceneObject("Runner");
        runner.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.material = new Material(new Color(1f, 1f, 1f)); });
        runner.Transform.LocalScale = new Vector3(0.5f);
        runner.AddComponent<TrailRenderer>(t => { t.time = 1.2f; t.startWidth = 0.4f; t.startColor = new Color(1f, 0.95f, 0.5f, 0.9f); t.endColor = new Color(1f, 0.5f, 0.1f, 0f); });
        // The speed stays at the default 0.35 turns a second, so in the trail's 1.2 seconds the
        // ball covers 0.42 of a turn.
        runner.AddComponent<DemoCircle>(c => { c.centre = new Vector3(-1.5f, 0.5f, -1f); c.radius = 2.2f; });

        // a line from the turret to the sphere
        var line = new SceneObject("Aim line");
        line.AddComponent<LineRenderer>(l =>
        {
            // These are fixed copies of the head's position (the turret's plus 1.1 up) and the
            // sphere's centre; move either object and the line must be edited too.
            l.SetPoints(new Vector3(5f, 1.1f, 4f), new Vector3(-5f, 1f, -3f));
            l.startWidth = l.endWidth = 0.08f;
            l.startColor = new Color(1f, 0.2f, 0.2f, 0.9f);
            l.endColor = new Color(1f, 0.6f, 0.2f, 0.5f);
        });

        // a splat on the ground
        var splat = new SceneObject("Splat");
        splat.Transform.Position = new Vector3(2.5f, 0f, -1.2f);
        splat.Transform.Rotation = Rotations.Euler(0, 35f, 0);
        splat.AddComponent<WorldSprite>(s => { s.size = new Vector2(2.5f, 3.5f); s.color = new Color(0.75f, 0.1f, 0.15f, 0.75f); });

        // a spark fountain
        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(1.5f, 0.2f, 7f);
        sparks.Transform.Rotation = Rotations.Euler(-90f, 0, 0); // emit upwards
        sparks.AddComponent<ParticleEffect>(p =>
        {
            p.rateOverTime = 60f;
            p.angle = 20f;
            p.startSpeed = new FloatRange(5f, 8f);
            p.startLifetime = new FloatRange(0.8f, 1.4f);
            p.startSize = new FloatRange(0.15f, 0.3f);
            p.gravity = 1f;
            p.simulationSpace = ParticleSpace.World;
            p.startColorPalette = new[] { new Color(1f, 0.85f, 0.2f), new Color(1f, 0.45f, 0.1f), new Color(0.3f, 0.8f, 1f) };
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.look = ParticleLook.Square;
            p.angularVelocity = new FloatRange(-360f, 360f);
        });
    }

    static SceneObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(color, name: name); });
        return o;
    }

    /// <summary>
    /// The position is local to the parent, so the piece follows it. The object is returned for
    /// further changes, such as the barrel's rotation.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(color, name: name); });
        return o;
    }

    /// <summary>Moves its object round a circle.</summary>
    sealed class DemoCircle : Component
    {
        public Vector3 centre;
        public float radius = 2f;
        public float turnsPerSecond = 0.35f;
        float _angle;

        protected override void OnUpdate()
        {
            // The angle is in radians and grows with frame time, so the speed does not depend on
            // the frame rate; one turn takes 1 / 0.35, about 2.9 seconds. With centre (-1.5, 0.5,
            // -1) and radius 2.2, angle 0 is (0.7, 0.5, -1) and a quarter turn later the object is
            // at (-1.5, 0.5, 1.2).
            _angle += Time.DeltaTime * turnsPerSecond * MathF.Tau;
            Transform.Position = centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * radius;
        }
    }
}
