using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// Builds interface objects and ready-made controls the way scene builders need them: each comes with its
/// rectangle, graphics and wiring, and returns the main component so the caller can place and style it.
/// Everything is placed on the "UI" layer.
/// </summary>
public static class InterfaceBuilder
{
    public static readonly Color TextDark = new(0.13f, 0.15f, 0.2f);
    public static readonly Color Panel = new(1f, 1f, 1f);
    public static readonly Color Accent = new(0.22f, 0.55f, 0.98f);
    public static readonly Color Track = new(0.85f, 0.87f, 0.9f);

    /// <summary>
    /// Falls back to layer 0 when the lookup gives a negative number.
    /// </summary>
    static int UiLayer => Math.Max(0, Layers.NameToLayer("UI"));

    /// <summary>A new object with a layout rectangle, under <paramref name="parent"/> (or at the root).</summary>
    public static SceneObject NewObject(string name, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name, new RectTransform()) : new SceneObject(name, parent, new RectTransform());
        o.Layer = UiLayer;
        return o;
    }

    /// <summary>
    /// Throws instead of returning null, so a plain object used as interface fails here with its
    /// name.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{o.Name}' has no RectTransform");

    public static RectTransform Rect(this Component c) => c.SceneObject.Rect();

    /// <summary>
    /// A screen overlay canvas that scales with the screen from a reference resolution, and takes the pointer; on an
    /// object of its own, or under <paramref name="parent"/> (an object that carries it, such as a controller's).
    /// </summary>
    public static Canvas NewCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.75f,
        SceneObject? parent = null)
    {
        var o = NewObject(name, parent);
        var canvas = o.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        o.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = referenceResolution ?? new Vector2(946f, 2048f);
            s.matchWidthOrHeight = matchWidthOrHeight;
        });
        o.AddComponent<GraphicRaycaster>();
        canvas.UpdateRootRect();
        return canvas;
    }

    /// <summary>A plain colour panel, optionally with rounded corners.</summary>
    public static Image NewPanel(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var o = NewObject(name, parent);
        return o.AddComponent<Image>(i => { i.color = color; i.cornerRadius = cornerRadius; });
    }

    public static Image NewImage(SceneObject parent, string name, Sprite? sprite, Color? color = null)
    {
        var o = NewObject(name, parent);
        // White is the neutral tint: it leaves the sprite's own colours as they are.
        var img = o.AddComponent<Image>(i => { i.sprite = sprite; i.color = color ?? Color.White; });
        // The sprite's pixel size is the starting size; without a sprite the rectangle keeps its
        // default.
        if (sprite != null) o.Rect().sizeDelta = new Vector2(sprite.Width, sprite.Height);
        return img;
    }

    public static Label NewLabel(SceneObject parent, string name, string text, float fontSize = 40f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = NewObject(name, parent);
        return o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = fontSize;
            l.color = color ?? TextDark;
            l.alignment = alignment;
            // Text lies over its control's background and would otherwise catch the press.
            l.raycastTarget = false;
        });
    }

    /// <summary>A rounded button with a centred caption (its child "Text").</summary>
    public static Button NewButton(SceneObject parent, string name, string caption, Color color, float cornerRadius = 24f, float fontSize = 44f, Color? textColor = null)
    {
        var bg = NewPanel(parent, name, color, cornerRadius);
        bg.Rect().sizeDelta = new Vector2(320f, 110f);
        // The button shares the object with its background, so the whole panel takes the press.
        var button = bg.SceneObject.AddComponent<Button>(b => b.targetGraphic = bg);
        var label = NewLabel(bg.SceneObject, "Text", caption, fontSize, textColor ?? Color.White);
        label.Rect().StretchToParent();
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle NewToggle(SceneObject parent, string name, string caption, bool isOn, float fontSize = 40f)
    {
        var root = NewObject(name, parent);
        root.Rect().sizeDelta = new Vector2(400f, 70f);
        // the whole row takes the pointer
        root.AddComponent<Image>(i => i.color = Color.Clear);
        var box = NewPanel(root, "Background", Panel, 12f);
        // The arguments are both anchors, pivot, position and size: a 64 by 64 box held at the
        // middle of the row's left edge.
        box.Rect().Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        // The frame goes in before the check mark, or it would cover the mark.
        AddFrame(box.SceneObject, 12f, 8f, 5f);
        var check = NewPanel(box.SceneObject, "Checkmark", Accent, 8f);
        // Leaves a mark of 64 - 2 * 13 = 38 units a side.
        Inset(check, 13f);
        var label = NewLabel(root, "Label", caption, fontSize, TextDark, TextAnchor.MiddleLeft);
        label.Rect().StretchToParent();
        label.Rect().offsetMin = new Vector2(84f, 0f);
        var toggle = root.AddComponent<Toggle>(t => { t.targetGraphic = box; t.graphic = check; });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A border inside <paramref name="panel"/>: a "Frame" of the track colour over the whole panel, and on it an
    /// "Inner" of the panel colour inset by <paramref name="border"/> pixels. Neither takes the pointer.
    /// </summary>
    static void AddFrame(SceneObject panel, float radius, float innerRadius, float border)
    {
        var frame = NewPanel(panel, "Frame", Track, radius);
        frame.Rect().StretchToParent();
        frame.raycastTarget = false;
        // Lies over the frame and leaves only a rim of it visible: a 64 unit box with a border of
        // 5 keeps an inner panel of 54.
        var inner = NewPanel(frame.SceneObject, "Inner", Panel, innerRadius);
        Inset(inner, border);
    }

    /// <summary>Stretches <paramref name="image"/> over its parent less <paramref name="by"/> pixels on every side; it takes no pointer.</summary>
    static void Inset(Image image, float by)
    {
        image.Rect().StretchToParent();
        image.Rect().offsetMin = new Vector2(by, by);
        // The upper right offset is measured from the parent's upper right corner, so moving
        // inwards is negative.
        image.Rect().offsetMax = new Vector2(-by, -by);
        image.raycastTarget = false;
    }

    /// <summary>A horizontal slider: a rounded track, a fill from the left and a round handle.</summary>
    public static Slider NewSlider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 0.5f, bool wholeNumbers = false)
    {
        var root = NewObject(name, parent);
        root.Rect().sizeDelta = new Vector2(600f, 60f);
        var track = NewPanel(root, "Background", Track, 14f);
        // Anchors span the full width, so the size adds 0 to it and sets only the height of 28.
        track.Rect().Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 28f));
        var fillArea = NewObject("Fill Area", root);
        // Same rectangle as the track, so the fill lies exactly over it.
        fillArea.Rect().Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 28f));
        var fill = NewPanel(fillArea, "Fill", Accent, 14f);
        fill.raycastTarget = false;
        // Adds nothing to the span of its anchors, so the fill's size comes from them alone.
        fill.Rect().sizeDelta = Vector2.Zero;
        var handleArea = NewObject("Handle Slide Area", root);
        handleArea.Rect().StretchToParent();
        var handle = NewPanel(handleArea, "Handle", Color.White, 30f);
        // A width of 60 is twice the corner radius of 30, which makes the handle round when it is
        // 60 high.
        handle.Rect().sizeDelta = new Vector2(60f, 0f);
        var ring = NewPanel(handle.SceneObject, "Ring", Accent, 30f);
        ring.Rect().StretchToParent();
        // The handle below stays the pointer's target, while the ring on it is the slider's target
        // graphic.
        ring.raycastTarget = false;
        var dot = NewPanel(ring.SceneObject, "Dot", Color.White, 22f);
        Inset(dot, 8f);
        var slider = root.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.Rect();
            s.handleRect = handle.Rect();
            s.targetGraphic = ring;
        });
        // The range and step come before the value, which would otherwise be set against the
        // default range.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A drop-down with a caption and an arrow.</summary>
    public static Dropdown NewDropdown(SceneObject parent, string name, IEnumerable<string> options, float fontSize = 40f)
    {
        var bg = NewPanel(parent, name, Panel, 18f);
        bg.Rect().sizeDelta = new Vector2(460f, 90f);
        // Inner radius 14 is the outer 18 less the border of 4, so both arcs share a centre and
        // the rim is even.
        AddFrame(bg.SceneObject, 18f, 14f, 4f);
        var caption = NewLabel(bg.SceneObject, "Label", "", fontSize, TextDark, TextAnchor.MiddleLeft);
        caption.Rect().StretchToParent();
        caption.Rect().offsetMin = new Vector2(26f, 0f);
        // Keeps the caption clear of the arrow, which is 50 wide and ends 20 from the right edge:
        // 50 + 20 = 70.
        caption.Rect().offsetMax = new Vector2(-70f, 0f);
        caption.wordWrap = false;
        var arrow = NewLabel(bg.SceneObject, "Arrow", "\u25BC", fontSize * 0.7f, Accent);
        arrow.Rect().Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(50f, 0f));
        var dd = bg.SceneObject.AddComponent<Dropdown>(d =>
        {
            d.targetGraphic = bg;
            d.captionText = caption;
            d.listFontSize = fontSize;
            // Rows grow with the text: a font size of 40 gives rows 64 high.
            d.itemHeight = fontSize * 1.6f;
        });
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField NewInputField(SceneObject parent, string name, string placeholderText, float fontSize = 40f)
    {
        var bg = NewPanel(parent, name, Panel, 18f);
        bg.Rect().sizeDelta = new Vector2(600f, 90f);
        var frame = NewPanel(bg.SceneObject, "Frame", Track, 18f);
        frame.Rect().StretchToParent();
        frame.raycastTarget = false;
        var inner = NewPanel(frame.SceneObject, "Inner", Panel, 14f);
        inner.Rect().StretchToParent();
        inner.Rect().offsetMin = new Vector2(4f, 4f);
        inner.Rect().offsetMax = new Vector2(-4f, -4f);
        inner.raycastTarget = false;
        // InputField reads the label's parent as the visible width, so the text must be a direct
        // child of this area: 600 - 2 * 24 = 552 units at the starting size.
        var area = NewObject("Text Area", bg.SceneObject);
        area.Rect().StretchToParent();
        area.Rect().offsetMin = new Vector2(24f, 8f);
        area.Rect().offsetMax = new Vector2(-24f, -8f);
        // Clips the part of a long text that InputField slides out of the area.
        area.AddComponent<RectMask2D>();
        var placeholder = NewLabel(area, "Placeholder", placeholderText, fontSize, new Color(0.55f, 0.58f, 0.63f), TextAnchor.MiddleLeft);
        placeholder.Rect().StretchToParent();
        placeholder.wordWrap = false;
        var text = NewLabel(area, "Text", "", fontSize, TextDark, TextAnchor.MiddleLeft);
        text.Rect().StretchToParent();
        text.wordWrap = false;
        text.richText = false;
        return bg.SceneObject.AddComponent<InputField>(f =>
        {
            f.targetGraphic = bg;
            f.textComponent = text;
            f.placeholder = placeholder;
        });
    }

    /// <summary>
    /// A scroll view: a clipping viewport over a content rectangle that stacks its children top to bottom
    /// (a vertical layout group sized to its children).
    /// </summary>
    public static ScrollRect NewScrollView(SceneObject parent, string name, bool vertical = true, bool horizontal = false, float spacing = 8f)
    {
        var root = NewObject(name, parent);
        root.Rect().sizeDelta = new Vector2(600f, 400f);
        var viewport = NewObject("Viewport", root);
        viewport.Rect().StretchToParent();
        // An invisible graphic still takes the pointer, since hits do not look at its colour;
        // without it the gaps between children would catch nothing.
        viewport.AddComponent<Image>(i => i.color = Color.Clear);
        viewport.AddComponent<RectMask2D>();
        var content = NewObject("Content", viewport);
        var crt = content.Rect();
        // Anchored and pivoted at the top, so the content grows downwards as its height changes.
        crt.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = spacing;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
        });
        // Only the height follows the children; the width comes from the anchors.
        content.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        return root.AddComponent<ScrollRect>(s =>
        {
            s.content = crt;
            s.viewport = viewport.Rect();
            s.vertical = vertical;
            s.horizontal = horizontal;
        });
    }
}
