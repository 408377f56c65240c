using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>Bodies that leave the world (their object switched off) no longer have their pose written into their transform.</summary>
public class PhysicsWriteBackTests : PhysicsFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectSwitchedOffRightAfterAMoveKeepsThePoseGivenToIt(bool kinematic)
    {
        var body = Box("moving", new Vector3(0, 3, 0), kinematic: kinematic);
        body.useGravity = false;
        Host.RunFrames(3);
        body.Transform.TweenPosition(new Vector3(0, 5, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            body.SceneObject.SetActive(false);
            body.Transform.Position = new Vector3(1, 5, 0);
        });
        Host.RunFrames(40);
        Assert.Equal(new Vector3(1, 5, 0), body.Transform.Position);
    }
}
