/*
 * Exercises the visual effects and haptics in simulated time: each test builds scene objects in
 * code, advances the host that HostTest supplies with RunFrames or RunSeconds, and reads back
 * counts, positions and colours. Particle tests share the Effect helper, which starts from a
 * silent, motionless effect so that only what a test sets can emit or move. Emission over time and
 * trail points need frames to run, whereas Emit, Clear and Stop show at once. Expected values are
 * worked out from rates, lifetimes and distances, with tolerances where frame steps or rounding
 * matter.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class EffectsTests : HostTest
{
    static ParticleEffect Effect(Action<ParticleEffect> configure, string name = "fx", SceneObject? parent = null)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        return o.AddComponent<ParticleEffect>(p =>
        {
            // Zeroed before configure runs, so a test's own values win and nothing is emitted or
            // moved unless it asks for that.
            p.rateOverTime = 0;
            p.startSpeed = 0;
            configure(p);
        });
    }

    [Fact]
    public void AOneShotEffectStopsPlayingAfterItsDurationAndLastParticle()
    {
        // The burst at 0 lives until 1 s while emission ends at 0.5 s, which leaves a span where
        // the effect plays without emitting.
        var fx = Effect(p => { p.looping = false; p.duration = 0.5f; p.startLifetime = 1f; p.bursts.Add(new ParticleBurst(0f, 20)); });
        Assert.True(fx.IsPlaying);
        _host.RunFrames(1);
        Assert.Equal(20, fx.ParticleCount);
        _host.RunSeconds(0.6f);
        // At just over 0.6 s emission is over but the 20 particles still live, and that keeps
        // IsPlaying true.
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        _host.RunSeconds(0.5f); // 1.1 s: the particles born at 0 are gone
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void RatesAndLoopingBurstsEmitTheirCounts()
    {
        // Both lifetimes outlast the 2.5 s run, so the particle count equals the number emitted.
        var steady = Effect(p => { p.rateOverTime = 30; p.startLifetime = 10f; });
        var bursty = Effect(p => { p.duration = 1f; p.startLifetime = 10f; p.bursts.Add(new ParticleBurst(0.2f, 5)); p.bursts.Add(new ParticleBurst(0.5f, 2, cycles: 3, interval: 0.1f)); });
        _host.RunSeconds(2.5f);
        // 30 a second for 2.5 s makes 75; one either way allows for frame steps.
        Assert.InRange(steady.ParticleCount, 74, 76);
        // three passes of 0.2 (5 each), two whole passes of 0.5, 0.6, 0.7 (2 each), the third pass not reached yet
        Assert.Equal(3 * 5 + 2 * 6, bursty.ParticleCount);
    }

    [Fact]
    public void StopClearAndTheParticleCap()
    {
        var fx = Effect(p => { p.rateOverTime = 100; p.startLifetime = 1f; p.maxParticles = 30; });
        // 100 a second for 0.5 s would make 50, so the cap of 30 is what holds the count.
        _host.RunSeconds(0.5f);
        Assert.Equal(30, fx.ParticleCount);
        fx.Stop();
        // After an explicit Stop the effect no longer counts as playing even with 30 particles
        // alive, unlike a one-shot that runs out by itself.
        Assert.False(fx.IsPlaying);
        // About 0.7 s have passed in all, less than the 1 s lifetime, so not even the oldest
        // particle may be gone.
        _host.RunSeconds(0.2f);
        Assert.Equal(30, fx.ParticleCount); // live particles finish their lives
        fx.Play();
        // Clear removes the particles but leaves the effect playing, so new ones appear within the
        // next 0.1 s. Stop(clear: true) does both.
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        _host.RunSeconds(0.1f);
        Assert.True(fx.ParticleCount > 0);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void PlayOnEnableRestartsOnActivationAndPlayReachesChildren()
    {
        var parent = Effect(p => { p.playOnEnable = false; p.rateOverTime = 20; p.startLifetime = 5; });
        var child = Effect(p => { p.playOnEnable = false; p.rateOverTime = 20; p.startLifetime = 5; }, "child", parent.SceneObject);
        Assert.False(parent.IsPlaying);
        // Only the parent is told to play; the child sits on a scene object below it and must
        // follow.
        parent.Play();
        Assert.True(child.IsPlaying);

        var pooled = Effect(p => { p.bursts.Add(new ParticleBurst(0, 4)); p.startLifetime = 5; p.looping = false; });
        _host.RunFrames(1);
        Assert.Equal(4, pooled.ParticleCount);
        // Switching the object off drops its particles at once. Switching it on restarts the
        // effect from time 0, so the burst fires again and gives 4, not 0 or 8.
        pooled.SceneObject.SetActive(false);
        Assert.Equal(0, pooled.ParticleCount);
        pooled.SceneObject.SetActive(true);
        Assert.True(pooled.IsPlaying);
        _host.RunFrames(1);
        Assert.Equal(4, pooled.ParticleCount);
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereEmittedLocalOnesMoveWithTheObject()
    {
        var world = Effect(p => { p.simulationSpace = ParticleSpace.World; p.startLifetime = 5; p.shape = ParticleShape.Point; });
        var local = Effect(p => { p.simulationSpace = ParticleSpace.Local; p.startLifetime = 5; p.shape = ParticleShape.Point; });
        // Emit adds its particle without a frame. No frame runs in this test and the start speed
        // is 0, so only moving the object can change a position.
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        Span<ParticleState> one = stackalloc ParticleState[1];
        world.GetParticles(one);
        Assert.Equal(Vector3.Zero, one[0].Position);
        // GetParticles reports world positions for local particles too, hence (10, 0, 0) rather
        // than the object's origin.
        local.GetParticles(one);
        Assert.Equal(new Vector3(10, 0, 0), one[0].Position);
    }

    [Fact]
    public void GravityDragSizeAndColourOverLife()
    {
        var fx = Effect(p =>
        {
            p.startLifetime = 2f;
            p.gravity = 1f;
            p.startSize = 1f;
            p.simulationSpace = ParticleSpace.World;
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.colorOverLifetime = Gradient.FadeOut(Color.Red);
        });
        fx.Emit(1);
        // One second is half of the 2 s lifetime: the size curve from 1 to 0 gives 0.5, the fade
        // gives opacity 0.5, and gravity 1 has brought the velocity to -9.81.
        _host.RunSeconds(1f);
        Span<ParticleState> one = stackalloc ParticleState[1];
        Assert.Equal(1, fx.GetParticles(one));
        Assert.Equal(-9.81f, one[0].Velocity.Y, 1);
        Assert.Equal(0.5f, one[0].Size, 1);
        Assert.Equal(0.5f, one[0].Color.A, 1);
        Assert.Equal(0f, one[0].Color.G, 3);
    }

    [Fact]
    public void SpreadStaysInsideTheConeAngle()
    {
        // The cap must be at least 200 or Emit could not place them all, and the speed must not be
        // 0 because the directions are read from the velocities.
        var fx = Effect(p => { p.shape = ParticleShape.Cone; p.angle = 20f; p.radius = 0; p.startSpeed = 1; p.startLifetime = 5; p.maxParticles = 200; });
        fx.Transform.Rotation = Rotations.Euler(-90, 0, 0); // pointing up
        fx.Emit(200);
        // A slot left unfilled has zero velocity, which normalises to NaN and fails the comparison
        // below, so missing particles are caught too.
        var all = new ParticleState[200];
        fx.GetParticles(all);
        foreach (var p in all)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(20f * MathF.PI / 180f) - 1e-4f);
    }

    [Fact]
    public void TrailsLayPointsAsTheyMoveFadeThemAndClear()
    {
        var o = new SceneObject("runner");
        var trail = o.AddComponent<TrailRenderer>(t => { t.time = 0.5f; t.minVertexDistance = 0.5f; });
        // Steps of 0.3 against a minimum of 0.5 lay a point at every second step. The last
        // position, 2.7, is only 0.3 past the point at 2.4 and adds none.
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            _host.RunFrames(1);
        }
        // 0, 0.6, 1.2, ... 2.4: a point each time it is 0.5 from the last
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(0.6f, 0, 0), trail.GetPosition(1));
        // Longer than the trail's 0.5 s, so each point has faded; the object stands still
        // meanwhile and lays no new one.
        _host.RunSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);

        trail.emitting = false;
        // The jump happens while emitting is off. Once it is on again the trail starts with a
        // single point, not a streak across the gap.
        o.Transform.Position = new Vector3(50, 0, 0);
        _host.RunFrames(3);
        Assert.Equal(0, trail.PositionCount);
        trail.emitting = true;
        _host.RunFrames(1);
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void TrailsSwitchedOffAndOnAgainKeepTheirOwnPoints()
    {
        // pooled shots: a trail switched off empty lends its buffers; each trail must still show only its own points
        var a = new SceneObject("shot a");
        var b = new SceneObject("shot b");
        var ta = a.AddComponent<TrailRenderer>(t => t.minVertexDistance = 0.1f);
        // Starts disabled, so it is first enabled only after the other trail has been cleared and
        // switched off.
        var tb = b.AddComponent<TrailRenderer>(t => { t.minVertexDistance = 0.1f; t.Enabled = false; });
        a.Transform.Position = new Vector3(1, 0, 0);
        _host.RunFrames(1);
        // Cleared first, so that the trail is empty when it is switched off.
        ta.Clear();
        ta.Enabled = false;
        tb.Enabled = true;
        for (int i = 0; i < 3; i++)
        {
            b.Transform.Position = new Vector3(0, 0, i);
            _host.RunFrames(1);
        }
        // Switched on while tb still holds points. It must show just its new position: neither its
        // old point at (1, 0, 0) nor any of b's.
        ta.Enabled = true;
        a.Transform.Position = new Vector3(5, 0, 0);
        _host.RunFrames(1);
        Assert.Equal(1, ta.PositionCount);
        Assert.Equal(new Vector3(5, 0, 0), ta.GetPosition(0));
        Assert.Equal(3, tb.PositionCount);
        Assert.Equal(new[] { 0f, 1f, 2f }, new[] { tb.GetPosition(0).Z, tb.GetPosition(1).Z, tb.GetPosition(2).Z });
    }

    [Fact]
    public void MoreTrailsInFlightThanReservedGiveTheirBuffersBackWithoutAllocating()
    {
        // a size of its own: the buffers are shared by every trail of the process
        const int Points = 77;
        TrailRenderer.Reserve(2, Points);
        var trails = new List<TrailRenderer>();
        for (int i = 0; i < 6; i++)
        {
            var shot = new SceneObject("shot " + i);
            // maxPoints equals the reserved size, so these trails draw on the buffers set aside
            // above.
            trails.Add(shot.AddComponent<TrailRenderer>(t => { t.minVertexDistance = 0.1f; t.maxPoints = Points; }));
        }
        _host.RunFrames(1); // six in flight: four buffers more than reserved
        Assert.All(trails, t => Assert.Equal(1, t.PositionCount));
        // Everything that allocates, such as building the objects, is done before the mark. The
        // counter belongs to this thread, so work on other threads does not disturb it.
        long before = ThreadBytes.Mark();
        for (int i = 0; i < trails.Count; i++) trails[i].Enabled = false;
        // Taken before the assertion, whose message string allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"six trails landing allocated {bytes} bytes");
    }

    [Fact]
    public void LinesShowHideAndSetTheirPoints()
    {
        var o = new SceneObject("aim");
        o.Transform.Position = new Vector3(0, 5, 0);
        var line = o.AddComponent<LineRenderer>();
        line.Hide();
        Assert.False(line.IsShown);
        // Points may be set while the line is hidden; Show then reveals them.
        line.SetPoints(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        line.Show();
        Assert.True(line.IsShown);
        Assert.Equal(new Vector3(4, 5, 6), line.WorldPoint(1));
        // The stored point is not changed, only read differently: y 5 is now relative to the
        // object at height 5, which gives 10.
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(4, 10, 6), line.WorldPoint(1));
        // The line has two points, so index 2 is refused instead of making the line longer.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
    }

    [Fact]
    public void GroundSpritesLieFlatScaledByTheirObjectAndLifted()
    {
        var o = new SceneObject("splat");
        o.Transform.LocalScale = new Vector3(0.75f, 1, 4); // a splat stretched along its length
        var sprite = o.AddComponent<WorldSprite>(s => { s.size = Vector2.One; s.color = Color.Red; });
        sprite.Alpha = 0.75f;
        Span<Vector3> c = stackalloc Vector3[4];
        // The corners spread along X and Z although the axes passed in are X and Y, so the sprite
        // ignores them and lies flat. Its half sizes are 0.75 / 2 = 0.375 and 4 / 2 = 2, and 0.02
        // is the lift off the ground.
        sprite.GetCorners(c, Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(new Vector3(-0.375f, 0.02f, -2f), c[0]);
        Assert.Equal(new Vector3(0.375f, 0.02f, 2f), c[2]);
        // Alpha sets the opacity alone; the red stays.
        Assert.Equal(new Color(1, 0, 0, 0.75f), sprite.Color);
    }

    [Fact]
    public void HapticPulsesAreCountedByKindAndNudgeTheViewBriefly()
    {
        Haptics.LightImpact();
        Haptics.LightImpact();
        Haptics.HeavyImpact();
        Haptics.Success();
        Assert.Equal((2, 0, 1, 1, 4), (Haptics.Count(HapticKind.LightImpact), Haptics.Count(HapticKind.MediumImpact),
            Haptics.Count(HapticKind.HeavyImpact), Haptics.Count(HapticKind.Success), Haptics.TotalCount));
        var sys = _host.RequireSystem<HapticsSystem>();
        // Read before any frame has run, so the nudge begins with the pulse itself. After 0.2 s it
        // must be exactly 0, not merely small.
        Assert.True(sys.NudgeDegrees > 0.4f && sys.NudgeDegrees < 1f); // heavy: half a degree
        _host.RunSeconds(0.2f);
        Assert.Equal(0f, sys.NudgeDegrees);

        // Without the nudge a pulse is still counted; with Enabled off it is not even counted, so
        // the count stays at 1.
        Haptics.CameraNudge = false;
        Haptics.MediumImpact();
        Assert.Equal((1, 0f), (Haptics.Count(HapticKind.MediumImpact), sys.NudgeDegrees));
        Haptics.Enabled = false;
        Haptics.MediumImpact();
        Assert.Equal(1, Haptics.Count(HapticKind.MediumImpact));
        Haptics.ResetCounts();
        Assert.Equal(0, Haptics.TotalCount);
    }

    [Fact]
    public void GradientsBlendColourAndOpacityKeys()
    {
        var g = new Gradient(new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1));
        // Opacity has keys of its own, independent of the colour keys. At 0.75 the colour is three
        // quarters of the way to blue, while the opacity is halfway from 1 at 0.5 to 0 at 1, which
        // gives 0.5.
        g.alphaKeys.Add(new GradientAlphaKey(1, 0.5f));
        g.alphaKeys.Add(new GradientAlphaKey(0, 1));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), g.Evaluate(0.5f));
        Assert.Equal(new Color(0.25f, 0, 0.75f, 0.5f), g.Evaluate(0.75f));
        // A gradient without keys is opaque white.
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
