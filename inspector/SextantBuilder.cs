/*
 * Assembles the inspector's interface in code and hands it to a SextantGUI, which runs it from
 * then on. Build makes the canvas, the window, the two scroll areas, the console bar, the header
 * and the close button, then adds the SextantGUI with references to these parts and binds the
 * buttons to its methods. The same step makes the templates that SextantGUI later copies for
 * panels, fields, methods and console lines. A field template creates its own control first, then
 * calls FieldCard for the shared parts and the agent on the root. One Settings object supplies
 * fonts, button looks and scale throughout.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>
/// Builds the inspector overlay and its templates: a screen canvas drawn above everything, the window with its
/// tabs, the agents' scroll view and the console's, the close button, and one template per agent kind, the
/// panel and the console line. Sizes are canvas units of a 360 x 640 portrait reference screen.
/// </summary>
public static class SextantBuilder
{
    public const int SortingOrder = 32000;
    /// <summary>
    /// Sets both the header's height and the top inset of the two scroll areas, so they move
    /// together. The tabs end 38 units below the top and the info line starts 20 above the header's
    /// bottom, so a value under 58 makes them overlap.
    /// </summary>
    const float HeaderHeight = 62f;
    /// <summary>
    /// Drives the console bar and the room left for it. With 46 the bar spans 4 to 60 units from
    /// the bottom, its buttons 16 to 54 inside it, and the log view starts at 68.
    /// </summary>
    const float BarHeight = 46f;

    static readonly Color Card = new(0.22f, 0.23f, 0.28f, 0.95f);
    static readonly Color PanelColor = new(0.13f, 0.14f, 0.18f, 0.88f);
    static readonly Color Text = new(0.95f, 0.95f, 0.97f);
    static readonly Color Dim = new(0.6f, 0.62f, 0.68f);

    /// <summary>Makes the overlay (started hidden, unless <paramref name="shown"/>) with the given look, or the packaged one.</summary>
    public static SextantGUI Build(Settings? settings = null, bool shown = false)
    {
        // The GUI keeps this same object, so a later SextantGUI.Resize writes its new size into
        // the caller's settings.
        settings ??= Settings.LoadOrDefault();
        // Console lines name these icons in their text, so they are registered before the GUI
        // exists to show one.
        RegisterIcons();
        var font = settings.basic;

        var canvas = InterfaceBuilder.NewCanvas("Sextant", SortingOrder, new Vector2(360f, 640f), 0.5f);
        // a press or drag on the inspector (its window, its open button, a focused agent) reaches nothing behind it
        canvas.claimsPointers = true;
        var root = canvas.SceneObject;

        // The GUI hides the header and the background, not this object, which is why the close
        // button can live here and still be pressed while the window is closed.
        var window = InterfaceBuilder.NewObject("Window", root);
        window.Rect().StretchToParent();

        // background: the tabs' contents below the header
        var background = InterfaceBuilder.NewPanel(window, "Background", new Color(0.08f, 0.09f, 0.12f, 0.55f));
        background.Rect().StretchToParent();

        // ScrollArea returns the scroll view itself; the tab's whole area is its parent. The
        // content it gives out is where the GUI puts the panels.
        var agentsPanel = ScrollArea(background.SceneObject, "Agents", 0f, out var content, 10f);
        var logsPanel = ScrollArea(background.SceneObject, "Logs", BarHeight + 18f, out var logsHolder, 2f);

        // the console's bar: send, clear, and the last mail's outcome
        var bar = InterfaceBuilder.NewObject("Bar", logsPanel.SceneObject.Parent!);
        Place(bar, new Vector2(0, 0), new Vector2(1, 0), new Vector2(6, 4), new Vector2(-6, BarHeight + 14f));
        var send = InterfaceBuilder.NewButton(bar, "Send", "SEND TO", settings.button, 10f, 13f);
        // Send takes the left 72% of the bar and Clear the rest. Each stops 4 units short of the
        // dividing line, so the gap is 8 at any width. Both start at 16, above the status line.
        Place(send.SceneObject, new Vector2(0, 0), new Vector2(0.72f, 0), new Vector2(0, 16), new Vector2(-4, BarHeight + 8f));
        // Kept for the GUI, which replaces the caption with the receiver's address in OnStart.
        var sendText = send.SceneObject.GetComponentInChildren<Label>()!;
        sendText.font = font;
        var clear = InterfaceBuilder.NewButton(bar, "Clear", "CLEAR", settings.dark, 10f, 13f);
        Place(clear.SceneObject, new Vector2(0.72f, 0), new Vector2(1, 0), new Vector2(4, 16), new Vector2(0, BarHeight + 8f));
        clear.SceneObject.GetComponentInChildren<Label>()!.font = font;
        var status = InterfaceBuilder.NewLabel(bar, "MailStatus", "", 10f, Dim, TextAnchor.MiddleLeft);
        Place(status.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(-2, 16));
        status.font = font;
        // a long outcome (a refused server's answer) wraps and shrinks inside the bar rather than run off its edge
        status.wordWrap = true;
        status.enableAutoSizing = true;
        status.fontSizeMin = 5f;
        status.fontSizeMax = 10f;

        // header: the two tabs and the build's info line
        var header = InterfaceBuilder.NewPanel(window, "Header", new Color(0.05f, 0.05f, 0.08f, 0.97f));
        Place(header.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight), Vector2.Zero);
        var agentsTab = InterfaceBuilder.NewButton(header.SceneObject, "AgentsTab", "AGENTS", settings.button, 8f, 14f);
        // Both anchors sit in the top left corner, so the tabs keep a fixed size: 96 x 32 units,
        // with 6 between them. At the reference width of 360 the second ends at 206 and the close
        // button starts at 282.
        Place(agentsTab.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -38), new Vector2(104, -6));
        var logsTab = InterfaceBuilder.NewButton(header.SceneObject, "LogsTab", "CONSOLE", settings.dark, 8f, 14f);
        Place(logsTab.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(110, -38), new Vector2(206, -6));
        // Reaches just the two tab captions, since the info line does not exist yet and gets its
        // font on its own.
        foreach (var l in header.SceneObject.GetComponentsInChildren<Label>()) l.font = font;
        var infos = InterfaceBuilder.NewLabel(header.SceneObject, "Infos", "", 9f, Dim, TextAnchor.MiddleLeft);
        Place(infos.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(10, 2), new Vector2(-10, 20));
        infos.font = font;
        infos.wordWrap = false;

        // the close button: stays (transparent) while the window is hidden, to open it again
        var close = InterfaceBuilder.NewButton(window, "Close", "CLOSE", settings.back, 8f, 13f);
        // A child of the window rather than of the header, because hiding the window deactivates
        // the header and would take the button with it. It is made after the header so that it
        // lies in front of it.
        Place(close.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-78, -38), new Vector2(-8, -6));
        var closeImage = close.SceneObject.GetComponent<Image>()!;
        var closeText = close.SceneObject.GetComponentInChildren<Label>()!;
        closeText.font = font;

        // The references are filled in by this callback because SextantGUI.OnStart uses the
        // panels, labels and buttons straight away; a part added to the GUI has to be assigned
        // here too.
        var gui = root.AddComponent<SextantGUI>(g =>
        {
            g.settings = settings;
            // OnStart reads this to choose between Show and Hide, so it decides the first state of
            // the window.
            g.shown = shown;
            g.self = window.Rect();
            g.content = content;
            // The area, not the scroll view inside it, is what the tabs switch on and off. For the
            // console this makes the bar appear and vanish with the lines.
            g.agentsPanel = agentsPanel.SceneObject.Parent!;
            g.logsPanel = logsPanel.SceneObject.Parent!;
            g.logsHolder = logsHolder;
            g.header = header.SceneObject;
            g.background = background.SceneObject;
            g.agentsButtonImage = agentsTab.SceneObject.GetComponent<Image>()!;
            g.logsButtonImage = logsTab.SceneObject.GetComponent<Image>()!;
            g.infos = infos;
            g.sendButton = send;
            g.sendButtonText = sendText;
            g.closeButtonImage = closeImage;
            g.closeButtonText = closeText;
            g.mailStatus = status;
            // Makes SendLogs hide the window before it calls the mailer, and passes the request
            // for a screenshot on to it.
            g.sendWithScreenshot = true;
            // SextantGUI.Agent picks among the field templates by the value's type and the
            // attribute, then looks for the Agent on the copy's root. Each of these templates must
            // therefore carry its agent on the root, not on a child.
            g.toggleAgent = ToggleTemplate(settings);
            g.fieldAgent = InputTemplate(settings);
            g.dropAgent = DropTemplate(settings);
            g.sliderAgent = SliderTemplate(settings);
            g.counterAgent = CounterTemplate(settings);
            g.minionAgent = PanelTemplate(settings);
            g.vectorAgent = VectorTemplate(settings);
            g.methodAgent = MethodTemplate(settings);
            g.logAgent = LineTemplate(settings);
        });
        // Binding needs the finished component as its target, so it comes after AddComponent. The
        // nameof keeps the bound names in step if a method is renamed.
        agentsTab.onClick.Bind(gui, nameof(SextantGUI.OpenAgents));
        logsTab.onClick.Bind(gui, nameof(SextantGUI.OpenLogs));
        send.onClick.Bind(gui, nameof(SextantGUI.SendLogs));
        clear.onClick.Bind(gui, nameof(SextantGUI.ClearLogs));
        close.onClick.Bind(gui, nameof(SextantGUI.Toggle));
        return gui;
    }

    /// <summary>The console's level icons.</summary>
    static void RegisterIcons()
    {
        // The three names must match the sprite tags written by SextantGUI.ShowNewLines. A name
        // already registered is left alone, so building a second overlay keeps the first icons.
        if (!RichTextSprites.Contains("error")) RichTextSprites.Register("error", Sprite.Circle(32, new Color(0.92f, 0.3f, 0.32f), 0f, "error"));
        if (!RichTextSprites.Contains("warning")) RichTextSprites.Register("warning", Sprite.Circle(32, new Color(0.98f, 0.76f, 0.2f), 0f, "warning"));
        if (!RichTextSprites.Contains("log")) RichTextSprites.Register("log", Sprite.Circle(32, new Color(0.55f, 0.75f, 0.95f), 0f, "log"));
    }

    /// <summary>
    /// Offsets count from the matching anchor, with right and up positive. Where the two anchors
    /// agree on an axis the size is fixed: the watch button, anchored at (1, 1) with offsets (-36,
    /// -32) and (-8, -6), is 28 x 26. Where they differ the part stretches with its parent, and a
    /// negative offsetMax is an inset from the right or top.
    /// </summary>
    static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = o.Rect();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }

    /// <summary>A tab's area below the header: a vertical scroll view whose content stacks its children.</summary>
    static ScrollRect ScrollArea(SceneObject parent, string name, float bottom, out RectTransform content, float spacing)
    {
        // This plain wrapper gives a tab one object to show or hide, and room beside the scroll
        // view for parts that must not scroll, such as the console bar.
        var area = InterfaceBuilder.NewObject(name, parent);
        Place(area, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -HeaderHeight));
        var scroll = InterfaceBuilder.NewScrollView(area, name + "Scroll", vertical: true, horizontal: false, spacing: spacing);
        // The bottom argument raises only the lower edge: 0 leaves a margin of 4, the console's 64
        // gives 68.
        Place(scroll.SceneObject, Vector2.Zero, Vector2.One, new Vector2(6, 4 + bottom), new Vector2(-6, -4));
        content = scroll.content!;
        var group = content.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        group.padding = new RectOffset(2, 2, 4, 8);
        return scroll;
    }

    // ---- templates ----

    static SceneObject Template(string name, float w = 300f, float h = 150f)
    {
        var o = SceneObject.CreateTemplate(name, new RectTransform());
        // A negative layer number, as for a name that is not defined, becomes layer 0 instead of
        // being assigned.
        o.Layer = Math.Max(0, Layers.NameToLayer("UI"));
        // Only a starting size for field cards: in a panel they sit in a grid whose cells are 400
        // x 200 times Settings.size.
        o.Rect().sizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>The common parts of a field agent: a card, the name label at the top, the watch button, the pulse.</summary>
    static T FieldCard<T>(SceneObject o, Settings s, Action<T>? configure = null) where T : Agent, new()
    {
        var card = o.AddComponent<Image>(i => { i.color = Card; i.cornerRadius = 10f; });
        var noon = InterfaceBuilder.NewLabel(o, "Name", "", 14f, Text, TextAnchor.MiddleLeft);
        // The name takes the strip from 6 to 34 units below the top and ends 44 from the right
        // edge, 8 short of the watch button. Controls in the templates are placed to stay below
        // this strip.
        Place(noon.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(12, -34), new Vector2(-44, -6));
        noon.font = s.basic;
        noon.wordWrap = false;
        var watch = InterfaceBuilder.NewPanel(o, "Watch", s.dark, 12f);
        Place(watch.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -32), new Vector2(-8, -6));
        var watchButton = watch.SceneObject.AddComponent<Button>(b => b.targetGraphic = watch);
        var icon = InterfaceBuilder.NewImage(watch.SceneObject, "Icon", s.focus);
        Place(icon.SceneObject, Vector2.Zero, Vector2.One, new Vector2(6, 5), new Vector2(-6, -5));
        // The icon covers the middle of the button; without this it would catch the press in place
        // of the panel behind it.
        icon.raycastTarget = false;
        var pulse = o.AddComponent<SizeAnim>();
        return o.AddComponent<T>(a =>
        {
            a.self = o.Rect();
            a.noon = noon;
            a.watchButton = watchButton;
            a.watchButtonBack = watch;
            a.watchButtonIcon = icon;
            a.sizeAnim = pulse;
            // Runs last, when the shared references are already set, so a template can add its own
            // control or override one of them.
            configure?.Invoke(a);
        });
    }

    static Label Small(SceneObject parent, string name, string text, float size, TextAnchor align, Settings s, Color? color = null)
    {
        var l = InterfaceBuilder.NewLabel(parent, name, text, size, color ?? Text, align);
        l.font = s.basic;
        l.wordWrap = false;
        return l;
    }

    static SceneObject ToggleTemplate(Settings s)
    {
        var o = Template("ToggleAgent");
        var toggle = InterfaceBuilder.NewToggle(o, "Switch", "", false, 16f);
        Place(toggle.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(14, -30), new Vector2(-14, 20));
        // The cast gives null when the toggle's graphic is not an Image, so the agent's back may
        // be empty.
        FieldCard<ToggleAgent>(o, s, a => { a.niceToggle = toggle; a.back = toggle.targetGraphic as Image; });
        return o;
    }

    static InputField Input(SceneObject parent, Settings s)
    {
        var input = InterfaceBuilder.NewInputField(parent, "Input", "value", 16f);
        // Placed from the card's middle, 16 units up and 28 down. A card 100 high (Settings.size
        // of 0.5) is the lowest at which the input still clears the name strip, as 50 - 16 = 34.
        Place(input.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(12, -28), new Vector2(-12, 16));
        foreach (var l in input.SceneObject.GetComponentsInChildren<Label>()) l.font = s.basic;
        return input;
    }

    /// <summary>
    /// Copied for strings, and for numbers whose attribute gives neither a range nor a step.
    /// </summary>
    static SceneObject InputTemplate(Settings s)
    {
        var o = Template("InputFieldAgent");
        var input = Input(o, s);
        FieldCard<InputFieldAgent>(o, s, a => a.input = input);
        return o;
    }

    /// <summary>
    /// Copied for numbers with a step but no range. When both are given the range wins and the
    /// slider is used.
    /// </summary>
    static SceneObject CounterTemplate(Settings s)
    {
        var o = Template("CounterAgent");
        var minus = InterfaceBuilder.NewButton(o, "Backward", "-", s.dark, 10f, 15f);
        Place(minus.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, -30), new Vector2(84, 16));
        var plus = InterfaceBuilder.NewButton(o, "Forward", "+", s.button, 10f, 15f);
        Place(plus.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, -30), new Vector2(-12, 16));
        var current = Small(o, "Current", "", 18f, TextAnchor.MiddleCenter, s);
        Place(current.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(88, -30), new Vector2(-88, 16));
        FieldCard<CounterAgent>(o, s, a =>
        {
            a.backwardButton = minus;
            a.forwardButton = plus;
            a.backwardText = minus.SceneObject.GetComponentInChildren<Label>()!;
            a.forwardText = plus.SceneObject.GetComponentInChildren<Label>()!;
            a.currentText = current;
        });
        foreach (var l in o.GetComponentsInChildren<Label>()) l.font = s.basic;
        return o;
    }

    static SceneObject SliderTemplate(Settings s)
    {
        var o = Template("SliderAgent");
        // The 0 to 1 range is a placeholder; SextantGUI.Agent passes the attribute's own limits to
        // SliderAgent.Load for each copy.
        var slider = InterfaceBuilder.NewSlider(o, "Slider", 0f, 1f, 0f);
        Place(slider.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(18, -22), new Vector2(-18, 6));
        var current = Small(o, "Current", "", 16f, TextAnchor.MiddleCenter, s);
        // The value stands 2 units above the slider and reaches 32 above the middle, so the card
        // must be at least 132 high (Settings.size of 0.66) to keep it off the name.
        Place(current.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(60, 8), new Vector2(-60, 32));
        var min = Small(o, "Min", "", 11f, TextAnchor.MiddleLeft, s, Dim);
        Place(min.SceneObject, new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(16, 10), new Vector2(0, 40));
        var max = Small(o, "Max", "", 11f, TextAnchor.MiddleRight, s, Dim);
        Place(max.SceneObject, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-16, 40));
        FieldCard<SliderAgent>(o, s, a => { a.slider = slider; a.currentText = current; a.minText = min; a.maxText = max; });
        return o;
    }

    static SceneObject DropTemplate(Settings s)
    {
        var o = Template("DropAgent");
        // Left without options because the enum is known only once a copy has been given its
        // target and field.
        var drop = InterfaceBuilder.NewDropdown(o, "Dropdown", Array.Empty<string>(), 15f);
        Place(drop.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(12, -28), new Vector2(-12, 16));
        drop.captionText!.font = s.basic;
        drop.itemHeight = 34f;
        FieldCard<DropAgent>(o, s, a => a.dropdown = drop);
        return o;
    }

    static SceneObject VectorTemplate(Settings s)
    {
        var o = Template("VectorAgent");
        var row = InterfaceBuilder.NewObject("Components", o);
        // Starts 38 units below the top, 4 under the name strip, and fills the rest of the card.
        Place(row, new Vector2(0, 0), new Vector2(1, 1), new Vector2(8, 8), new Vector2(-8, -38));
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 6f;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = true;
        });
        // Three inputs are built whatever the field, since one template serves both Vector2 and
        // Vector3. Their order is x, y, z.
        var inputs = new InputFieldAgent[3];
        for (int i = 0; i < 3; i++)
        {
            var part = InterfaceBuilder.NewObject("xyz".Substring(i, 1), row);
            var name = Small(part, "Name", "xyz".Substring(i, 1), 12f, TextAnchor.MiddleCenter, s, Dim);
            Place(name.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -22), Vector2.Zero);
            var input = InterfaceBuilder.NewInputField(part, "Input", "0", 14f);
            Place(input.SceneObject, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(0, -26));
            foreach (var l in input.SceneObject.GetComponentsInChildren<Label>()) l.font = s.basic;
            // These inner agents skip FieldCard, so no card, watch button or pulse is made for
            // them; those belong to the VectorAgent on the root. The linked flag marks them as
            // parts of another agent.
            inputs[i] = part.AddComponent<InputFieldAgent>(a => { a.self = part.Rect(); a.noon = name; a.input = input; a.linked = true; });
        }
        FieldCard<VectorAgent>(o, s, a => a.inputs = inputs);
        return o;
    }

    /// <summary>A column that lays its children out top to bottom at full width, each at its own height.</summary>
    static void Column(SceneObject o, RectOffset padding, float spacing) =>
        o.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.padding = padding;
            g.spacing = spacing;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
        });

    /// <summary>
    /// Does not use FieldCard, so a method card has no watch button or pulse. Its copies go
    /// directly under the panel's column, not into the field grid, and take the column's full
    /// width.
    /// </summary>
    static SceneObject MethodTemplate(Settings s)
    {
        var o = Template("MethodAgent", 300f, 90f);
        o.AddComponent<Image>(i => { i.color = Card; i.cornerRadius = 10f; });
        Column(o, new RectOffset(10, 10, 8, 10), 6f);
        var noon = InterfaceBuilder.NewLabel(o, "Name", "", 14f, Text, TextAnchor.MiddleLeft);
        noon.font = s.basic;
        var parameters = InterfaceBuilder.NewObject("Parameters", o);
        parameters.AddComponent<GridLayoutGroup>(g =>
        {
            // Parameter cells are a little smaller than field cells: a size of 0.5 gives 176 x 80
            // against 200 x 100. The size is read once, when the template is built.
            g.cellSize = new Vector2(400f * s.size - 24f, 200f * s.size * 0.8f);
            g.spacing = new Vector2(6f, 6f);
        });
        var execute = InterfaceBuilder.NewButton(o, "Execute", "CALL", s.button, 10f, 14f);
        // The column controls its children's heights, so the button states the 36 units it wants
        // instead of relying on its rectangle.
        execute.SceneObject.AddComponent<LayoutElement>(e => { e.preferredHeight = 36f; e.minHeight = 36f; });
        execute.SceneObject.GetComponentInChildren<Label>()!.font = s.basic;
        o.AddComponent<MethodAgent>(a =>
        {
            a.self = o.Rect();
            a.noon = noon;
            a.executeButton = execute;
            a.parametersHolder = parameters.Rect();
        });
        return o;
    }

    static SceneObject PanelTemplate(Settings s)
    {
        var o = Template("Minion", 340f, 100f);
        o.AddComponent<Image>(i => { i.color = PanelColor; i.cornerRadius = 14f; });
        Column(o, new RectOffset(10, 10, 10, 12), 8f);
        var title = InterfaceBuilder.NewLabel(o, "Title", "", 14f, Text, TextAnchor.MiddleLeft);
        title.font = s.basic;
        // Holds the field cards only. Method cards are added later to the panel's root, after this
        // object, and so come below the fields.
        var fields = InterfaceBuilder.NewObject("Fields", o);
        var grid = fields.AddComponent<GridLayoutGroup>(g =>
        {
            // Refresh sets the cell size again on each copy, because Resize may have changed the
            // scale since this template was made.
            g.cellSize = new Vector2(400f * s.size, 200f * s.size);
            g.spacing = new Vector2(8f, 8f);
        });
        o.AddComponent<Minion>(m =>
        {
            m.title = title;
            m.self = o.Rect();
            m.fieldHolder = fields.Rect();
            m.fieldLayout = grid;
        });
        return o;
    }

    static SceneObject LineTemplate(Settings s)
    {
        var o = Template("LogLine", 340f, 20f);
        // The label sits on the root because ShowNewLines fetches it from the copy itself and then
        // sets its font, size and text.
        o.AddComponent<Label>(l =>
        {
            l.font = s.basic;
            l.fontSize = s.headerFontSize * s.size;
            l.color = Text;
            l.alignment = TextAnchor.UpperLeft;
            l.wordWrap = true;
            // Lines take no presses themselves, which leaves them to the scroll view behind.
            l.raycastTarget = false;
        });
        return o;
    }
}
