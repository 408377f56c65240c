namespace QuarryGuard.Host.Interface;

/// <summary>
/// Runs layout: sizes are gathered from the leaves up, then rectangles are set from the root down, first for
/// widths, then for heights (text heights depend on widths). The interface system rebuilds what changed once per
/// frame; <see cref="ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        Rebuild(root);
    }

    /// <summary>Asks for the layout around <paramref name="rt"/> to be rebuilt at the end of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        for (Transform? t = rt; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            bool any = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutController c) { c.LayoutDirty = true; any = true; }
            if (!any && t != rt) break;
        }
    }

    internal static void MarkChildrenChanged(Transform? parent)
    {
        if (parent == null || parent.SceneObject == null) return;
        var comps = parent.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g) g.LayoutDirty = true;
    }

    /// <summary>The top of the chain of layout groups that <paramref name="rt"/> sits in.</summary>
    internal static RectTransform FindLayoutRoot(RectTransform rt)
    {
        var root = rt;
        for (var t = rt.Parent; t is RectTransform p; t = p.Parent)
        {
            if (!HasGroup(p)) break;
            root = p;
        }
        return root;
    }

    static bool HasGroup(Transform t)
    {
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) return true;
        return false;
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        CalcPass(root, horizontal: true);
        SetPass(root, horizontal: true);
        CalcPass(root, horizontal: false);
        SetPass(root, horizontal: false);
        Settle(root);
    }

    static void CalcPass(Transform t, bool horizontal)
    {
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) CalcPass(kids[i], horizontal);
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    static void SetPass(Transform t, bool horizontal)
    {
        var comps = t.SceneObject._components;
        if (t is RectTransform)
        {
            // a fitter sizes the object before a group on it arranges the children
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not LayoutController c || !c.IsActiveAndEnabled) continue;
                    if ((c is ContentSizeFitter) != (pass == 0)) continue;
                    try { if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical(); }
                    catch (Exception e) { GameHost.Current.ReportStepFailure(c, horizontal ? "SetLayoutHorizontal" : "SetLayoutVertical", e); }
                }
        }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) SetPass(kids[i], horizontal);
    }

    static void Settle(Transform t)
    {
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutController c && c.IsActiveAndEnabled) { c.LastSignature = c.ComputeSignature(); c.LayoutDirty = false; }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveInHierarchy) Settle(kids[i]);
    }
}
