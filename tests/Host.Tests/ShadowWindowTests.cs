using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

/// <summary>The sun's shadows drawn in a real window (the tests' virtual display), seen in screenshots.</summary>
public class ShadowWindowTests
{
    [DisplayFact]
    public void ALiftedCubeShadowsTheGroundBelowItAlongTheLightAndNothingElseWithShadowsOffNothingIsDarker() =>
        WindowProbe.RunInChild(nameof(LiftedCubes));

    [DisplayFact]
    public void FramesThatStayOverTheirBudgetStepTheShadowsDownOneQualityAtATimeWithOneLineEach() =>
        WindowProbe.RunInChild(nameof(SlowFrames));

    internal static void SlowFrames()
    {
        using var host = new GameHost(HostOptions.ForTests());
        BuildScene();
        var lines = new List<string>();
        Log.Logged += e => { if (e.Message.Contains("shadows")) lines.Add(e.Message); };
        DesktopWindow.Uncapped = true; // the frames' times are the ones given, not the clock's
        Assert.True(DesktopWindow.Open(host, 120, 200, out var problem, audio: false), problem);
        try
        {
            host.Clock.TargetFrameRate = 60;
            Assert.Equal(ShadowQuality.High, RenderSettings.Shadows);
            // frames on time, then frames of 30 ms as the window loop measures them (the frame's work and its wait)
            for (int i = 0; i < 240; i++) DesktopWindow.Frame(host, 1f / 60f);
            Assert.Equal(ShadowQuality.High, RenderSettings.Shadows);
            int SlowFramesUntilAStep()
            {
                var before = RenderSettings.Shadows;
                int frames = 0;
                while (RenderSettings.Shadows == before && frames < 400) { DesktopWindow.Frame(host, 0.03f); frames++; }
                return frames;
            }
            // judged in spells of 3 s: the slow frames fill the one under way (which began on time) and the next
            Assert.InRange(SlowFramesUntilAStep(), 100, 201);
            Assert.Equal(ShadowQuality.Low, RenderSettings.Shadows);
            Assert.InRange(SlowFramesUntilAStep(), 100, 101); // a step starts a spell
            Assert.Equal(ShadowQuality.Off, RenderSettings.Shadows);
            for (int i = 0; i < 110; i++) DesktopWindow.Frame(host, 0.03f);
            Assert.Equal(ShadowQuality.Off, RenderSettings.Shadows); // nothing below off
            Assert.Equal(
                ["shadows stepped down from high to low: the frame's work stayed over its budget (16.7 ms) for 3 s",
                 "shadows stepped down from low to off: the frame's work stayed over its budget (16.7 ms) for 3 s"], lines);

            // the player's choice starts a new spell; a game that was told not to step down keeps its shadows
            RenderSettings.Shadows = ShadowQuality.High;
            RenderSettings.ShadowStepDown = false;
            for (int i = 0; i < 110; i++) DesktopWindow.Frame(host, 0.03f);
            Assert.Equal(ShadowQuality.High, RenderSettings.Shadows);
        }
        finally { DesktopWindow.Close(); }
    }

    static readonly Color GroundColour = new(0.35f, 0.7f, 0.35f);

    // three cubes of one material (one instanced batch) lifted 2 units over a plain ground that does not cast
    static (Camera camera, Vector3 light, Vector3[] cubes) BuildScene()
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 11, -9);
        cam.Transform.LookAt(new Vector3(0, 0, 1));
        var camera = cam.AddComponent<Camera>(c => c.backgroundColor = new Color(0.2f, 0.3f, 0.5f));
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Rotations.Euler(65, 25, 0);
        sun.AddComponent<DirectionalLight>();
        var ground = new SceneObject("ground");
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = new Material(GroundColour); r.castShadows = false; });
        var red = new Material(new Color(0.8f, 0.2f, 0.15f));
        var cubes = new[] { new Vector3(-2.5f, 2f, 0f), new Vector3(0f, 2f, 1f), new Vector3(2.5f, 2f, 0f) };
        foreach (var p in cubes)
        {
            var o = new SceneObject("cube");
            o.Transform.Position = p;
            o.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = red; });
        }
        return (camera, Vector3.Normalize(sun.Transform.Forward), cubes);
    }

    static float Brightness(Color c) => c.R + c.G + c.B;

    static bool IsGround(Color c) => c.G > c.R * 1.4f && c.G > c.B * 1.4f;

    internal static void LiftedCubes()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var (camera, light, cubes) = BuildScene();
        Assert.True(DesktopWindow.Open(host, 270, 480, out var problem, audio: false), problem);
        try
        {
            RenderSettings.ShadowStepDown = false; // the verdict is the picture's, not the machine's speed
            RenderSettings.Shadows = ShadowQuality.Off;
            for (int i = 0; i < 3; i++) DesktopWindow.Frame(host, 1f / 60f);
            var off = WindowShots.Take(host, "shadows-off.png");
            RenderSettings.Shadows = ShadowQuality.High;
            DesktopWindow.Frame(host, 1f / 60f);
            var high = WindowShots.Take(host, "shadows-high.png");
            // the casters went through the sun's pass as one instanced batch; the ground casts nothing
            Assert.Equal((3, 1), (RenderSettings.LastShadowCasters.Visible, RenderSettings.LastShadowCasters.DrawCalls));
            RenderSettings.Shadows = ShadowQuality.Low;
            DesktopWindow.Frame(host, 1f / 60f);
            var low = WindowShots.Take(host, "shadows-low.png");

            // where each cube's shadow falls: its centre carried along the light down to the ground
            var shadows = cubes.Select(c => c + light * (-c.Y / light.Y)).ToArray();
            var litGround = off.GetPixel(5, 5);
            Assert.True(IsGround(litGround), $"the corner shows {litGround}, not the ground");
            foreach (var s in shadows)
            {
                var at = camera.WorldToScreenPoint(s);
                int x = (int)at.X, y = (int)at.Y;
                Assert.InRange(x, 10, 260);
                Assert.InRange(y, 10, 470);
                Assert.True(IsGround(off.GetPixel(x, y)), $"without shadows the ground under the cube at {s} is {off.GetPixel(x, y)}");
                Assert.True(MathF.Abs(Brightness(off.GetPixel(x, y)) - Brightness(litGround)) < 0.03f, "without shadows the ground is evenly lit");
                foreach (var (picture, quality) in new[] { (high, "high"), (low, "low") })
                {
                    var c = picture.GetPixel(x, y);
                    Assert.True(IsGround(c) && Brightness(c) < Brightness(litGround) * 0.8f, $"shadows {quality}: the ground under the cube at {s} is {c}, lit {litGround}");
                }
            }

            // no acne and no stray shadow: the ground is darkened only within a cube's reach of a shadow's centre,
            // and beside the cubes nothing is (a shadow come loose would leave its cube's foot lit and fall too far)
            int darkened = 0;
            for (int y = 0; y < off.Height; y++)
                for (int x = 0; x < off.Width; x++)
                {
                    var before = off.GetPixel(x, y);
                    if (!IsGround(before) || Brightness(high.GetPixel(x, y)) > Brightness(before) - 0.06f) continue;
                    darkened++;
                    var ray = camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
                    var onGround = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                    float nearest = shadows.Min(s => Vector2.Distance(new Vector2(onGround.X, onGround.Z), new Vector2(s.X, s.Z)));
                    Assert.True(nearest < 1.1f, $"the ground at {onGround} ({x}, {y}) is darker with shadows, {nearest:0.00} units from the nearest shadow");
                }
            Assert.True(darkened > 200, $"only {darkened} pixels of ground are in shadow");

            // the cubes' faces turned to the sun look as they do without shadows: no stripes of self-shadowing, and
            // the shadow pass left the meshes' normals alone (only the thin sides turned away from the sun darken)
            int cubePixels = 0, changed = 0;
            for (int i = 0; i < off.Pixels.Length; i++)
            {
                var before = off.Pixels[i];
                if (before.R < before.G * 2f) continue;
                cubePixels++;
                if (MathF.Abs(Brightness(high.Pixels[i]) - Brightness(before)) > 0.06f) changed++;
            }
            Assert.True(cubePixels > 1000 && changed < cubePixels / 10, $"{changed} of {cubePixels} pixels of the cubes look different with shadows");
        }
        finally { DesktopWindow.Close(); }
    }
}
