using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>The crusher's mouth: a loose cube that enters it is pulled down and towards its centre for a moment.</summary>
public class TransformTrigger : Component
{
    /// <summary>Pulls running at once the crusher's mouth has room for when it is made (a burst of cubes falls in together).</summary>
    public const int PullsReserved = 64;

    protected override void OnCreate() => ReserveRoutines(PullsReserved);

    protected override void OnTriggerEnter(Collider other)
    {
        var cube = other.SceneObject.GetComponent<Digcube>();
        if (cube == null) return;
        LaunchRoutine(cube.ForceFallIntoCrush(Transform.Position));
    }
}
