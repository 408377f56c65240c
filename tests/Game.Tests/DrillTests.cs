/*
 * Exercises the drill, the shovel's resizing, the haptic pulses and the hold timer in a DigWorld,
 * where the digging area runs without the rest of the game. Ready loads a one-pixel field to act
 * as owner and raises the two start events; tests then put their own cubes under the blade.
 * Digging is driven by a finger held for counted frames, or by calling Drill.Dig for a single
 * pass. The expected numbers rest on frames of 1/60 s, so a frame's wear is the drill's damage
 * divided by 60.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Game.Tests;

public class DrillTests
{
    /// <summary>A world with one tiny field (for its owner) and the machine free to dig, as after the start of play.</summary>
    static (DigWorld w, ResourcesManager owner) Ready()
    {
        // The level is loaded and run for a frame before the events are raised, so that its parts
        // exist to hear them. Its centre, 12 units off on X and Z, keeps the field's own cube away
        // from those the tests place. The caller must dispose the world.
        var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1), levelCenter: new Vector3(12f, 0f, 12f));
        w.Host.RunFrames(1);
        w.Channels.onGameStart.Raise();
        w.Channels.onClickStart.Raise();
        return (w, DigWorld.Resources(level));
    }

    [Fact]
    public void ACubeOfHealthFiveUnderADrillOfDamageTenBreaksLooseJustAfterHalfASecondOfHeldFrames()
    {
        var (w, owner) = Ready();
        using var _ = w;
        var cube = w.Cube(owner, w.UnderBlade());
        var rotation = w.Player.Transform.Rotation;
        w.Host.RunFrames(1);
        // The down frame itself wears nothing away: the health checked below is short by the 29
        // held frames only.
        w.FingerDown();
        // the finger stays where it went down: the joystick reads zero
        w.Hold(Vector2.Zero, 29);
        Assert.False(cube.isActive);
        // Each frame takes 10/60, about 0.167, so 29 frames leave about 0.167 of the 5. The 30th
        // should use that up; two more are run so that rounding in the running sum cannot decide
        // the result.
        Assert.Equal(5f - 29 * 10f / 60f, cube.health, 3);
        Assert.Equal(Vector3.Zero, w.Player.rb.velocity);
        Assert.Equal(rotation, w.Player.Transform.Rotation);
        Assert.False(w.Player.isRunning);
        w.Hold(Vector2.Zero, 2);
        Assert.True(cube.isActive);
        Assert.Equal("DeadCube", Layers.LayerToName(cube.SceneObject.Layer));
        Assert.False(cube.rb.isKinematic);
        Assert.Equal(1, owner.digCount);
        // a loose cube takes no more damage
        float health = cube.health;
        w.Hold(Vector2.Zero, 10);
        Assert.Equal(health, cube.health);
    }

    [Fact]
    public void OnlyTheFirstFiftyCubesInTheBoxAreWornDownInOneFrame()
    {
        var (w, owner) = Ready();
        using var _ = w;
        var cubes = new List<Digcube>();
        // The offsets run from -1.2 to 1.16, which crowds all 60 cubes into the drill's box at
        // once, ten more than one pass handles.
        for (int i = 0; i < 60; i++) cubes.Add(w.Cube(owner, w.UnderBlade(-1.2f + i * 0.04f)));
        w.Host.RunFrames(1);
        w.Drill.Dig();
        Assert.Equal(50, cubes.Count(c => c.health < Digcube.StartHealth));
        Assert.Equal(10, cubes.Count(c => c.health == Digcube.StartHealth));
        // the next frame searches again, and again sees at most fifty
        w.Drill.Dig();
        Assert.True(cubes.Count(c => c.health < Digcube.StartHealth) <= 60);
        // One pass takes about 0.167 and two take 0.333, so a loss above 0.2 means a cube was hit
        // twice. Fifty of those mean that both passes found the same fifty.
        Assert.Equal(50, cubes.Count(c => c.health < Digcube.StartHealth - 0.2f));
    }

    [Fact]
    public void ALooseCubeInTheBoxTakesNoDamageButStillBringsTheDuePulse()
    {
        var (w, owner) = Ready();
        using var _ = w;
        var cube = w.Cube(owner, w.UnderBlade());
        cube.Activate();
        cube.rb.isKinematic = true; // keep it in the box
        w.Host.RunFrames(1);
        int pulses = Haptics.Count(HapticKind.LightImpact);
        w.Drill.Dig();
        Assert.Equal(Digcube.StartHealth, cube.health);
        Assert.Equal(pulses + 1, Haptics.Count(HapticKind.LightImpact));
        Assert.False(w.Drill.canVibrate);
    }

    [Fact]
    public void APowerUpgradeToFiveSpacesThePulsesHalfASecondApart()
    {
        var (w, owner) = Ready();
        using var _ = w;
        w.Player.OnUpgradeSelected(UpgradeType.Power, 5f, true);
        Assert.Equal(5f, w.Drill.damage);
        Assert.Equal(0.5f, w.Drill.hapticDelay, 5);

        var cubes = Enumerable.Range(0, 3).Select(i => w.Cube(owner, w.UnderBlade(i - 1f))).ToList();
        w.Host.RunFrames(1);
        w.FingerDown();
        int start = Haptics.Count(HapticKind.LightImpact);
        w.Hold(Vector2.Zero, 1);
        Assert.Equal(start + 1, Haptics.Count(HapticKind.LightImpact));   // several cubes, one pulse
        // These frames bring the time since the pulse to about 0.483 s, just short of the delay;
        // the four after them reach 0.55 s.
        w.Hold(Vector2.Zero, 29);
        Assert.Equal(start + 1, Haptics.Count(HapticKind.LightImpact));   // not within 0.5 s
        w.Hold(Vector2.Zero, 4);
        Assert.Equal(start + 2, Haptics.Count(HapticKind.LightImpact));
        // damage 5 per second: after 34 held frames the cubes are still in the field
        Assert.All(cubes, c => Assert.Equal(5f - 34 * 5f / 60f, c.health, 3));
    }

    [Fact]
    public void ASizeUpgradeWithAnimationOvershootsThenSettlesAndTheBoxFollowsOnlyAtTheEnd()
    {
        var (w, _) = Ready();
        using var __ = w;
        var shovel = w.Ctx.Shovel;
        w.Player.OnUpgradeSelected(UpgradeType.Size, 2f, false);
        Assert.Equal(2f, shovel.Transform.LocalScale.X);
        // The box's X is half the blade's width: 2 gives 1 here, and 3 gives 1.5 at the end.
        Assert.Equal(1f, w.Drill.shovelOverlapSize.X);
        w.Host.RunFrames(2);

        float y = shovel.Transform.LocalScale.Y, z = shovel.Transform.LocalScale.Z;
        w.Player.OnUpgradeSelected(UpgradeType.Size, 3f, true);
        // wings, blocker and top piece are set for the new width at once
        Assert.Equal(2.25f, shovel.invisBlocker.LocalScale.X, 4);
        Assert.Equal(3f, shovel.topPart.LocalScale.X, 4);
        // Worked out in the parent's space, so that the blade's own X scale, not yet at its new
        // value, does not stretch the offset. 1.5 is half the new width.
        var rightAt = shovel.Transform.Parent!.TransformPoint(shovel.Transform.LocalPosition + new Vector3(1.5f, 0f, 0f));
        Assert.True(Vector3.Distance(rightAt, shovel.rightPart!.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(shovel.leftEdge.Position, shovel.leftPart!.Transform.Position) < 1e-3f);
        Assert.Equal(30f, shovel.rightPart.Transform.LocalEulerAngles.X, 3);
        Assert.Same(shovel.mainRb, shovel.rightPart.connectedBody);
        Assert.Same(shovel.mainRb, shovel.leftPart.connectedBody);

        var widths = new List<float>();
        var boxes = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            w.Host.RunFrames(1);
            widths.Add(shovel.Transform.LocalScale.X);
            boxes.Add(w.Drill.shovelOverlapSize.X);
        }
        // up to 4.25 over the first 0.1 s (6 frames), back to 3 over the next 0.1 s, linear both ways
        Assert.Equal(4.25f, widths.Max(), 3);
        int peak = widths.IndexOf(widths.Max());
        Assert.InRange(peak, 5, 6);
        Assert.Equal(2f + 2.25f / 6f, widths[0], 2);
        Assert.Equal(3f, widths[^1], 4);
        // The rise cannot be mistaken for the settled width: its steps of 0.375 go from 2.75 to
        // 3.125 and skip 3.
        int settled = widths.FindIndex(v => MathF.Abs(v - 3f) < 1e-4f);
        Assert.InRange(settled, 10, 13);
        // the box keeps the old width until the blade has its final size
        for (int i = 0; i < settled; i++) Assert.Equal(1f, boxes[i], 4);
        Assert.Equal(1.5f, boxes[settled], 4);
        Assert.Equal(y, shovel.Transform.LocalScale.Y);
        Assert.Equal(z, shovel.Transform.LocalScale.Z);
    }

    [Fact]
    public void TheHoldMeasurePublishesTheHeldShareAndStartsAgainAtTouchUp()
    {
        using var w = new DigWorld();
        var seen = new List<float>();
        var listener = new SceneObject("hold listener").AddComponent<FloatEventListener>(l => l.Event = w.Channels.onFingerHeld);
        listener.Response.AddListener(v => seen.Add(v));
        w.Ctx.HoldAndRelease.maxHoldTime = 0.5f;
        w.FingerDown();
        w.Hold(Vector2.Zero, 40);
        // Forty values for 41 frames of touch: the down frame publishes nothing. The share grows
        // by about 0.033 a frame and reaches 1 after 30, so the last values are capped.
        Assert.Equal(40, seen.Count);
        Assert.Equal(1f / 60f / 0.5f, seen[0], 4);
        Assert.Equal(1f, seen[^1]);                 // capped at the longest hold
        Assert.Equal(0.5f, w.Ctx.HoldAndRelease.holdTimer);
        w.FingerUp();
        Assert.Equal(0f, w.Ctx.HoldAndRelease.holdTimer);
    }
}
