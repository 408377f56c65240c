/*
 * Drives MobileJoystick with synthetic fingers and checks the direction it reports. A press fixes
 * the start position, and later moves are measured from it and divided by the radius. Each finger
 * change is followed by at least one frame, because the joystick reads its input while frames run.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.MobileJoystick;

namespace Toolkit.Tests;

public class JoystickTests : HostTest
{
    SyntheticInput Fingers => Input.Synthetic;

    /// <summary>
    /// The radius of 100 is set before the caller's own settings are applied, so a test can
    /// override it, and offsets in pixels read directly as hundredths.
    /// </summary>
    MobileJoystick Make(Action<MobileJoystick>? configure = null) =>
        new SceneObject("joystick").AddComponent<MobileJoystick>(j => { j.radius = 100; configure?.Invoke(j); });

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void DirectionIsTheOffsetOverTheRadiusLimitedToOne()
    {
        var j = Make();
        // The static field i refers to the joystick just created.
        Assert.Same(j, MobileJoystick.i);
        Fingers.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        Assert.True(j.activated);
        Assert.Equal(new Vector2(200, 300), j.startPosition);
        Near(Vector2.Zero, j.direction);

        Fingers.Touch(0, new Vector2(250, 300));
        _host.RunFrames(1);
        Near(new Vector2(0.5f, 0), j.direction);
        Assert.Equal(new Vector2(200, 300), j.startPosition);

        Fingers.Touch(0, new Vector2(500, 300));
        _host.RunFrames(1);
        Near(new Vector2(1, 0), j.direction);
        // beyond the radius the centre follows: 300 px × 1/60 s × 1 per second
        Assert.Equal(205f, j.startPosition.X, 3);
        // The gap is now 500 - 205 = 295 px, so the second step is a little shorter than the
        // first: the centre closes in by a share of the gap, not at a fixed speed.
        _host.RunFrames(1);
        Assert.Equal(205f + 295f / 60f, j.startPosition.X, 3);
    }

    [Fact]
    public void WithoutFollowingTheCentreStays()
    {
        var j = Make(j => j.followFinger = false);
        Fingers.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        Fingers.Touch(0, new Vector2(200, 0));
        // Thirty frames at three times the radius would visibly drag the centre if following were
        // still on.
        _host.RunFrames(30);
        Assert.Equal(new Vector2(200, 300), j.startPosition);
        Near(new Vector2(0, -1), j.direction);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ReleaseResetsTheDirectionUnlessAskedNotTo(bool resetOnRelease, bool cancel)
    {
        var j = Make(j => j.resetOnRelease = resetOnRelease);
        Fingers.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        Fingers.Touch(0, new Vector2(200, 360));
        _host.RunFrames(1);
        // A cancelled touch must end in the same way as a lifted finger.
        if (cancel) Fingers.Cancel(0); else Fingers.Release(0);
        _host.RunFrames(1);
        Assert.False(j.activated);
        // The current position returns to the start even when the direction is kept, so the kept
        // direction (60 / 100 = 0.6) is a stored value and not one worked out again from the
        // positions. The five extra frames below confirm that it lasts.
        Assert.Equal(j.startPosition, j.currentPosition);
        Near(resetOnRelease ? Vector2.Zero : new Vector2(0, 0.6f), j.direction);
        _host.RunFrames(5);
        Near(resetOnRelease ? Vector2.Zero : new Vector2(0, 0.6f), j.direction);
    }

    [Fact]
    public void SecondFingerDoesNotMoveTheCentre()
    {
        var j = Make();
        Fingers.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        // If the touches were averaged, the point would jump to (300, 450) and produce a
        // direction.
        Fingers.Touch(1, new Vector2(400, 600));
        _host.RunFrames(3);
        Assert.Equal(new Vector2(200, 300), j.startPosition);
        Near(Vector2.Zero, j.direction);
    }

    [Fact]
    public void DisablingAndResetClearEverything()
    {
        var j = Make();
        Fingers.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        Fingers.Touch(0, new Vector2(230, 300));
        _host.RunFrames(1);
        // Disabling clears the start position as well, which a release does not do.
        j.Enabled = false;
        Assert.False(j.activated);
        Assert.Equal(Vector2.Zero, j.direction);
        Assert.Equal(Vector2.Zero, j.startPosition);
        j.Enabled = true;
        j.SpawnJoystick(new Vector2(5, 5));
        Assert.True(j.activated);
        j.Reset();
        Assert.False(j.activated);
        // The first argument is the start and the second the current point: (200 - 100) / 100 = 1
        // and (100 - 300) / 100 = -2. This method does not limit the length to one.
        Assert.Equal(new Vector2(1, -2), j.GetDirectionInput(new Vector2(100, 300), new Vector2(200, 100)));
    }
}
