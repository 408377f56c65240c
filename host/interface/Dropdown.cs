/*
 * Keeps a chosen index into the options and mirrors it in the caption's text and image, and builds
 * the pop-up list from scratch at each opening. A click goes through OnPointerClick to Show or
 * Hide. Show creates a separate root object holding the blocker, the panel and one button for each
 * option, and an item's button sets the value, then hides the list. Options and look settings are
 * read while the list is being built, so later changes to them do not alter a list that is already
 * open.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// A drop-down: shows the chosen option in <see cref="captionText"/>; pressing it opens a list of the options
/// drawn above every other canvas (scrolling when there are more than <see cref="maxVisibleItems"/>), with a
/// transparent blocker behind it that closes the list when pressed. Choosing an option sets <see cref="value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public Label? captionText;
    public Image? captionImage;
    public List<OptionData> options = new();
    [Configured] int _value;
    public SceneEvent<int> onValueChanged = new();

    // the look of the opened list, in the canvas's units
    public float itemHeight = 64f;
    public float listFontSize = 32f;
    public int maxVisibleItems = 6;
    public Color listColor = new(1f, 1f, 1f);
    public Color itemTextColor = new(0.13f, 0.15f, 0.2f);
    public Color selectedItemColor = new(0.80f, 0.88f, 1f);
    public float listCornerRadius = 14f;

    /// <summary>
    /// Root of the opened list. It is tested with IsAlive, not just against null, because the
    /// object can be destroyed while this reference remains.
    /// </summary>
    SceneObject? _list;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps before comparing, so with three options a request for 7 stores 2 and listeners
    /// receive 2. An unchanged index raises no event but still redraws the caption, since the
    /// option's text may have changed.
    /// </summary>
    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    /// <summary>
    /// Resets the index directly, so onValueChanged is not raised.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // The options list is public and can shrink without passing through Set, so an index out
        // of range shows an empty caption.
        var o = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = o?.image;
            captionImage.Enabled = o?.image != null;
        }
    }

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The opened list's root object (tests and tools), or null.</summary>
    public SceneObject? ListObject => _list.IsAlive() ? _list : null;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list has its own root and is not a child of this object, so disabling the drop-down
        // must close it explicitly.
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Hide()
    {
        if (_list.IsAlive())
        {
            _list!.SetActive(false);
            SceneObject.Destroy(_list);
        }
        _list = null;
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0 || Transform is not RectTransform self) return;
        var myCanvas = Canvas.FindRootCanvas(Transform);
        // The list's canvas gets this same constant scale, so screen pixels divided by it are list
        // units: 300 pixels at scale 1.5 is 200 units.
        float scale = myCanvas?.scaleFactor ?? 1f;
        var screenRect = self.GetScreenRect();

        var root = new SceneObject("Dropdown List", new RectTransform()) { Layer = SceneObject.Layer };
        var canvas = root.AddComponent<Canvas>(c => c.sortingOrder = (myCanvas?.sortingOrder ?? 0) + 30000);
        root.AddComponent<CanvasScaler>(s => { s.uiScaleMode = CanvasScaleMode.ConstantPixelSize; s.scaleFactor = scale; });
        root.AddComponent<GraphicRaycaster>();
        _list = root;

        // a transparent full-screen blocker: pressing outside the list closes it
        var blocker = InterfaceBuilder.NewObject("Blocker", root);
        ((RectTransform)blocker.Transform).StretchToParent();
        blocker.AddComponent<Image>(i => i.color = Color.Clear);
        var close = blocker.AddComponent<Button>();
        close.onClick.AddListener(Hide);

        // The inner Max keeps the upper bound at 1 or more, because Math.Clamp throws when its
        // bounds are reversed. Ten options with a limit of 6 show 6 rows, which makes the panel 6
        // * 64 + 16 = 400 units high.
        int visible = Math.Clamp(options.Count, 1, Math.Max(1, maxVisibleItems));
        float pad = 8f;
        float width = screenRect.Width / scale;
        float height = visible * itemHeight + pad * 2;
        // below the drop-down when it fits, else above it (canvas units from the bottom-left)
        float x = screenRect.XMin / scale;
        float below = screenRect.YMin / scale;
        float top = below - 4f;
        // Here top is the panel's upper edge. With height 400 and the drop-down's bottom at 300,
        // top starts at 296 and would end at -104, so the panel moves above if there is room and
        // otherwise stays below.
        if (top - height < 0 && screenRect.YMax / scale + height <= Screen.Height / scale) top = screenRect.YMax / scale + 4f + height;

        var panel = InterfaceBuilder.NewObject("List", root);
        var prt = (RectTransform)panel.Transform;
        prt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f), new Vector2(x, top), new Vector2(width, height));
        panel.AddComponent<Image>(i => { i.color = listColor; i.cornerRadius = listCornerRadius; });

        var scroll = InterfaceBuilder.NewScrollView(panel, "Scroll", vertical: true, horizontal: false);
        var srt = (RectTransform)scroll.SceneObject.Transform;
        srt.StretchToParent();
        srt.offsetMin = new Vector2(pad, pad);
        srt.offsetMax = new Vector2(-pad, -pad);
        var content = scroll.content!;

        for (int i = 0; i < options.Count; i++)
        {
            // A copy for each pass: the click handler runs after the loop, when the shared i would
            // already equal options.Count.
            int index = i;
            var item = InterfaceBuilder.NewObject($"Item {i}: {options[i].text}", content.SceneObject);
            item.AddComponent<LayoutElement>(le => { le.preferredHeight = itemHeight; le.minHeight = itemHeight; });
            var bg = item.AddComponent<Image>(im =>
            {
                im.color = index == _value ? selectedItemColor : new Color(1f, 1f, 1f, 0f);
                im.cornerRadius = listCornerRadius * 0.6f;
            });
            var button = item.AddComponent<Button>(b => b.targetGraphic = bg);
            button.colors.highlightedColor = new Color(0.9f, 0.93f, 1f);
            // Picking the option already chosen closes the list without raising onValueChanged.
            button.onClick.AddListener(() => { value = index; Hide(); });
            var labelObj = InterfaceBuilder.NewObject("Label", item);
            var lrt = (RectTransform)labelObj.Transform;
            lrt.StretchToParent();
            lrt.offsetMin = new Vector2(18f, 0f);
            lrt.offsetMax = new Vector2(-12f, 0f);
            labelObj.AddComponent<Label>(l =>
            {
                l.text = options[index].text;
                l.fontSize = listFontSize;
                l.color = itemTextColor;
                l.alignment = TextAnchor.MiddleLeft;
                l.wordWrap = false;
                // Lets the pointer through to the item's image, so a press on the text reaches the
                // button.
                l.raycastTarget = false;
                l.font = captionText?.font;
            });
        }
        // Sizes the content now, before the scroll position is set from it. With 10 options, 6
        // visible and index 7 chosen, the position is 1 - 2/4 = 0.5, which makes the chosen row
        // the last one in view.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // bring the chosen option into view when it is below the first page
        if (options.Count > visible && _value >= visible)
            scroll.verticalNormalizedPosition = 1f - Math.Clamp((_value - visible + 1) / (float)(options.Count - visible), 0f, 1f);
        _ = canvas;
    }
}
