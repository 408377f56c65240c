/*
 * Assembles the demo in an order its parts depend on: the camera manager first, then the yard, the
 * managed cameras that aim at it, and last the interface that switches between them. Managed
 * cameras register with the manager when created, so creation order fixes their indices: Overview
 * 0, Orbit 1, Sphere 2. Button captions are the shared keys: BuildInterface stores buttons under
 * them, Build binds handlers through them, and the demo script looks them up to tap. At run time
 * RollAround moves the ball that the Sphere camera follows, while CameraExampleDemo, if added,
 * steps through its timed taps.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace QuillonTools.CameraManager.Example;

/// <summary>
/// Builds the camera manager example: a small yard (a tower, crates and a ball rolling round) seen by three managed
/// cameras: "Overview" (fixed, aimed at the yard; current at start), "Orbit" (a free-look camera circling the
/// tower) and "Sphere" (following the ball at a short framing distance), with buttons to switch between them by
/// duration and by speed, skip a blend, and start and stop the shakes. With <c>demo</c> a script presses the
/// buttons through the host's synthetic input.
/// </summary>
public static class CameraExampleScene
{
    static readonly Color ButtonColour = Color.FromHex("2F4A66");
    static readonly Color ShakeColour = Color.FromHex("8A4B2F");

    public static void Build(Scene scene, bool demo = false, Transition? defaultTransition = null, Shake? shake = null, Shake? loopShake = null)
    {
        // Each argument left null gets a default here. The manager plays a copy of a transition,
        // so the object passed in serves as a template.
        defaultTransition ??= Transition.Create(1.2f);
        // The last two numbers are speed 12 and duration 3 s; the rumble below is given a speed
        // only and goes on until it is stopped.
        shake ??= Shake.Create(SmoothTypes.EaseOut, NoiseTypes.Perlin, new Vector3(0.4f, 0.3f, 0f), new Vector3(1f, 1f, 2f), 12f, 3f);
        loopShake ??= Shake.Create(SmoothTypes.EaseInOut, NoiseTypes.Sin, new Vector3(0.25f, 0.2f, 0f), new Vector3(0f, 0f, 1.5f), 9f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 12f, -16f);
        var camera = camObj.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.backgroundColor = Color.FromHex("9CC7E8"); });
        var brain = camObj.AddComponent<VirtualCameraBrain>();
        // Has to share the camera's object: while a shake plays, the manager builds the camera's
        // view from its own Transform, and switches by speed measure their distance from it.
        var manager = camObj.AddComponent<CameraManager>(m =>
        {
            m.camera = camera;
            m.virtualCameraBrain = brain;
            m.defaultTransition = defaultTransition;
        });

        // Comes before the cameras because they take these three transforms as their look-at and
        // follow targets.
        BuildYard(out var centre, out var tower, out var ball);

        var overview = new SceneObject("Overview");
        overview.Transform.Position = new Vector3(0f, 13f, -17f);
        overview.AddComponent<VirtualCamera>(v => { v.lookAt = centre; v.fieldOfView = 55f; });
        // Added after the VirtualCamera, because on creation it looks for one on the same object;
        // in the reverse order it would find none and have no priority to drive.
        var overviewManaged = overview.AddComponent<ManagedVirtualCamera>(m =>
        {
            // Awake reads this once and switches straight away with the transition set below, so
            // both belong in this set-up callback.
            m.setCurrentAtAwake = true;
            m.defaultTransition = Transition.Create(1.5f, BlendStyle.EaseInOut);
        });

        // Second to register, hence index 1, the one the "Camera 1, 2 s" button asks for. Another
        // managed camera created above this would take that index.
        var orbit = new SceneObject("Orbit");
        orbit.AddComponent<FreeLookCamera>(f =>
        {
            f.follow = tower;
            // Wider than the ball's circle, which has radius 4 round the same x and z as the
            // tower.
            f.radius = 9f;
            f.height = 4f;
            f.orbitSpeed = 25f;
            f.orbitAngle = 35f;
            f.lookAtOffset = new Vector3(0f, 1.5f, 0f);
            f.fieldOfView = 50f;
        });
        orbit.AddComponent<ManagedFreeLook>();

        // The "Sphere by speed" button finds this camera by its object name; under another name
        // the lookup logs an error and the button does nothing.
        var sphere = new SceneObject("Sphere");
        sphere.Transform.Rotation = Rotations.Euler(38f, -35f, 0f);
        sphere.AddComponent<VirtualCamera>(v =>
        {
            v.follow = ball;
            v.cameraDistance = 10f;
            v.damping = 0.2f;
            v.fieldOfView = 60f;
        });
        sphere.AddComponent<ManagedVirtualCamera>();

        var ui = BuildInterface(out var buttons, out var status);
        var example = ui.AddComponent<CameraManagerExampleUI>(e =>
        {
            e.managedCamera = overviewManaged;
            // Used by the switch to index 1, whose caption states these 2 seconds; change the two
            // together. The Overview button uses that camera's own 1.5 s transition instead.
            e.transitionOverride = Transition.Create(2f, BlendStyle.Linear);
            e.shake = shake;
            e.loopShake = loopShake;
            e.status = status;
        });
        // The keys must match the captions in BuildInterface exactly, since the dictionary throws
        // on an unknown one.
        Bind(buttons["Overview"], example, nameof(CameraManagerExampleUI.ButtonTransitionManagerCamera));
        Bind(buttons["Camera 1, 2 s"], example, nameof(CameraManagerExampleUI.ButtonTransitionByIndex));
        Bind(buttons["Sphere by speed"], example, nameof(CameraManagerExampleUI.ButtonTransitionById));
        Bind(buttons["Skip blend"], example, nameof(CameraManagerExampleUI.ButtonSkipTransition));
        Bind(buttons["Shake"], example, nameof(CameraManagerExampleUI.ButtonShake));
        Bind(buttons["Stop shake"], example, nameof(CameraManagerExampleUI.ButtonShakeStop));
        Bind(buttons["Rumble on/off"], example, nameof(CameraManagerExampleUI.ButtonRumble));

        if (demo) new SceneObject("Demo").AddComponent<CameraExampleDemo>(d => d.buttons = buttons);
    }

    static void Bind(Button button, Component target, string method) => button.onClick.Bind(target, method);

    /// <summary>
    /// Hands back only the transforms the cameras need. The ground lies at height 0, and the
    /// heights below are chosen so that things rest on it.
    /// </summary>
    static void BuildYard(out Transform centre, out Transform tower, out Transform ball)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = new Material(Color.FromHex("6FA85A"), name: "Grass"); });

        // An object with no renderer at the origin, there only as the Overview camera's aim point.
        var centreObj = new SceneObject("Centre");
        centre = centreObj.Transform;

        var towerObj = new SceneObject("Tower");
        towerObj.Transform.Position = new Vector3(0f, 2.5f, 2f);
        towerObj.Transform.LocalScale = new Vector3(2f, 5f, 2f);
        towerObj.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cylinder; r.material = new Material(Color.FromHex("C9B27C"), name: "Stone"); });
        // Separate from the tower rather than its child, so the tower's 2, 5, 2 scale does not
        // stretch it.
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(0f, 6f, 2f);
        roof.Transform.LocalScale = new Vector3(2.6f, 2f, 2.6f);
        roof.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cone; r.material = new Material(Color.FromHex("B0463A"), name: "Roof"); });
        tower = towerObj.Transform;

        var crate = new Material(Color.FromHex("A8743F"), name: "Crate");
        // Crates are 1.5 high, so a centre at 0.75 rests on the ground. The third, at 2.25 (0.75 +
        // 1.5), sits on the first two, midway between them in x and z.
        Vector3[] crates = { new(-5f, 0.75f, -2f), new(-3.6f, 0.75f, -2.4f), new(-4.3f, 2.25f, -2.2f), new(5f, 0.75f, 4f), new(4f, 0.75f, -4f) };
        for (int i = 0; i < crates.Length; i++)
        {
            var c = new SceneObject("Crate " + i);
            c.Transform.Position = crates[i];
            c.Transform.LocalScale = new Vector3(1.5f);
            c.Transform.Rotation = Rotations.Euler(0f, i * 17f, 0f);
            c.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = crate; });
        }

        var ballObj = new SceneObject("Ball");
        ballObj.Transform.LocalScale = new Vector3(1.2f);
        ballObj.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.material = new Material(Color.FromHex("3F7FD9"), name: "Ball"); });
        // The height 0.6 is half the ball's 1.2 scale, which keeps it touching the ground.
        ballObj.AddComponent<RollAround>(m => { m.centre = new Vector3(0f, 0.6f, 2f); m.radius = 4f; m.speed = 0.6f; });
        ball = ballObj.Transform;
    }

    /// <summary>
    /// Lays out the labels and buttons without binding them; Build does that once the component
    /// with the handlers exists.
    /// </summary>
    static SceneObject BuildInterface(out Dictionary<string, Button> buttons, out Label status)
    {
        var canvas = InterfaceBuilder.NewCanvas("Canvas", 0, new Vector2(540f, 960f), 0.5f);
        var root = canvas.SceneObject;
        var title = InterfaceBuilder.NewLabel(root, "Title", "Camera manager example", 32f, Color.White);
        title.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0, -20), new Vector2(-40, 48), pivot: Anchor.TopCenter);
        status = InterfaceBuilder.NewLabel(root, "Status", "Camera: none", 20f, Color.White);
        status.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0, -70), new Vector2(-40, 32), pivot: Anchor.TopCenter);

        // Captions must be unique: a repeated one would replace the earlier button here and leave
        // it unbound.
        buttons = new Dictionary<string, Button>();
        (string caption, bool shake)[] list =
        {
            ("Overview", false), ("Camera 1, 2 s", false),
            ("Sphere by speed", false), ("Skip blend", false),
            ("Shake", true), ("Stop shake", true),
            ("Rumble on/off", true),
        };
        const float w = 240f, h = 64f, gap = 14f;
        for (int i = 0; i < list.Length; i++)
        {
            // Fills two columns row by row: index 5 gives row 2, column 1.
            int row = i / 2, col = i % 2;
            var b = InterfaceBuilder.NewButton(root, list[i].caption, list[i].caption, list[i].shake ? ShakeColour : ButtonColour, 18f, 24f);
            // Columns sit at -127 and 127, half of 240 + 14. With an odd count the last button is
            // centred instead, as "Rumble on/off" is here.
            float x = list.Length % 2 == 1 && i == list.Length - 1 ? 0f : (col == 0 ? -(w + gap) / 2f : (w + gap) / 2f);
            // Rows are 78 apart, counted up from the bottom edge: row 0 at 258, row 3 at 24. The 3
            // is the last row's index, so it fits seven or eight buttons; a fifth row would land
            // at -54, below the screen.
            float y = 24f + (3 - row) * (h + gap);
            b.Rect().Place(Anchor.BottomCenter, new Vector2(x, y), new Vector2(w, h), pivot: Anchor.BottomCenter);
            buttons[list[i].caption] = b;
        }
        return root;
    }
}

/// <summary>Rolls its object round a circle on the ground.</summary>
public sealed class RollAround : Component
{
    public Vector3 centre;
    public float radius = 5f;
    /// <summary>Radians per second.</summary>
    public float speed = 0.5f;
    /// <summary>
    /// In radians, growing without wrapping; at speed 0.6 a full turn takes about 10.5 s.
    /// </summary>
    float _angle;

    protected override void OnUpdate()
    {
        _angle += speed * Time.DeltaTime;
        // Sets the position outright from the angle, so the height stays at centre.Y and a move
        // made elsewhere is overwritten on the next update.
        Transform.Position = centre + new Vector3(MathF.Cos(_angle) * radius, 0f, MathF.Sin(_angle) * radius);
    }
}

/// <summary>
/// Presses the example's buttons through the host's synthetic input, one tap at a time: the override switch to
/// camera 1 at 0.4 s, a shake at 1.2 s, the rumble at 2.6 s, the switch by speed to the sphere at 3 s, the rumble
/// off at 4.4 s, and back to the overview with its own 1.5 s transition at 5.2 s (still blending at 6 s).
/// </summary>
public sealed class CameraExampleDemo : Component
{
    public Dictionary<string, Button> buttons = new();
    /// <summary>
    /// Must stay in ascending time order, because only the entry at _next is tested; each name must
    /// be a key of buttons.
    /// </summary>
    static readonly (float time, string button)[] Script =
    {
        (0.4f, "Camera 1, 2 s"), (1.2f, "Shake"), (2.6f, "Rumble on/off"), (3.0f, "Sphere by speed"),
        (4.4f, "Rumble on/off"), (5.2f, "Overview"),
    };

    float _time;
    int _next;
    /// <summary>
    /// True from a press until the next update releases it.
    /// </summary>
    bool _down;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        var syn = Input.Synthetic;
        // Releases one update after the press, so the interface sees both states in separate
        // frames. The return holds back a step that is already due, so presses are at least two
        // updates apart.
        if (_down)
        {
            syn.Release(0);
            _down = false;
            return;
        }
        // Comparing with >= means a long frame delays a step but does not lose it. After the last
        // entry _next equals the length and the script stays idle.
        if (_next < Script.Length && _time >= Script[_next].time)
        {
            // The rectangle is read at the moment of the tap, so its centre follows the current
            // screen layout.
            var r = buttons[Script[_next].button].Rect().GetScreenRect();
            syn.Touch(0, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            _down = true;
            _next++;
        }
    }
}
