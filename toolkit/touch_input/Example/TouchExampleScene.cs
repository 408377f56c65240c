/*
 * Assembles a touch demonstration in code and can play it without a real finger. Build creates the
 * touch handler with its settings, a scaled canvas, the layout and two templates, then hands the
 * templates and the panel container to InputExample, which copies them as touches arrive. With
 * demo set, TouchExampleDemo feeds timed positions into the host's synthetic input on each update
 * and moves a dot to each one. The demo is given only the canvas, as parent for its dots.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.TouchInput;

/// <summary>
/// Builds the touch example scene: a screen where every finger gets a panel (id, over the interface, drag distance,
/// hold time), taps flash a marker and swipes are logged. With <c>demo</c>, two simulated fingers play on it
/// through the host's synthetic input: a tap, a swipe, then two fingers held and moving.
/// </summary>
public static class TouchExampleScene
{
    static readonly Color Backdrop = Color.FromHex("1E2A38");
    static readonly Color PanelColour = Color.FromHex("2F4A66");
    static readonly Color ZoneColour = Color.FromHex("3D6B4F");
    static readonly Color Accent = Color.FromHex("FFC857");
    static readonly Color Caption = Color.FromHex("A9C2DA");

    public static void Build(Scene scene, bool demo = false)
    {
        var settings = DataAsset.Create<TouchManagerSettings>("TouchExampleSettings");
        // Two matches the demo's finger ids 0 and 1, and the panel area: two panels of 150 plus a
        // spacing of 16 take 316 of its 420 height.
        settings.MaxSimultaneousTouch = 2;
        settings.swipeMinLength = 300f;
        new SceneObject("Touch Input").AddComponent<TouchInputHandler>(h =>
        {
            h.Settings = settings;
            h.autoEnabledOnStart = true;
        });

        var canvasRect = new RectTransform();
        var canvasObject = new SceneObject("Canvas", canvasRect);
        canvasObject.AddComponent<Canvas>(c => c.renderMode = RenderMode.ScreenOverlay);
        canvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            // Sizes and offsets in the layout are in units of this 540 by 960 reference, whereas
            // the demo computes its positions from the real screen size.
            s.referenceResolution = new Vector2(540, 960);
            s.matchWidthOrHeight = 0.5f;
        });
        canvasObject.AddComponent<GraphicRaycaster>();

        var background = Child(canvasObject, "Background");
        background.Transform.As().StretchToParent();
        background.AddComponent<Image>(i => { i.color = Backdrop; i.raycastTarget = false; });

        var title = Text(canvasObject, "Title", "Touch input example", 34, Color.White, TextAnchor.UpperCenter);
        // Offsets run down from the top edge: the title covers 28 to 78, the hint 84 to 144, and
        // the panel area starts at 160, so moving one means checking the next.
        Place(title, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-40, 50));
        var hint = Text(canvasObject, "Hint", "Each finger gets a panel. Tap to flash the marker, swipe to log it.", 20, Caption, TextAnchor.UpperCenter);
        Place(hint, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(-60, 60));

        // Fingers over this zone are over the interface; elsewhere they are not (the backdrop catches nothing).
        var zone = Child(canvasObject, "Interface Zone");
        Place(zone, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-60, 200));
        // The only image here that leaves raycastTarget on, which is what makes a finger over it
        // count as over the interface.
        zone.AddComponent<Image>(i => { i.color = ZoneColour; i.cornerRadius = 24; });
        var zoneText = Text(zone, "Label", "Fingers here are over the UI", 24, Color.White, TextAnchor.MiddleCenter);
        zoneText.Transform.As().StretchToParent();

        var example = Child(canvasObject, "Example");
        // InputExample parents each tap marker to this object, so it must fill the canvas for the
        // marker's corner anchor to land in the screen's corner.
        example.Transform.As().StretchToParent();
        var panels = Child(example, "Panels");
        Place(panels, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(-60, 420));
        panels.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 16;
            g.childForceExpandWidth = true;
            // Keeps the panels packed from the top instead of spreading them over the container's
            // height.
            g.childForceExpandHeight = false;
            g.childControlWidth = true;
            g.childAlignment = TextAnchor.UpperCenter;
        });

        var panelTemplate = PanelTemplate();
        var marker = MarkerTemplate();
        example.AddComponent<InputExample>(e =>
        {
            e.inputPanel_prefab = panelTemplate.Transform;
            e.container = panels.Transform;
            e.tapdislay = marker;
        });

        if (demo) new SceneObject("Demo Fingers").AddComponent<TouchExampleDemo>(d => d.canvas = canvasObject.Transform.As());
    }

    /// <summary>A finger's panel: four value labels first (id, over UI, drag, hold), then their captions.</summary>
    static SceneObject PanelTemplate()
    {
        var panel = SceneObject.CreateTemplate("Input Panel", new RectTransform());
        panel.Transform.As().sizeDelta = new Vector2(480, 150);
        panel.AddComponent<Image>(i => { i.color = PanelColour; i.cornerRadius = 18; i.raycastTarget = false; });
        panel.AddComponent<LayoutElement>(l => l.preferredHeight = 150);
        string[] captions = { "Finger", "Over UI", "Drag (px)", "Held (s)" };
        for (int k = 0; k < 4; k++)
        {
            var value = Text(panel, "Value " + k, "-", 26, Accent, TextAnchor.MiddleRight);
            Row(value, k);
        }
        // A second loop, so that the captions become children 4 to 7. InputExample writes its
        // values to children 0 to 3 by index; creating value and caption in turn would make it
        // overwrite captions.
        for (int k = 0; k < 4; k++)
        {
            var caption = Text(panel, "Caption " + k, captions[k], 22, Caption, TextAnchor.MiddleLeft);
            Row(caption, k);
        }
        return panel;
    }

    /// <summary>
    /// Gives a label one quarter of the panel's height, counted from the top: row 0 gets anchors
    /// 0.75 to 1, row 3 gets 0 to 0.25. The width of -48 leaves 24 free on each side. A value and
    /// its caption share a row, kept apart by their right and left alignment.
    /// </summary>
    static void Row(SceneObject label, int row)
    {
        float h = 1f / 4f;
        var rt = label.Transform.As();
        rt.anchorMin = new Vector2(0, 1 - (row + 1) * h);
        rt.anchorMax = new Vector2(1, 1 - row * h);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-48, 0);
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The tap marker: a bright badge in the upper-right corner.</summary>
    static SceneObject MarkerTemplate()
    {
        var marker = SceneObject.CreateTemplate("Tap Marker", new RectTransform());
        var rt = marker.Transform.As();
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(150, 64);
        rt.anchoredPosition = new Vector2(-24, -24);
        marker.AddComponent<Image>(i => { i.color = Accent; i.cornerRadius = 32; i.raycastTarget = false; });
        var text = Text(marker, "Label", "TAP", 30, Backdrop, TextAnchor.MiddleCenter);
        text.Transform.As().StretchToParent();
        return marker;
    }

    static SceneObject Child(SceneObject parent, string name) => new(name, parent, new RectTransform());

    static SceneObject Text(SceneObject parent, string name, string text, float size, Color colour, TextAnchor anchor)
    {
        var o = Child(parent, name);
        o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = colour;
            l.alignment = anchor;
            l.raycastTarget = false;
        });
        return o;
    }

    /// <summary>
    /// Where the anchors span the parent's width, the x of sizeDelta is added to that width: -60 on
    /// a 540 wide canvas gives 480. Where both anchors have the same y, the y of sizeDelta is the
    /// height itself.
    /// </summary>
    static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        o.Transform.As().Set(anchorMin, anchorMax, pivot, position, sizeDelta);

    /// <summary>
    /// Throws InvalidCastException on a plain Transform, so call it only on objects created with a
    /// RectTransform, as Child and the templates are.
    /// </summary>
    static RectTransform As(this Transform t) => (RectTransform)t;
}

/// <summary>
/// Plays two simulated fingers on the touch example through the host's synthetic input: a tap at 0.1 s, a swipe up
/// from 0.3 s, then from 0.7 s finger 0 drags slowly across the screen while finger 1 circles over the interface
/// zone; both stay down. Dots show where the simulated fingers are.
/// </summary>
public sealed class TouchExampleDemo : Component
{
    public RectTransform canvas;
    /// <summary>
    /// Indexed by finger id, so ids must be 0 or 1; Finger fills a slot on first use.
    /// </summary>
    readonly SceneObject?[] _dots = new SceneObject?[2];
    float _time;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        float w = Screen.Width, h = Screen.Height;
        var syn = Input.Synthetic;
        float t = _time;

        // The tap holds one position for 0.05 s. The swipe climbs from 0.3 to 0.7 of the height,
        // about 384 on a screen 960 high, against a swipeMinLength of 300. The gaps between these
        // windows fall through to Lift, which ends one gesture before the next begins.
        if (t >= 0.1f && t < 0.15f) Finger(syn, 0, new Vector2(0.3f * w, 0.5f * h));
        else if (t >= 0.3f && t < 0.5f) Finger(syn, 0, new Vector2(0.7f * w, (0.3f + (t - 0.3f) * 2f) * h));
        else if (t >= 0.7f)
        {
            // Restarts the clock so the drag begins at its base point: at t = 1.7, s is 1 and the
            // finger is at 0.37 of the width and 0.5 of the height.
            float s = t - 0.7f;
            Finger(syn, 0, new Vector2((0.25f + 0.12f * s) * w, (0.55f - 0.05f * s) * h));
            if (t >= 0.9f)
            {
                // At 2.5 radians per second a turn takes about 2.5 s. On a 540 by 960 screen the
                // height stays between about 75 and 155, inside the zone's 40 to 240.
                float a = (t - 0.9f) * 2.5f;
                Finger(syn, 1, new Vector2((0.62f + 0.12f * MathF.Cos(a)) * w, 0.12f * h + 40f * MathF.Sin(a)));
            }
        }
        else Lift(syn, 0);
    }

    void Finger(SyntheticInput syn, int id, Vector2 position)
    {
        syn.Touch(id, position);
        var dot = _dots[id] ??= MakeDot(id);
        dot.SetActive(true);
        // Uses the same screen coordinates as the touch, not the canvas's reference units.
        dot.Transform.Position = new Vector3(position, 0f);
    }

    /// <summary>
    /// Runs on every update of a gap, even before the first touch, when no dot exists yet. The dot
    /// is hidden rather than destroyed, and Finger shows it again.
    /// </summary>
    void Lift(SyntheticInput syn, int id)
    {
        syn.Release(id);
        _dots[id]?.SetActive(false);
    }

    SceneObject MakeDot(int id)
    {
        var dot = new SceneObject("Finger " + id, canvas.SceneObject, new RectTransform());
        ((RectTransform)dot.Transform).sizeDelta = new Vector2(56, 56);
        dot.AddComponent<Image>(i =>
        {
            i.color = new Color(1f, 1f, 1f, 0.55f);
            i.cornerRadius = 28;
            // The dot lies right under the simulated finger; if it caught raycasts, that finger
            // would count as over the interface everywhere.
            i.raycastTarget = false;
        });
        return dot;
    }
}
