/*
 * Checks the camera's transition and shake assets, then the shakes that blows on the turret start
 * in a running game. A shake is visible in two places: an entry in CameraManager.shakes while it
 * plays, and a view matrix override on the camera. Both must be gone once its duration has passed.
 * TransformView supplies the unshaken view to compare with.
 */
using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.CameraManager;
using CameraTransition = QuillonTools.CameraManager.Transition;

namespace Game.Tests;

/// <summary>The game's camera: its manager's assets, and the shakes of blows on the turret and of its fall.</summary>
public class CameraShakeTests
{
    [Fact]
    public void TheCameraAssetsLoadWithTheirValues()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var transition = Assets.Load<CameraTransition>(DiggingScene.DefaultCameraTransition);
        Assert.Equal(1.2f, transition.duration);
        Assert.Equal(BlendStyle.EaseInOut, transition.style);
        var hit = Assets.Load<Shake>(DefenseLane.TurretHitShake);
        var down = Assets.Load<Shake>(DefenseLane.TurretDownShake);
        Assert.False(hit.loop);
        // The two shakes are compared with each other and not with fixed numbers, so they can be
        // tuned as long as the fall stays the longer and wider one.
        Assert.True(hit.duration < down.duration);
        Assert.True(hit.moveExtent.Length() < down.moveExtent.Length());
        var rumble = Assets.Load<Shake>("camera/RumbleShake");
        Assert.True(rumble.loop);
        Assert.Equal(NoiseTypes.Sin, rumble.noise);
    }

    [Fact]
    public void ABlowShakesTheCameraBrieflyWithoutPilingUpAndTheFallShakesItHarder()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var camera = game.Context.Camera;
        var turret = game.Host.FindFirst<Cannon>()!;
        // The list is static, so this also shows that nothing was left in it by an earlier scene.
        Assert.Empty(CameraManager.shakes);
        Assert.False(camera.HasViewMatrixOverride);

        turret.GetHit();
        game.Host.RunFrames(3);
        var shake = Assert.Single(CameraManager.shakes);
        Assert.Equal(turret.hitShake!.duration, shake.duration);
        Assert.True(camera.HasViewMatrixOverride);
        // The unshaken view is worked out from the transform at this same moment, so a difference
        // can only come from the override.
        Assert.NotEqual(camera.WorldToCameraMatrix, new TransformView(camera).Derived);

        // a second blow while it plays restarts it
        turret.GetHit();
        // The same shake object must still be the only entry: the second blow renews it and adds
        // none.
        Assert.Same(shake, Assert.Single(CameraManager.shakes));
        game.Host.RunSeconds(turret.hitShake.duration + 0.05f);
        Assert.Empty(CameraManager.shakes);
        Assert.False(camera.HasViewMatrixOverride);

        while (turret.alive) turret.GetHit();
        // Contains and not Single, because the shake of the last blows may still be playing beside
        // that of the fall. It is the shorter one, so waiting for the fall's shake ends both.
        Assert.Contains(CameraManager.shakes, s => s.duration == turret.destroyedShake!.duration);
        game.Host.RunSeconds(turret.destroyedShake!.duration + 0.05f);
        Assert.Empty(CameraManager.shakes);
        Assert.False(camera.HasViewMatrixOverride);
    }

    /// <summary>The view the camera's transform gives, for comparing with a shaken one.</summary>
    readonly struct TransformView(Camera camera)
    {
        public System.Numerics.Matrix4x4 Derived
        {
            get
            {
                var t = camera.Transform;
                // Rotation first, then translation, gives camera to world; the view is its
                // inverse. An unrotated camera at (0, 0, 5) thus yields a translation of (0, 0,
                // -5). Scale is left out.
                var m = System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(t.Position);
                System.Numerics.Matrix4x4.Invert(m, out var inv);
                return inv;
            }
        }
    }
}
