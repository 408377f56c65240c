using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>The crusher's mouth: a loose cube that enters it is pulled down and towards its centre for a moment.</summary>
public class TransformTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var cube = other.SceneObject.GetComponent<Digcube>();
        if (cube == null) return;
        LaunchRoutine(cube.ForceFallIntoCrush(Transform.Position));
    }
}
