/*
 * Build makes one canvas in a single pass and lays a fixed-width column over a full-screen
 * background; Row, Height, Fixed and Fill attach the layout hints from which the groups work out
 * sizes. Order of creation matters: the groups place children in the order they are added, and
 * among overlapping siblings the later one is drawn on top. After Build returns, GalleryCounter
 * and GalleryValueText answer events bound to them by method name, and GalleryFillAnimator moves
 * the gauge and the bar frame by frame.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Samples;

/// <summary>
/// A scene that shows every kind of interface element on one portrait screen, for looking at and for
/// screenshots: rich text with an inline sprite, a rounded button, a slider, a toggle, a drop-down, an input
/// field, radial and bar fills, and a scroll view.
/// </summary>
public static class InterfaceGallery
{
    static readonly Color Background = new(0.93f, 0.95f, 0.98f);
    static readonly Color Card = new(1f, 1f, 1f);
    static readonly Color Green = new(0.18f, 0.74f, 0.42f);
    static readonly Color Gold = new(1f, 0.78f, 0.16f);

    public static void Build(Scene scene)
    {
        // The names must be registered before the labels below use them in sprite tags. The check
        // leaves an existing entry alone, for instance when Build runs a second time.
        if (!RichTextSprites.Contains("coin")) RichTextSprites.Register("coin", Sprite.Circle(64, Gold, 0f, "coin"));
        if (!RichTextSprites.Contains("ruby")) RichTextSprites.Register("ruby", Sprite.Circle(64, new Color(0.93f, 0.27f, 0.35f), 0f, "ruby"));

        var canvas = InterfaceBuilder.NewCanvas("Gallery Canvas");
        var root = canvas.SceneObject;
        var bg = InterfaceBuilder.NewPanel(root, "Background", Background);
        bg.Rect().StretchToParent();
        // The background covers the whole canvas but is only decoration, so it takes no pointer
        // hits.
        bg.raycastTarget = false;

        var column = InterfaceBuilder.NewObject("Column", root);
        var crt = column.Rect();
        // a fixed width, the full height less margins: the scroll card at the bottom takes what is left
        crt.Span(Anchor.BottomCenter, Anchor.TopCenter, new Vector2(0f, -60f), new Vector2(880f, -120f), pivot: Anchor.TopCenter);
        column.AddComponent<VerticalLayoutGroup>(g =>
        {
            // With the height controlled but not force-expanded, children get the heights their
            // LayoutElement asks for, and spare height goes only to one with a flexible height,
            // here the scroll card.
            g.spacing = 28f;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
        });

        // title and rich text
        var title = InterfaceBuilder.NewLabel(column, "Title", "<b>Interface</b> <color=#2F8CFA>gallery</color>", 84f);
        Height(title.SceneObject, 110f);
        var rich = InterfaceBuilder.NewLabel(column, "Rich Text",
            "<size=52>Rich text:</size> <color=#E8475A>colour</color>, <b>bold</b>, <size=30>small</size> and <size=66>big</size>,\n" +
            "sprites <sprite name=coin> <color=#D99A00><b>1 250</b></color>  <sprite name=ruby> <b>3</b>", 44f);
        rich.wordWrap = true;
        Height(rich.SceneObject, 150f);

        // button with a counter
        var buttonRow = Row(column, "Button Row", 130f);
        var play = InterfaceBuilder.NewButton(buttonRow, "Play Button", "PLAY", Green, 36f, 54f);
        Fixed(play.SceneObject, 340f);
        // The starting text is written by hand, since the counter first touches the label on a
        // click.
        var clicks = InterfaceBuilder.NewLabel(buttonRow, "Clicks", "Pressed 0 times", 40f, InterfaceBuilder.TextDark, TextAnchor.MiddleLeft);
        // The label gets what the button leaves: 880 less 340 and the gap of 30 is 510.
        Fill(clicks.SceneObject);
        var counter = play.SceneObject.AddComponent<GalleryCounter>();
        counter.label = clicks;
        play.onClick.Bind(counter, nameof(GalleryCounter.Count));

        // slider with its value
        var sliderRow = Row(column, "Slider Row", 60f);
        var slider = InterfaceBuilder.NewSlider(sliderRow, "Volume", 0f, 100f, 65f, wholeNumbers: true);
        Fixed(slider.SceneObject, 600f);
        // "65" repeats the slider's starting value; Show is bound only afterwards and runs on
        // changes, so the two literals must be changed together.
        var sliderValue = InterfaceBuilder.NewLabel(sliderRow, "Value", "65", 44f, InterfaceBuilder.TextDark, TextAnchor.MiddleLeft);
        Fill(sliderValue.SceneObject);
        var sliderText = slider.SceneObject.AddComponent<GalleryValueText>();
        sliderText.label = sliderValue;
        slider.onValueChanged.Bind(sliderText, nameof(GalleryValueText.Show));

        // toggle and drop-down side by side
        var choiceRow = Row(column, "Choice Row", 96f);
        var toggle = InterfaceBuilder.NewToggle(choiceRow, "Sound Toggle", "Sound", true, 42f);
        Fixed(toggle.SceneObject, 330f);
        var dropdown = InterfaceBuilder.NewDropdown(choiceRow, "Difficulty", new[] { "Easy", "Normal", "Hard", "Expert", "Insane", "Nightmare", "Legend" }, 40f);
        // The index counts from zero, so 1 selects "Normal".
        dropdown.value = 1;
        Fill(dropdown.SceneObject);

        // input field
        var input = InterfaceBuilder.NewInputField(column, "Name Field", "Type your name…", 40f);
        Height(input.SceneObject, 96f);

        // fills: a radial gauge and a bar
        var fillRow = Row(column, "Fill Row", 230f);
        var gaugeHolder = InterfaceBuilder.NewObject("Gauge", fillRow);
        // The width equals the row's height of 230, which makes the holder square; the panels' 115
        // is half of that and rounds them into discs.
        Fixed(gaugeHolder, 230f);
        var gaugeBack = InterfaceBuilder.NewPanel(gaugeHolder, "Back", InterfaceBuilder.Track, 115f);
        gaugeBack.Rect().StretchToParent();
        var radial = InterfaceBuilder.NewPanel(gaugeHolder, "Radial Fill", Gold, 115f);
        radial.Rect().StretchToParent();
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        // The origin is a plain integer read according to the fill method, hence the cast from the
        // enum for Radial360.
        radial.fillOrigin = (int)Origin360.Top;
        radial.fillAmount = 0.7f;
        // Made after the radial fill so that it covers its middle: a disc of 160 inside one of 230
        // leaves a ring 35 thick. The percent label comes later still and stays readable on top.
        var hole = InterfaceBuilder.NewPanel(gaugeHolder, "Hole", Card, 80f);
        hole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(160f, 160f));
        var percent = InterfaceBuilder.NewLabel(gaugeHolder, "Percent", "70%", 46f);
        percent.Rect().StretchToParent();

        var bars = InterfaceBuilder.NewObject("Bars", fillRow);
        Fill(bars);
        bars.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 18f; g.padding = new RectOffset(30f, 0f, 40f, 0f);
            g.childControlWidth = true; g.childControlHeight = true; g.childForceExpandHeight = false;
        });
        var barLabel = InterfaceBuilder.NewLabel(bars, "Bar Label", "Level progress", 38f, InterfaceBuilder.TextDark, TextAnchor.MiddleLeft);
        Height(barLabel.SceneObject, 50f);
        var barBack = InterfaceBuilder.NewPanel(bars, "Bar", InterfaceBuilder.Track, 22f);
        Height(barBack.SceneObject, 44f);
        // A child of the track, not of the layout group, so it stretches over the whole track and
        // the fill amount alone decides how much shows.
        var bar = InterfaceBuilder.NewPanel(barBack.SceneObject, "Bar Fill", Green, 22f);
        bar.Rect().StretchToParent();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.7f;
        // One animator drives both fills and the percentage. Its sweep starts at 0.7, matching the
        // amounts and the "70%" set above, so nothing jumps on the first frame.
        var animator = gaugeHolder.AddComponent<GalleryFillAnimator>();
        animator.radial = radial;
        animator.bar = bar;
        animator.label = percent;

        // scroll view with rows
        var scrollCard = InterfaceBuilder.NewPanel(column, "Scroll Card", Card, 24f);
        // The seven parts above take 872 and the seven gaps 196, so the card grows into whatever
        // exceeds 1068 of the column's height, and asks for at least 300.
        scrollCard.SceneObject.AddComponent<LayoutElement>(e => { e.minHeight = 300f; e.preferredHeight = 560f; e.flexibleHeight = 1f; });
        var scroll = InterfaceBuilder.NewScrollView(scrollCard.SceneObject, "Scroll View");
        scroll.Rect().StretchToParent();
        // Insets the stretched view by 16 on all sides; the upper corner's offsets are negative
        // because they point inwards.
        scroll.Rect().offsetMin = new Vector2(16f, 16f);
        scroll.Rect().offsetMax = new Vector2(-16f, -16f);
        string[] names = { "Speed", "Power", "Size", "Damage", "Fire rate", "Magnet", "Shield", "Combo", "Luck", "Armour", "Range", "Reload" };
        for (int i = 0; i < names.Length; i++)
        {
            // Twelve rows of 84 need at least 1008, more than the card's preferred 560, so there
            // is something to scroll. Even and odd rows alternate two tints.
            var row = InterfaceBuilder.NewPanel(scroll.content!.SceneObject, $"Row {i}", i % 2 == 0 ? new Color(0.95f, 0.96f, 0.99f) : new Color(0.90f, 0.93f, 0.98f), 16f);
            Height(row.SceneObject, 84f);
            var name = InterfaceBuilder.NewLabel(row.SceneObject, "Name", $"<b>{names[i]}</b>  <size=30><color=#7A8291>level {i + 1}</color></size>", 40f, InterfaceBuilder.TextDark, TextAnchor.MiddleLeft);
            name.Rect().StretchToParent();
            name.Rect().offsetMin = new Vector2(24f, 0f);
            // Name and price both stretch over the full row and are kept apart by opposite
            // alignment and an inset of 24. Prices run from 150 in the first row to 1800 in the
            // twelfth.
            var price = InterfaceBuilder.NewLabel(row.SceneObject, "Price", $"<sprite name=coin> {(i + 1) * 150}", 38f, InterfaceBuilder.TextDark, TextAnchor.MiddleRight);
            price.Rect().StretchToParent();
            price.Rect().offsetMax = new Vector2(-24f, 0f);
        }
    }

    /// <summary>
    /// Equal minimum and preferred heights with no flexible share pin the height: the group neither
    /// squeezes nor stretches the object.
    /// </summary>
    static void Height(SceneObject o, float h) => o.AddComponent<LayoutElement>(e => { e.preferredHeight = h; e.minHeight = h; e.flexibleHeight = 0f; });
    /// <summary>
    /// Takes the width left in a row once the Fixed children and the gaps are served.
    /// </summary>
    static void Fill(SceneObject o) => o.AddComponent<LayoutElement>(e => e.flexibleWidth = 1f);
    static void Fixed(SceneObject o, float w) => o.AddComponent<LayoutElement>(e => { e.preferredWidth = w; e.minWidth = w; e.flexibleWidth = 0f; });

    static SceneObject Row(SceneObject parent, string name, float height)
    {
        var row = InterfaceBuilder.NewObject(name, parent);
        Height(row, height);
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // Children are stretched to the row's height, but widths are not force-expanded, so
            // Fixed widths hold and only a Fill child grows.
            g.spacing = 30f;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = true;
        });
        return row;
    }
}
