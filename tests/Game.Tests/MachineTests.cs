/*
 * These tests drive the digging machine in a DigWorld, a small world with player, camera and event
 * channels. Raising a channel changes the phase of play, FingerDown, Hold and FingerUp act as the
 * joystick, and the results are read from the player's body, transform and animator. The rule
 * behind most of them is that the machine moves only while canWalk is set, which onClickStart does
 * and a level start, an upgrade proposal, a game over or a camera flight undoes.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Game.Tests;

public class MachineTests
{
    /// <summary>
    /// Compares by distance, so eps bounds the error of all three axes together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    static float Yaw(Player p) => p.Transform.EulerAngles.Y;

    [Fact]
    public void TheJoystickHalfRightAtSpeedTenDrivesAtFiveAlongXAndTurnsTowardsIt()
    {
        using var w = new DigWorld();
        w.Channels.onGameStart.Raise();
        w.Channels.onClickStart.Raise();
        w.Player.OnUpgradeSelected(UpgradeType.Speed, 10f, false);
        w.FingerDown();
        Assert.False(w.Player.rb.isKinematic);

        var start = w.Player.Transform.Position;
        w.Hold(new Vector2(0.5f, 0f), 1);   // the joystick sees the move this frame, the machine the next
        var yaws = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            w.Host.RunFrames(1);
            // Speed 10 times half a joystick gives 5. The velocity is full from the first frame,
            // while the turn takes many.
            Near(new Vector3(5f, 0f, 0f), w.Player.rb.velocity);
            yaws.Add(Yaw(w.Player));
        }
        Assert.True(w.Player.isRunning);
        Assert.True(w.Player.anim!.GetBool("Run"));
        // it turns towards +x over several frames: by a fifth of the remaining turn each frame (rotationSpeed 10 × 0.02)
        Assert.Equal(18f, yaws[0], 1);
        for (int i = 1; i < yaws.Count; i++) Assert.True(yaws[i] > yaws[i - 1] && yaws[i] < 90f, $"yaw {yaws[i]} after {yaws[i - 1]}");
        // Each frame leaves 0.8 of the remaining turn: 18°, then 32.4°, and after 12 frames 90 ×
        // (1 − 0.8^12), about 83.8°.
        Assert.Equal(90f * (1f - MathF.Pow(0.8f, 12)), yaws[^1], 0);
        Assert.True(w.Player.Transform.Position.X > start.X + 0.5f);
        Assert.Equal(start.Y, w.Player.Transform.Position.Y, 4);

        // a speed upgrade to 12 counts from the next held frame
        w.Player.OnUpgradeSelected(UpgradeType.Speed, 12f, true);
        w.Host.RunFrames(1);
        Near(new Vector3(6f, 0f, 0f), w.Player.rb.velocity);

        // finger up: the machine stops and the run animation ends
        w.FingerUp();
        Assert.True(w.Player.rb.isKinematic);
        Assert.False(w.Player.isRunning);
        Assert.False(w.Player.anim!.GetBool("Run"));
    }

    [Fact]
    public void AHeldFingerBeforePlayStartsDoesNothingNotEvenDigging()
    {
        using var w = new DigWorld();
        // A cube right under the blade, so that digging before the start would show in its health.
        var level = w.LoadLevel(DigWorld.Solid(1, 1), levelCenter: new Vector3(12f, 0f, 12f));
        w.Host.RunFrames(1);
        w.Channels.onGameStart.Raise();
        var owner = DigWorld.Resources(level);
        var cube = w.Cube(owner, w.UnderBlade());
        var start = w.Player.Transform.Position;

        w.FingerDown();
        w.Hold(new Vector2(0f, 1f), 60);
        Assert.True(w.Player.rb.isKinematic);
        Assert.Equal(start, w.Player.Transform.Position);
        Assert.Equal(Digcube.StartHealth, cube.health);
        Assert.False(w.Player.isRunning);
        w.FingerUp();

        // once play starts, the same finger digs and drives
        w.Channels.onClickStart.Raise();
        w.FingerDown();
        w.Hold(new Vector2(0f, 1f), 10);
        Assert.True(cube.health < Digcube.StartHealth);
        Assert.True(w.Player.isRunning);
    }

    [Fact]
    public void TheMachineStaysInsideItsRectangle()
    {
        using var w = new DigWorld();
        w.Channels.onClickStart.Raise();
        var p = w.Player.Transform.Position;
        // Only one unit of room on each side along X, far less than 60 frames at speed 10 would
        // cover.
        w.Player.SetBounds(new Vector3(p.X - 1f, 0f, p.Z - 10f), new Vector3(p.X + 1f, 0f, p.Z + 10f));
        w.Player.OnUpgradeSelected(UpgradeType.Speed, 10f, false);
        w.FingerDown();
        w.Hold(new Vector2(1f, 0f), 60);
        // The 0.25 allows for one step beyond the edge, 10 × 0.02 = 0.2. The lower end shows that
        // the machine did drive up to the edge.
        Assert.InRange(w.Player.Transform.Position.X, p.X + 0.8f, p.X + 1f + 0.25f);
        w.Host.RunFrames(1);
        Assert.True(w.Player.rb.position.X <= p.X + 1f + 0.25f);
    }

    [Fact]
    public void AtEachLevelStartTheMachineIsBackAtItsStartIdleAndTheCameraCutsBack()
    {
        using var w = new DigWorld();
        var camera = w.Ctx.DigCamera;
        var cameraStart = camera.startPosition;
        w.Channels.onClickStart.Raise();
        // Wide bounds, so that the machine can get away from its start and the reset has something
        // to undo.
        w.Player.SetBounds(new Vector3(-50f), new Vector3(50f));
        w.FingerDown();
        w.Hold(new Vector2(0.7f, 0.7f), 40);
        camera.Focus(true);
        Assert.Equal(DigCamera.FocusDistance, camera.vcam.cameraDistance);
        Assert.NotEqual(w.Player.startPosition, w.Player.Transform.Position);

        w.Channels.onGameStart.Raise();
        Assert.Equal(w.Player.startPosition, w.Player.Transform.Position);
        Assert.Equal(Quaternion.Identity, w.Player.Transform.Rotation);
        Assert.True(w.Player.rb.isKinematic);
        Assert.False(w.Player.canWalk);
        Assert.False(w.Player.boundFixed);
        Assert.False(w.Player.isRunning);
        Assert.Equal(camera.startDistance, camera.vcam.cameraDistance);
        Assert.Same(camera.follow, camera.vcam.follow);
        // A single frame is enough to tell a cut from a blend: a blending camera would still be on
        // its way.
        w.Host.RunFrames(1);
        // cut: no blending from where the camera was
        Near(camera.vcam.GoalPosition, camera.Transform.Position, 1e-3f);
        Near(cameraStart, camera.Transform.Position, 1e-3f);
        w.FingerUp();
    }

    [Fact]
    public void TheGameOverAndAnUpgradeProposalStopTheMachineAndPlayTakesItBack()
    {
        using var w = new DigWorld();
        w.Channels.onClickStart.Raise();
        w.FingerDown();
        w.Hold(new Vector2(0f, 1f), 5);
        Assert.True(w.Player.isRunning);

        w.Channels.onNewUpgradeProposed.Raise();
        Assert.False(w.Player.canWalk);
        Assert.True(w.Player.rb.isKinematic);
        Assert.True(w.Player.upgradeFX!.IsPlaying);
        var at = w.Player.Transform.Position;
        // The finger stays down through the stop, and the held joystick must not move the machine.
        w.Hold(new Vector2(0f, 1f), 10);
        Assert.Equal(at, w.Player.Transform.Position);

        w.Channels.onClickStart.Raise();
        // The finger was never lifted, so the same hold drives again as soon as play resumes.
        w.Hold(new Vector2(0f, 1f), 10);
        Assert.True(w.Player.Transform.Position.Z > at.Z);

        w.Channels.onGameOver.Raise();
        Assert.False(w.Player.canWalk);
        Assert.False(w.Player.isRunning);
        Assert.True(w.Player.rb.isKinematic);
    }

    [Fact]
    public void TheCameraFlyEndsTwoSecondsAfterArrivingAndTheMachineDrivesAgain()
    {
        using var w = new DigWorld();
        w.Channels.onClickStart.Raise();
        var follow = w.Player.camFollow;
        var target = follow.Position + new Vector3(0f, 0f, 10f);   // 10 units at 20 units per second: 0.5 s
        int ended = 0;
        w.Player.MoveCameraFollow(target, () => ended++);
        Assert.False(w.Player.canWalk);
        // Checks on both sides of each moment: arrival at 0.5 s is tested at 0.45 and 0.55 s, and
        // the end at 2.5 s is tested at 2.45 and 2.6 s.
        w.Host.RunSeconds(0.45f);
        Assert.True(follow.Position.Z < target.Z);
        w.Host.RunSeconds(0.1f);
        Near(target, follow.Position);
        w.Host.RunSeconds(1.9f);
        Assert.Equal(0, ended);
        w.Host.RunSeconds(0.15f);
        Assert.Equal(1, ended);
        Assert.Equal(Vector3.Zero, follow.LocalPosition);
        Assert.True(w.Player.canWalk);
        Assert.False(w.Player.rb.isKinematic);
    }

    [Fact]
    public void TheCalmingLimitsTheHorizontalSpeedOfLooseCubesAroundTheMachine()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1), levelCenter: new Vector3(12f, 0f, 12f));
        w.Host.RunFrames(1);
        w.Channels.onClickStart.Raise();
        var owner = DigWorld.Resources(level);
        // One cube 3 units from the machine and one 9 units away, with the same velocity, to show
        // that the calming has a limited reach.
        var near = w.Cube(owner, w.Player.Transform.Position + new Vector3(-3f, 2f, 0f));
        var far = w.Cube(owner, w.Player.Transform.Position + new Vector3(-9f, 2f, 0f));
        near.Activate();
        far.Activate();
        w.Host.RunFrames(1);
        near.rb.velocity = new Vector3(-6f, 1f, 5f);
        far.rb.velocity = new Vector3(-6f, 1f, 5f);
        w.FingerDown();
        // The joystick is held at zero: a finger down is enough for the calming, without driving.
        w.Hold(Vector2.Zero, 1);
        // Each horizontal axis is limited to 2 by itself and keeps its sign: −6 becomes −2 and 5
        // becomes 2.
        Assert.Equal(-2f, near.rb.velocity.X, 4);
        Assert.Equal(2f, near.rb.velocity.Z, 4);
        Assert.True(MathF.Abs(far.rb.velocity.X) > 5f);
    }
}
