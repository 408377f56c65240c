namespace QuarryGuard.Host.Interface;

/// <summary>
/// Settles the interface's layout: canvas sizes, the layout groups and size fitters whose inputs changed, and the
/// rectangles queued as dirty, in rounds until nothing more changes (at most four).
/// </summary>
internal sealed class LayoutScheduler
{
    readonly ComponentSet<Canvas> _canvases;
    readonly ComponentSet<LayoutController> _controllers;
    readonly List<RectTransform> _layoutQueue = new();

    internal LayoutScheduler(ComponentSet<Canvas> canvases, ComponentSet<LayoutController> controllers)
    {
        _canvases = canvases;
        _controllers = controllers;
    }
    internal void QueueLayout(RectTransform rt) => _layoutQueue.Add(rt);

    /// <summary>Settles layout now: canvas sizes, layout groups and size fitters that changed, dirty rectangles.</summary>
    internal void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRootRect();
        for (int round = 0; round < 4; round++)
        {
            bool rebuilt = false;
            for (int i = 0; i < _controllers.Count; i++)
            {
                var c = _controllers[i];
                if (!c.IsActiveAndEnabled) continue;
                if (!c.LayoutDirty && c.ComputeSignature() != c.LastSignature) c.LayoutDirty = true;
            }
            for (int i = 0; i < _controllers.Count; i++)
            {
                var c = _controllers[i];
                if (!c.LayoutDirty || !c.IsActiveAndEnabled) continue;
                LayoutRebuilder.Rebuild(LayoutRebuilder.FindLayoutRoot(c.RectTransform));
                c.LayoutDirty = false;
                rebuilt = true;
            }
            bool settled = SettleRectangles();
            if (!rebuilt && settled) break;
        }
    }

    /// <summary>Recomputes the queued rectangles; false when notifications queued more.</summary>
    bool SettleRectangles()
    {
        int processed = 0;
        for (int pass = 0; pass < 4 && _layoutQueue.Count > 0; pass++)
        {
            int n = _layoutQueue.Count;
            for (int i = 0; i < n; i++)
            {
                var rt = _layoutQueue[i];
                rt.Dequeued();
                if (rt.IsAlive()) rt.EnsureLayout();
            }
            _layoutQueue.RemoveRange(0, n);
            processed += n;
        }
        return processed == 0 || _layoutQueue.Count == 0;
    }
}
