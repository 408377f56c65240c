/*
 * Checks that a fixed joint holds two bodies at the offset they had when it attached, and that it
 * lets go when its connected body is cleared, the joint is disabled or a body is deactivated. Each
 * test alternates between holding and falling, using the height of the hanging body as evidence.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

public class PhysicsJointTests : PhysicsFixture
{
    [Fact]
    public void AFixedJointHoldsTwoBodiesTogetherUnderGravityAndLetsGoWhenDetached()
    {
        Ground();
        var blade = Box("blade", new Vector3(0, 4, 0), new Vector3(2, 0.2f, 1), kinematic: true);
        var wing = Box("wing", new Vector3(1.5f, 4, 0), new Vector3(1, 0.2f, 1));
        var joint = wing.SceneObject.AddComponent<FixedJoint>(j => j.connectedBody = blade);
        Host.RunSeconds(2);
        Assert.True(joint.IsAttached);
        // held out sideways: it neither falls nor droops
        Near(new Vector3(1.5f, 4, 0), wing.Transform.Position, 0.05f);
        Assert.True(Rotations.Angle(Quaternion.Identity, wing.Transform.Rotation) < 2f);

        // it follows the blade when the blade moves
        for (int i = 1; i <= 50; i++)
        {
            blade.MovePosition(new Vector3(i * 0.02f, 4, 0));
            Host.RunFrame(0.02f);
        }
        Host.RunSeconds(0.5f);
        // The blade moved 1 unit, so the wing goes from 1.5 to 2.5.
        Near(new Vector3(2.5f, 4, 0), wing.Transform.Position, 0.08f);

        joint.connectedBody = null;
        Assert.False(joint.IsAttached);
        Host.RunSeconds(2);
        // The wing is 0.2 thick, so lying flat its centre is at 0.1.
        Near(0.1f, wing.Transform.Position.Y, 0.05f);

        // attach again where it lies now: both fall together
        blade.isKinematic = false;
        blade.position = new Vector3(2, 1, 0);
        wing.position = new Vector3(3.5f, 1, 0);
        // The wing may have turned while falling, and attaching fixes the current relative pose,
        // so it is levelled first.
        wing.rotation = Quaternion.Identity;
        joint.connectedBody = blade;
        Host.RunSeconds(2);
        Assert.True(joint.IsAttached);
        Near(1.5f, Vector3.Distance(blade.Transform.Position, wing.Transform.Position), 0.05f);
        Near(0.1f, wing.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void DisablingTheJointOrDeactivatingABodyLetsGo()
    {
        var anchor = Box("anchor", new Vector3(0, 10, 0), kinematic: true);
        var weight = Box("weight", new Vector3(0, 8.5f, 0));
        var joint = weight.SceneObject.AddComponent<FixedJoint>(j => j.connectedBody = anchor);
        Host.RunSeconds(1);
        Near(8.5f, weight.Transform.Position.Y, 0.05f);

        joint.Enabled = false;
        Host.RunSeconds(0.5f);
        Assert.True(weight.Transform.Position.Y < 7.5f);

        // Back to the old offset and at rest before the joint is enabled, since it would otherwise
        // hold the weight where it had fallen.
        weight.position = new Vector3(0, 8.5f, 0);
        weight.velocity = Vector3.Zero;
        joint.Enabled = true;
        Host.RunSeconds(1);
        Near(8.5f, weight.Transform.Position.Y, 0.05f);

        anchor.SceneObject.SetActive(false);
        Assert.False(joint.IsAttached);
        Host.RunSeconds(0.5f);
        // Half a second of free fall is about 1.2 units, from 8.5 to about 7.3.
        Assert.True(weight.Transform.Position.Y < 7.5f);
    }
}
