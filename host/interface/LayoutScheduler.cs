namespace QuarryGuard.Host.Interface;

/// <summary>
/// Settles the interface's layout: canvas sizes, the layout groups and size fitters whose inputs changed, and the
/// rectangles queued as dirty, in rounds until nothing more changes (at most four).
/// </summary>
internal sealed class LayoutScheduler
{
    readonly List<Canvas> _canvases;
    readonly List<RectTransform> _layoutQueue = new();
    readonly List<LayoutController> _controllers = new();

    internal LayoutScheduler(List<Canvas> canvases) { _canvases = canvases; }

    internal void Register(LayoutController c) { if (!_controllers.Contains(c)) _controllers.Add(c); }
    internal void Unregister(LayoutController c) => _controllers.Remove(c);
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
