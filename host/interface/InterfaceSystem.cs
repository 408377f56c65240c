using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// The interface layer's part of the frame:
///   - input (phase 1, right after the input system): layout is settled, then each finger of the touch list and the
///     mouse are hit-tested from the top-most canvas down and turned into pointer events (enter, exit, press,
///     release, click, drag, scroll) for the components that handle them; the selected object gets its keyboard
///     update. The touch list itself is left as it is, so game code still sees every finger.
///   - after the late steps: layout groups and rectangles changed during the frame are settled.
///   - rendering (only with a window): canvases are drawn by sorting order, after the 3D world.
/// Headless, all of it but the drawing runs the same.
/// </summary>
public sealed class InterfaceSystem : HostSystem
{
    /// <summary>Pointer id of the hovering mouse (fingers use their own ids; the left button is finger 0).</summary>
    public const int MousePointerId = -1;

    public override int Order => 100;

    readonly ComponentSet<Canvas> _canvases;
    readonly List<Graphic> _fading = new();
    readonly LayoutScheduler _layout;
    readonly InterfaceRaycaster _raycaster;
    readonly PointerDispatcher _dispatcher;
    SceneObject? _selected;
    RaylibInterfaceRenderer? _renderer;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold = 10f;

    /// <summary>Seconds between two presses that still count as a double click.</summary>
    public float DoubleClickSeconds = 0.3f;

    /// <summary>Camera of world-space canvases that name none (set by the rendering layer).</summary>
    public IWorldProjector? WorldProjector { get; set; }

    /// <summary>Send enter and exit events for the hovering mouse; by default only when a window is open.</summary>
    public bool? TrackMouseHover { get; set; }

    public SceneObject? SelectedObject => _selected.IsAlive() ? _selected : null;

    /// <summary>The running host's interface system.</summary>
    public static InterfaceSystem? Current { get; private set; }

    public InterfaceSystem()
    {
        _canvases = TakeComponents<Canvas>();
        _layout = new LayoutScheduler(_canvases, TakeComponents<LayoutController>());
        _raycaster = new InterfaceRaycaster(_canvases);
        _dispatcher = new PointerDispatcher(this, _raycaster);
    }

    /// <summary>The selected object as it is stored (it may have been destroyed since).</summary>
    internal SceneObject? SelectedObjectRaw => _selected;

    protected internal override void OnAttach()
    {
        Current = this;
        Host.Screen.Resized += OnScreenResized;
        if (Host.GetSystem<InputSystem>() is { } input) input.KeyboardCaptured ??= KeyboardCaptured;
    }

    /// <summary>A focused text field owns the keyboard: keys then do not steer.</summary>
    bool KeyboardCaptured() => _selected.IsAlive() && _selected!.GetComponent<InputField>() is { isFocused: true };

    protected internal override void Shutdown()
    {
        Host.Screen.Resized -= OnScreenResized;
        _renderer?.Dispose();
        _renderer = null;
        if (Current == this) Current = null;
    }

    void OnScreenResized()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRootRect();
    }

    internal void QueueLayout(RectTransform rt) => _layout.QueueLayout(rt);
    internal void AddFading(Graphic g) => _fading.Add(g);

    // ---- layout ----

    /// <summary>Settles layout now: canvas sizes, layout groups and size fitters that changed, dirty rectangles.</summary>
    public void UpdateLayout() => _layout.UpdateLayout();

    protected internal override void AfterLateUpdate() => UpdateLayout();

    // ---- layers and hit tests ----

    /// <summary>The canvases drawn as layers, bottom first.</summary>
    public IReadOnlyList<Canvas> Layers => _raycaster.BuildLayers();

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom-left).</summary>
    public RaycastResult Raycast(Vector2 screenPoint) => _raycaster.Raycast(screenPoint);

    /// <summary>
    /// Whether finger <paramref name="fingerId"/> is over a graphic that catches the pointer, as hit-tested this
    /// frame (a finger lifted this frame answers for where it was lifted). Finger 0 without a touch is the mouse.
    /// </summary>
    public bool IsPointerOverInterface(int fingerId) => _dispatcher.IsPointerOverInterface(fingerId);

    /// <summary>
    /// Whether finger <paramref name="fingerId"/> went down on a canvas that claims its pointers; true from the frame it
    /// went down until the frame after it lifted.
    /// </summary>
    public bool IsPointerClaimed(int fingerId) => _dispatcher.IsClaimed(fingerId);

    public int ClaimedPointerCount => _dispatcher.ClaimedCount;

    /// <summary>The pointer data of a finger currently known to the interface (held, or lifted this frame).</summary>
    public PointerEventData? GetPointer(int fingerId) => _dispatcher.GetPointer(fingerId);

    // ---- selection ----

    public void SetSelected(SceneObject? o)
    {
        if (o != null && o.IsDestroyed) o = null;
        if (o == _selected) return;
        var old = _selected;
        _selected = o;
        if (old.IsAlive()) ExecuteEvents.Execute<IDeselectHandler>(old, null, ExecuteEvents.Deselect);
        if (o != null) ExecuteEvents.Execute<ISelectHandler>(o, null, ExecuteEvents.Select);
    }

    // ---- pointer events ----

    protected internal override void PollInput()
    {
        var probe = Host.Probe;
        probe?.Enter(FramePhase.Input, "interface: layout");
        UpdateLayout();
        probe?.Enter(FramePhase.Input, this);
        _dispatcher.ProcessPointers();
        if (_selected != null)
        {
            if (!_selected.IsAlive() || !_selected.ActiveInHierarchy) SetSelected(null);
            else ExecuteEvents.Execute<IUpdateSelectedHandler>(_selected, null, ExecuteEvents.UpdateSelected);
        }
        float dt = Time.UnscaledDeltaTime;
        for (int i = _fading.Count - 1; i >= 0; i--)
            if (!_fading[i].AdvanceTint(dt)) _fading.RemoveAt(i);
    }

    // ---- drawing ----

    protected internal override void Render()
    {
        if (!QuarryGuard.Host.Rendering.Gpu.Ready) return;
        _renderer ??= new RaylibInterfaceRenderer();
        _renderer.Begin();
        try { DrawAll(_renderer); }
        finally { _renderer.End(); }
    }

    /// <summary>Walks every layer in drawing order, handing graphics to <paramref name="renderer"/>.</summary>
    internal void DrawAll(InterfaceRenderer renderer)
    {
        var layers = _raycaster.BuildLayers();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            float alpha = 1f;
            if (!layer.isRootCanvas) CanvasGroup.Evaluate(layer.Transform.Parent!, out alpha, out _, out _);
            if (alpha <= 0.001f) continue;
            DrawNode(renderer, layer.Transform, layer, layer.RootCanvas, alpha);
        }
    }

    void DrawNode(InterfaceRenderer renderer, Transform t, Canvas layer, Canvas root, float alpha)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (t != layer.Transform && InterfaceRaycaster.IsOtherLayer(o, layer)) return;
        var comps = o._components;
        bool clip = false, hideGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.ignoreParentGroups ? Math.Clamp(g.alpha, 0f, 1f) : alpha * Math.Clamp(g.alpha, 0f, 1f);
            else if (c is Mask m) { clip = true; hideGraphic |= !m.showMaskGraphic; }
            else if (c is RectMask2D) clip = true;
        }
        if (alpha <= 0.001f) return;
        ScreenTransform xf = default;
        bool haveXf = false;
        if (t is RectTransform rt)
        {
            if (!hideGraphic)
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                    if (!haveXf) { xf = ScreenTransform.Of(t, root); haveXf = true; if (!xf.Valid) return; }
                    var probe = Host.Probe;
                    probe?.Enter(FramePhase.Render, gr);
                    try { gr.Draw(renderer, xf, alpha); }
                    catch (Exception e) { Host.ReportStepFailure(gr, "Draw", e); }
                    probe?.Enter(FramePhase.Render, this);
                }
            if (clip)
            {
                if (!haveXf) { xf = ScreenTransform.Of(t, root); haveXf = true; }
                if (!xf.Valid) return;
                renderer.PushClip(xf.Bounds(rt.rect));
            }
        }
        else clip = false;
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) DrawNode(renderer, kids[i], layer, root, alpha);
        if (clip) renderer.PopClip();
    }
}
