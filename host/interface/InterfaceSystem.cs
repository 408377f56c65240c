using System.Numerics;
using Raylib_cs;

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

    /// <summary>The running host's interface system.</summary>
    internal static InterfaceSystem? Active { get; private set; }

    public override int Order => 100;

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _layers = new();
    readonly List<RectTransform> _layoutQueue = new();
    readonly List<LayoutController> _controllers = new();
    readonly List<Graphic> _fading = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<int> _endedPointers = new();
    readonly Stack<PointerEventData> _sparePointers = new();
    readonly PointerEventData _mouse = new(MousePointerId);
    int _mouseFrame = -1;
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

    public static InterfaceSystem? Current => Active;

    protected internal override void OnAttach()
    {
        Active = this;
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
        if (Active == this) Active = null;
    }

    void OnScreenResized()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRootRect();
    }

    // ---- registries ----

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void Register(LayoutController c) { if (!_controllers.Contains(c)) _controllers.Add(c); }
    internal void Unregister(LayoutController c) => _controllers.Remove(c);
    internal void QueueLayout(RectTransform rt) => _layoutQueue.Add(rt);
    internal void AddFading(Graphic g) => _fading.Add(g);

    /// <summary>Canvases currently enabled (roots and nested).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---- layout ----

    /// <summary>Settles layout now: canvas sizes, layout groups and size fitters that changed, dirty rectangles.</summary>
    public void UpdateLayout()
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

    protected internal override void AfterLateUpdate() => UpdateLayout();

    // ---- layers and hit tests ----

    void BuildLayers()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsLayer) _layers.Add(c);
        }
        // by sorting order, then creation order; insertion sort keeps it allocation-free
        for (int i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _layers[j])) { _layers[j + 1] = _layers[j]; j--; }
            _layers[j + 1] = item;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.Sequence < b.Sequence;

    /// <summary>The canvases drawn as layers, bottom first.</summary>
    public IReadOnlyList<Canvas> Layers { get { BuildLayers(); return _layers; } }

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom-left).</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        BuildLayers();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            var root = layer.RootCanvas;
            if (!HasRaycaster(layer) && !HasRaycaster(root)) continue;
            if (!layer.isRootCanvas)
            {
                CanvasGroup.Evaluate(layer.Transform.Parent!, out _, out _, out bool blocks);
                if (!blocks) continue;
            }
            var result = new RaycastResult { screenPosition = screenPoint };
            bool ignoreReversed = (layer.GetComponent<GraphicRaycaster>() ?? root.GetComponent<GraphicRaycaster>())?.ignoreReversedGraphics ?? true;
            if (HitNode(layer.Transform, layer, root, screenPoint, ignoreReversed, ref result))
            {
                result.canvas = layer;
                return result;
            }
        }
        return new RaycastResult { screenPosition = screenPoint };
    }

    static bool HasRaycaster(Canvas c)
    {
        var r = c.GetComponent<GraphicRaycaster>();
        return r != null && r.IsActiveAndEnabled;
    }

    static bool IsOtherLayer(SceneObject o, Canvas layer)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas k && k != layer && k.IsActiveAndEnabled && k.overrideSorting) return true;
        return false;
    }

    bool HitNode(Transform t, Canvas layer, Canvas root, Vector2 p, bool ignoreReversed, ref RaycastResult result)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        if (t != layer.Transform && IsOtherLayer(o, layer)) return false;
        var comps = o._components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g && !g.blocksRaycasts) return false;
            if (c is Mask or RectMask2D) masked = true;
        }
        ScreenTransform xf = default;
        bool haveXf = false;
        if (masked && t is RectTransform mrt)
        {
            xf = ScreenTransform.Of(t, root); haveXf = true;
            if (!xf.TryInverse(p, out var local) || !mrt.rect.Contains(local)) return false;
        }
        var kids = t._children;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (HitNode(kids[i], layer, root, p, ignoreReversed, ref result)) return true;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.raycastTarget || !gr.IsActiveAndEnabled || t is not RectTransform) continue;
            if (!haveXf) { xf = ScreenTransform.Of(t, root); haveXf = true; }
            if (ignoreReversed && xf.IsReversed) continue;
            if (xf.TryInverse(p, out var local) && gr.IsRaycastHit(local))
            {
                result.graphic = gr;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether finger <paramref name="fingerId"/> is over a graphic that catches the pointer, as hit-tested this
    /// frame (a finger lifted this frame answers for where it was lifted). Finger 0 without a touch is the mouse.
    /// </summary>
    public bool IsPointerOverInterface(int fingerId)
    {
        if (fingerId != MousePointerId && _pointers.TryGetValue(fingerId, out var data)) return data.pointerCurrentRaycast.IsValid;
        if (fingerId == MousePointerId || fingerId == InputSystem.PointerFingerId)
        {
            if (_mouseFrame == Time.FrameCount) return _mouse.pointerCurrentRaycast.IsValid;
            return Raycast(Input.MousePosition).IsValid;
        }
        foreach (var t in Input.Touches)
            if (t.FingerId == fingerId) return Raycast(t.Position).IsValid;
        return false;
    }

    /// <summary>The pointer data of a finger currently known to the interface (held, or lifted this frame).</summary>
    public PointerEventData? GetPointer(int fingerId) => _pointers.TryGetValue(fingerId, out var d) ? d : null;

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
        UpdateLayout();
        ProcessPointers();
        if (_selected != null)
        {
            if (!_selected.IsAlive() || !_selected.ActiveInHierarchy) SetSelected(null);
            else ExecuteEvents.Execute<IUpdateSelectedHandler>(_selected, null, ExecuteEvents.UpdateSelected);
        }
        float dt = Time.UnscaledDeltaTime;
        for (int i = _fading.Count - 1; i >= 0; i--)
            if (!_fading[i].AdvanceTint(dt)) _fading.RemoveAt(i);
    }

    void ProcessPointers()
    {
        // fingers lifted last frame are forgotten now
        for (int i = 0; i < _endedPointers.Count; i++)
        {
            int id = _endedPointers[i];
            if (_pointers.Remove(id, out var d)) Recycle(d);
        }
        _endedPointers.Clear();

        var touches = Input.Touches;
        int frame = Time.FrameCount;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (!_pointers.TryGetValue(touch.FingerId, out var data))
            {
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                data = Rent(touch.FingerId);
                _pointers[touch.FingerId] = data;
            }
            data.position = touch.Position;
            data.delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.DeltaPosition;
            data.pointerCurrentRaycast = Raycast(touch.Position);
            var over = data.pointerCurrentRaycast.SceneObject;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    HandleEnterExit(data, over);
                    Press(data, over);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    HandleEnterExit(data, over);
                    if (data.pointerPress == null && data.pointerDrag == null && !data.eligibleForClick && data.clickCount == 0)
                        Press(data, over); // a finger this layer had not seen go down (it was cleared)
                    ProcessDrag(data);
                    break;
                default:
                    Release(data, over, touch.Phase == TouchPhase.Canceled);
                    HandleEnterExit(data, null);
                    _endedPointers.Add(touch.FingerId);
                    break;
            }
        }
        // a finger that vanished from the list without ending (a new touch source) is released quietly
        foreach (var kv in _pointers)
        {
            if (_endedPointers.Contains(kv.Key)) continue;
            bool seen = false;
            for (int i = 0; i < touches.Length; i++) if (touches[i].FingerId == kv.Key) { seen = true; break; }
            if (seen) continue;
            Release(kv.Value, null, true);
            HandleEnterExit(kv.Value, null);
            _endedPointers.Add(kv.Key);
        }

        bool hover = TrackMouseHover ?? Raylib.IsWindowReady();
        var mousePos = Input.MousePosition;
        var scroll = Input.MouseScrollDelta;
        if (hover || scroll != Vector2.Zero)
        {
            _mouse.delta = mousePos - _mouse.position;
            _mouse.position = mousePos;
            _mouse.pointerCurrentRaycast = Raycast(mousePos);
            _mouseFrame = frame;
            if (hover) HandleEnterExit(_mouse, _mouse.pointerCurrentRaycast.SceneObject);
            if (scroll != Vector2.Zero)
            {
                _mouse.scrollDelta = scroll;
                ExecuteEvents.ExecuteHierarchy<IScrollHandler>(_mouse.pointerCurrentRaycast.SceneObject, _mouse, ExecuteEvents.Scroll);
                _mouse.scrollDelta = Vector2.Zero;
            }
        }
        else if (_mouse.pointerEnter != null) HandleEnterExit(_mouse, null);
    }

    PointerEventData Rent(int id)
    {
        var d = _sparePointers.Count > 0 ? _sparePointers.Pop() : new PointerEventData(id);
        d.pointerId = id;
        return d;
    }

    void Recycle(PointerEventData d)
    {
        d.pointerEnter = d.pointerPress = d.rawPointerPress = d.pointerDrag = null;
        d.pointerCurrentRaycast = d.pointerPressRaycast = default;
        d.dragging = d.eligibleForClick = d.used = false;
        d.clickCount = 0;
        d.delta = d.scrollDelta = Vector2.Zero;
        _sparePointers.Push(d);
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.used = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectTarget != _selected) SetSelected(selectTarget);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (press != null && press == data.rawPointerPress && now - data.clickTime < DoubleClickSeconds) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || data.pointerDrag.IsDestroyed) return;
        bool moving = data.IsPointerMoving;
        if (moving && !data.dragging &&
            (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, data, ExecuteEvents.BeginDrag);
            data.dragging = true;
        }
        if (data.dragging && moving)
        {
            if (data.pointerPress != data.pointerDrag)
            {
                // a drag takes the press away from the pressed control: no click for it
                ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, ExecuteEvents.PointerUp);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, data, ExecuteEvents.Drag);
        }
    }

    void Release(PointerEventData data, SceneObject? over, bool canceled)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (!canceled && data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(data.pointerPress, data, ExecuteEvents.PointerClick);
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, data, ExecuteEvents.EndDrag);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        SceneObject? common = null;
        if (old != null && target != null)
            for (var a = old; a != null && common == null; a = a.Parent)
                for (var b = target; b != null; b = b.Parent)
                    if (a == b) { common = a; break; }
        for (var o = old; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute<IPointerExitHandler>(o, data, ExecuteEvents.PointerExit);
        data.pointerEnter = target;
        for (var o = target; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(o, data, ExecuteEvents.PointerEnter);
    }

    // ---- drawing ----

    protected internal override void Render()
    {
        if (!Raylib.IsWindowReady()) return;
        _renderer ??= new RaylibInterfaceRenderer();
        _renderer.Begin();
        try { DrawAll(_renderer); }
        finally { _renderer.End(); }
    }

    /// <summary>Walks every layer in drawing order, handing graphics to <paramref name="renderer"/>.</summary>
    internal void DrawAll(InterfaceRenderer renderer)
    {
        BuildLayers();
        for (int i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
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
        if (t != layer.Transform && IsOtherLayer(o, layer)) return;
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
