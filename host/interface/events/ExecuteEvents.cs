namespace QuarryGuard.Host.Interface;

/// <summary>Delivers interface events to the components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> implementing T; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            // the frame probe charges what a handler does to its component (a press that shows a screen, say)
            var probe = GameHost.IsRunning ? GameHost.Current.Probe : null;
            probe?.Enter(FramePhase.Input, c);
            try { call(handler, data); }
            catch (Exception e)
            {
                if (GameHost.IsRunning) GameHost.Current.ReportStepFailure(c, typeof(T).Name, e);
            }
            probe?.Enter(FramePhase.Input, "interface: pointer events");
            if (comps.Count <= i) break; // the handler removed components
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            // A destroyed object ends the search, even if a parent further up has a handler.
            if (o.IsDestroyed) return null;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Executes on the nearest handler upwards from <paramref name="start"/>; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        // The result of Execute isn't needed: the caller gets the object that was found, even if
        // its handler threw.
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Static lambdas in readonly fields spare an allocation per event. The ! merely silences the
    /// compiler: null data would reach the handler as null, so the pointer events need real data.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = static (h, e) => h.OnPointerEnter(e!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = static (h, e) => h.OnPointerExit(e!);
    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = static (h, e) => h.OnPointerDown(e!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = static (h, e) => h.OnPointerUp(e!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = static (h, e) => h.OnPointerClick(e!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = static (h, e) => h.OnBeginDrag(e!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = static (h, e) => h.OnDrag(e!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = static (h, e) => h.OnEndDrag(e!);
    public static readonly Action<IScrollHandler, PointerEventData?> Scroll = static (h, e) => h.OnScroll(e!);
    /// <summary>
    /// The three selection events ignore the data, so null is fine for them.
    /// </summary>
    public static readonly Action<ISelectHandler, PointerEventData?> Select = static (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = static (h, _) => h.OnDeselect();
    public static readonly Action<IUpdateSelectedHandler, PointerEventData?> UpdateSelected = static (h, _) => h.OnUpdateSelected();
}
