using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuillonTools.Menus;

/// <summary>
/// The open exit's trigger: the machine driving in brings up the win screen with a closer camera; once it is 3 units
/// or more away again, the screen goes and the camera frames as before. Every new entry shows the screen again.
/// </summary>
public class ExitTrigger : Component
{
    /// <summary>Distance from the trigger at which the machine counts as gone.</summary>
    public const float LeaveDistance = 3f;

    [NotCopied] public bool triggered;
    [NotCopied] public CapsuleCollider? collider;
    [NotCopied] public float collSize;
    [NotCopied] public Transform? playerTransform;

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
        playerTransform ??= machine.Transform;
        DigCamera.Instance?.Focus(true);
        var win = MenuManager.Instance!.menuList.win;
        win.Show(null, false, null, true);
        triggered = true;
        StartRoutine(Presence());
    }

    IEnumerator Presence()
    {
        while (playerTransform != null && Vector3.Distance(Transform.Position, playerTransform.Position) < LeaveDistance)
            yield return null;
        triggered = false;
        DigCamera.Instance?.Focus(false);
        MenuManager.Instance!.menuList.win.Hide(null, null, true);
    }
}
