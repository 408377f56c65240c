namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A virtual camera made of the virtual cameras on its direct child objects. The brain sees only the group; the
/// group updates its enabled children and picks (or mixes) their views. Groups that pick one child blend to a new
/// pick with <see cref="defaultBlend"/>.
/// </summary>
public abstract class CameraGroup : VirtualCameraBase
{
    readonly List<VirtualCameraBase> _children = new();
    private protected readonly CameraBlender Blender = new();

    /// <summary>How the group blends from one child to the next.</summary>
    public BlendDefinition defaultBlend = new(BlendStyle.EaseInOut, 0.5f);

    /// <summary>The enabled child cameras, in child order (refreshed at each update).</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get { CollectChildren(); return _children; }
    }

    /// <summary>The child shown now (blended to, when a blend runs); null for a mix.</summary>
    public virtual VirtualCameraBase? LiveChild => Blender.Live;

    /// <summary>The blend between two children in progress, if any.</summary>
    public CameraBlend? ActiveBlend => Blender.ActiveBlend;

    void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var cam = child.GetComponent<VirtualCameraBase>();
            if (cam != null && cam.IsActiveAndEnabled) _children.Add(cam);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Blender.Reset();
    }

    protected sealed override CameraState ComputeState(float dt, bool previousStateValid)
    {
        CollectChildren();
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!previousStateValid) child.PreviousStateIsValid = false;
            child.UpdateCameraState(child.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
        if (!previousStateValid) Blender.Reset();
        return Combine(_children, dt);
    }

    /// <summary>The group's view from its updated children.</summary>
    private protected virtual CameraState Combine(List<VirtualCameraBase> children, float dt)
    {
        var pick = Pick(children, dt);
        Blender.Update(pick, defaultBlend, dt);
        if (pick == null) return new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        return Blender.Output;
    }

    /// <summary>The child to show this frame.</summary>
    private protected virtual VirtualCameraBase? Pick(List<VirtualCameraBase> children, float dt) => HighestPriority(children, null);

    /// <summary>The child of highest priority (later child among equals) that passes <paramref name="accept"/>.</summary>
    private protected static VirtualCameraBase? HighestPriority(List<VirtualCameraBase> children, Func<VirtualCameraBase, bool>? accept)
    {
        VirtualCameraBase? best = null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (accept != null && !accept(c)) continue;
            if (best == null || c.priority >= best.priority) best = c;
        }
        return best;
    }

    internal bool Shows(VirtualCameraBase cam)
    {
        var blend = Blender.ActiveBlend;
        return ReferenceEquals(Blender.Live, cam) || (blend != null && ReferenceEquals(blend.CameraA, cam));
    }
}
