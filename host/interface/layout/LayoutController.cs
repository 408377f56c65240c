namespace QuarryGuard.Host.Interface;

/// <summary>Base of layout groups and size fitters: the interface system rebuilds them when what they depend on changes.</summary>
[TakenBy<InterfaceSystem>]
public abstract class LayoutController : Component, ILayoutController, IRectDimensionsListener
{
    internal int LastSignature;
    internal bool LayoutDirty = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the {GetType().Name} on '{Name}' needs a RectTransform");

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>A hash of everything the result depends on; a change means a rebuild.</summary>
    internal abstract int ComputeSignature();

    public void SetDirty() => LayoutDirty = true;

    protected internal override void OnEnable() => LayoutDirty = true;

    protected internal override void OnDisable() => LayoutRebuilder.MarkChildrenChanged(Transform.Parent);

    public void OnRectTransformDimensionsChange() => LayoutDirty = true;
}
