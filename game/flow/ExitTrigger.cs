using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuillonTools.Menus;

/// <summary>
/// The open exit's trigger: the machine driving in brings up the win screen with a closer camera; once it has
/// driven away, the screen goes and the camera frames as before. Every new entry shows the screen again.
/// The machine's colliders touch the trigger while its centre is still well outside it (a wide machine, more so
/// once upgraded), so "away" is measured from where it can touch: the trigger's radius plus the machine's own reach
/// from its centre, and a margin, so a machine resting on the edge does not flicker in and out.
/// </summary>
public class ExitTrigger : Component
{
    /// <summary>The least distance from the trigger at which the machine counts as gone, however small it is.</summary>
    public const float LeaveDistance = 3f;
    /// <summary>How far past the last touching point the machine must be to count as gone.</summary>
    public const float LeaveMargin = 0.5f;

    [NotCopied] public bool triggered;
    [NotCopied] public CapsuleCollider? collider;
    [NotCopied] public float collSize;
    [NotCopied] public Transform? playerTransform;
    /// <summary>The machine's colliders that can touch the trigger, taken at its first entry.</summary>
    [NotCopied] Collider[] _machineColliders = Array.Empty<Collider>();

    protected override void OnEnable()
    {
        if (collider != null) return;
        collider = GetComponent<CapsuleCollider>();
        if (collider != null) collSize = collider.radius;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered) return;
        var machine = other.SceneObject.GetComponentInParent<Player>();
        if (machine == null) return;
        if (playerTransform == null || !ReferenceEquals(playerTransform, machine.Transform))
        {
            playerTransform = machine.Transform;
            _machineColliders = TouchingColliders(machine);
        }
        DigCamera.Instance?.Focus(true);
        var win = MenuManager.Instance!.menuList.win;
        win.Show(null, false, null, true);
        triggered = true;
        StartRoutine(Presence());
    }

    IEnumerator Presence()
    {
        while (playerTransform != null && FlatDistance(Transform.Position, playerTransform.Position) < CurrentLeaveDistance())
            yield return null;
        triggered = false;
        DigCamera.Instance?.Focus(false);
        MenuManager.Instance!.menuList.win.Hide(null, null, true);
    }

    /// <summary>
    /// Distance (on the ground) from the trigger at which the machine counts as gone now: past the farthest point at
    /// which one of its colliders still touches the trigger, as it stands (its size upgrades included).
    /// </summary>
    public float CurrentLeaveDistance()
    {
        if (playerTransform == null) return LeaveDistance;
        var scale = Transform.LossyScale;
        float radius = collSize * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float reach = 0f;
        foreach (var c in _machineColliders)
            if (c.IsAlive() && c.IsActiveAndEnabled) reach = MathF.Max(reach, Reach(c, playerTransform.Position));
        return MathF.Max(LeaveDistance, radius + reach + LeaveMargin);
    }

    /// <summary>The machine's solid colliders whose layer meets the trigger's.</summary>
    Collider[] TouchingColliders(Player machine)
    {
        var list = new List<Collider>();
        foreach (var c in machine.GetComponentsInChildren<Collider>())
            if (!c.isTrigger && !Physics.GetIgnoreLayerCollision(c.SceneObject.Layer, SceneObject.Layer)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>How far from <paramref name="centre"/>, on the ground, the collider's shape reaches.</summary>
    static float Reach(Collider c, Vector3 centre)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var shapeCentre = t.TransformPoint(c.center);
        float offset = FlatDistance(shapeCentre, centre);
        switch (c)
        {
            case BoxCollider box:
                // a box turned about the vertical only (the machine's): its corners lie half its ground diagonal out
                var half = box.size * scale * 0.5f;
                return offset + new Vector2(half.X, half.Z).Length();
            case SphereCollider sphere:
                return offset + sphere.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            default:
                var (min, max) = c.WorldBounds;
                float dx = MathF.Max(MathF.Abs(min.X - centre.X), MathF.Abs(max.X - centre.X));
                float dz = MathF.Max(MathF.Abs(min.Z - centre.Z), MathF.Abs(max.Z - centre.Z));
                return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
