using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>
/// The inspector overlay: one panel per behaviour of the running scene that tags members with
/// <see cref="Sextant.Command"/>, a console tab with the host's log (newest line on top), a send button that
/// mails the console as a report, and a focus mode that brings one agent to the front while the window hides.
/// Opened and closed by the transparent close button in the top-right corner, by <see cref="openKey"/> on a
/// keyboard, and by a tap of three fingers on a touch screen. A debugging tool: the game never calls it.
/// </summary>
public sealed class SextantGUI : Component
{
    // agent templates
    public SceneObject toggleAgent, fieldAgent, dropAgent, sliderAgent, counterAgent, minionAgent, vectorAgent, methodAgent, logAgent;
    // interface parts
    public RectTransform self, content;
    public SceneObject agentsPanel, logsPanel;
    public RectTransform logsHolder;
    public SceneObject header, background;
    public Image agentsButtonImage, logsButtonImage;
    public Label infos;
    public Button sendButton;
    public Label sendButtonText;
    public Image closeButtonImage;
    public Label closeButtonText;
    /// <summary>One line: the outcome of the last report sent.</summary>
    public Label? mailStatus;
    public Settings settings;
    public bool sendWithScreenshot;
    public string lineBreak = "<br />";
    /// <summary>The mailer, added to this object when the overlay first runs.</summary>
    public Email? email;
    public bool shown;
    public List<Minion> minions = new();
    public List<Label> logTexts = new();
    /// <summary>The console's lines kept, oldest first: "[h:m:s] " + the message (made anew at each read).</summary>
    public List<string> logs => Texts(traces: false);
    /// <summary>The traces of the console's lines kept, oldest first.</summary>
    public List<string> traces => Texts(traces: true);
    /// <summary>The agent moved to the front, or none; where it came from.</summary>
    public RectTransform? focused;
    public Transform? parent;
    public float width;
    public int index;

    /// <summary>The key that opens and closes the overlay on a keyboard.</summary>
    public Key openKey = Key.Backquote;
    /// <summary>Console lines kept on screen; older ones leave the screen but stay in the report.</summary>
    public int maxShownLines = 400;
    /// <summary>
    /// Console lines the report keeps, the newest: a long session logs a few lines a level without end, and every one
    /// kept grew the heap for the whole run. Older ones are only counted.
    /// </summary>
    public int maxReportLines = 500;
    /// <summary>Lines that left the report's start since the console was last cleared.</summary>
    public int droppedLines;

    readonly ConcurrentQueue<LogEntry> _fromOtherThreads = new();

    /// <summary>A console line as it came: its text and its label are made when the console is read or shown.</summary>
    readonly record struct Line(DateTime Time, string Message, string Trace, LogLevel? Level)
    {
        public string Text => "[" + Time.Hour + ":" + Time.Minute + ":" + Time.Second + "] " + Message;
    }

    // the lines kept (a line logged while the window is closed, in play, is only stored: nothing is allocated), and
    // the lines that came and those given a label since the start, counted
    readonly List<Line> _lines = new(512);
    long _arrived, _labelled;
    readonly List<Component> _scanBuffer = new();
    int _mainThread;
    int _lastTouchCount;
    bool _setUp;

    public float HeaderSize => settings.headerFontSize * settings.size;
    public float ParagraphSize => settings.parapgraphFontSize * settings.size;

    static readonly PerRun<SextantGUI> _current = new();

    /// <summary>The inspector of the running game, if it has one.</summary>
    public static SextantGUI? Current => _current.Value.IsAlive() ? _current.Value : null;

    /// <summary>Whether the inspector's window is open (not hidden, not in focus mode).</summary>
    public static bool IsOpen => Current is { shown: true };

    protected override void OnCreate()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _current.Value = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }

    protected override void OnEnable() => QuarryGuard.Host.Log.Logged += OnLog;
    protected override void OnDisable() => QuarryGuard.Host.Log.Logged -= OnLog;

    /// <summary>First run: kept across scene loads, the agents tab, a first scan, the info line, the mailer.</summary>
    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        settings ??= Settings.LoadOrDefault();
        if (settings.logReceiver.Length == 0) settings.logReceiver = MailerSettings.Current.Receiver;
        OpenAgents();
        Refresh();
        infos.text = DeviceInfo.ProductName + " v:" + DeviceInfo.AppVersion + " id:" + DeviceInfo.Identifier;
        sendButtonText.text = "SEND TO " + settings.logReceiver;
        email = SceneObject.GetComponent<Email>() ?? SceneObject.AddComponent<Email>();
        email.StatusChanged += line => { if (mailStatus != null) mailStatus.text = line; };
        _setUp = true;
        if (shown) Show(); else Hide();
    }

    protected override void OnUpdate()
    {
        while (_fromOtherThreads.TryDequeue(out var e)) Log(e.Message, e.StackTrace ?? "", e.Level);
        if (Input.GetKeyDown(openKey)) Toggle();
        int touches = 0;
        foreach (var t in Input.Touches) if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) touches++;
        // a third finger coming down toggles the window (a touch screen has no key for it)
        if (touches >= 3 && _lastTouchCount < 3) Toggle();
        _lastTouchCount = touches;
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _mainThread) { _fromOtherThreads.Enqueue(e); return; }
        Log(e.Message, e.StackTrace ?? "", e.Level);
    }

    // ---- panels ----

    /// <summary>Rebuilds every panel from a fresh scan of the scene's behaviours.</summary>
    public void Refresh()
    {
        ClearPanels();
        self.StretchToParent();
        self.SetAsLastSibling();
        logAgent.SetActive(false);

        GameHost.Current.FindAll(_scanBuffer);
        Sextant.Scan(_scanBuffer);
        _scanBuffer.Clear();

        foreach (var record in Sextant.minions)
        {
            var panel = SceneObject.Instantiate(minionAgent, content).GetComponent<Minion>()!;
            panel.manager = this;
            panel.mono = record.mono;
            panel.title.text = Title(record.mono);
            foreach (var reference in record.methods)
            {
                var agent = SceneObject.Instantiate(methodAgent, panel.self).GetComponent<MethodAgent>();
                if (agent != null)
                {
                    agent.SceneObject.SetActive(true);
                    agent.manager = panel;
                    agent.Load(reference.method, record.mono, reference.attribute);
                    panel.agents.Add(agent);
                }
                else Log("Something went wrong when referencing " + reference, "", LogLevel.Error);
            }
            foreach (var reference in record.fields)
            {
                var agent = Agent(record.mono, reference.field, reference.attribute, panel.fieldHolder);
                if (agent != null)
                {
                    agent.SceneObject.SetActive(true);
                    agent.manager = panel;
                    panel.agents.Add(agent);
                }
                else
                {
                    var f = Sextant.FindField(record.mono, reference.field);
                    var name = f?.GetValue(record.mono)?.GetType().Name ?? f?.FieldType.Name ?? reference.field;
                    QuarryGuard.Host.Log.Warning(name + " isn't supported (yet) in the Sextant inspector :(");
                }
            }
            panel.fieldLayout.cellSize = new Vector2(400f * settings.size, 200f * settings.size);
            panel.SceneObject.SetActive(true);
            minions.Add(panel);
        }
        // the registry served this build of the panels; kept, it would hold behaviours of levels long gone
        Sextant.minions.Clear();
        LaunchRoutine(ApplyFontNextFrame());
    }

    void ClearPanels()
    {
        foreach (var m in minions)
            if (m.IsAlive()) { m.SceneObject.SetActive(false); SceneObject.Destroy(m.SceneObject); }
        minions.Clear();
    }

    IEnumerator ApplyFontNextFrame()
    {
        yield return null;
        if (!content.IsAlive()) yield break;
        foreach (var label in content.SceneObject.GetComponentsInChildren<Label>(includeInactive: true)) label.font = settings.basic;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    string Title(Component mono)
    {
        string p = ParagraphSize.ToString(), h = HeaderSize.ToString();
        return "<size=" + p + ">Class </size><size=" + h + "><b>" + mono.GetType().Name + "</b></size><size=" + p + "> "
            + nameof(QuarryGuard.Host.SceneObject) + " </size><size=" + h + "><b>" + mono.SceneObject.Name + "</b></size>";
    }

    /// <summary>The field agent for <paramref name="f"/>, chosen by the field's current value; null when none fits.</summary>
    public Agent? Agent(Component m, string f, Sextant.Command attribute, RectTransform? under = null)
    {
        var info = Sextant.FindField(m, f);
        var v = info?.GetValue(m);
        if (v == null) return null;
        SceneObject? template = v switch
        {
            float when attribute.rangeFloat.LengthSquared() >= 1e-10f => sliderAgent,
            float when attribute.stepFloat == 0f => fieldAgent,
            float => counterAgent,
            int when attribute.rangeInt != (0, 0) => sliderAgent,
            int when attribute.stepInt != 0 => counterAgent,
            int => fieldAgent,
            string => fieldAgent,
            bool => toggleAgent,
            Enum => dropAgent,
            Vector2 or Vector3 => vectorAgent,
            _ => null,
        };
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, under ?? content);
        copy.SetActive(true);
        var agent = copy.GetComponent<Agent>()!;
        agent.target = m;
        agent.field = f;
        switch (agent)
        {
            case SliderAgent s when v is float: s.Load(attribute.rangeFloat.X, attribute.rangeFloat.Y); break;
            case SliderAgent s: s.Load(attribute.rangeInt.min, attribute.rangeInt.max); break;
            case CounterAgent c when v is float: c.Load(attribute.stepFloat); break;
            case CounterAgent c: c.Load(attribute.stepInt); break;
            default: agent.Load(); break;
        }
        return agent;
    }

    // ---- console ----

    /// <summary>
    /// Adds a console line: "[h:m:s] " + the message, after its level's icon, with the trace, on top of the console at once
    /// while the window is open, else when it opens.
    /// </summary>
    public void Log(string log, string trace, LogLevel type) => Log(log, trace, (LogLevel?)type);

    void Log(string log, string trace, LogLevel? type)
    {
        _lines.Add(new Line(DateTime.Now, log, trace ?? "", type));
        _arrived++;
        if (_lines.Count > maxReportLines)
        {
            int excess = _lines.Count - Math.Max(0, maxReportLines);
            _lines.RemoveRange(0, excess);
            droppedLines += excess;
        }
        if (shown) ShowNewLines();
    }

    /// <summary>Gives the lines that came since the last time a label each, newest on top (at most <see cref="maxShownLines"/>).</summary>
    void ShowNewLines()
    {
        long first = Math.Max(_labelled, _arrived - Math.Min(_lines.Count, Math.Max(0, maxShownLines)));
        _labelled = _arrived;
        if (logAgent == null || logsHolder == null) return;
        long firstKept = _arrived - _lines.Count;
        for (long n = first; n < _arrived; n++)
        {
            var line = _lines[(int)(n - firstKept)];
            var tag = line.Level switch
            {
                LogLevel.Error => "<sprite name=error> ",
                LogLevel.Warning => "<sprite name=warning> ",
                LogLevel.Info => "<sprite name=log> ",
                _ => "",
            };
            var copy = SceneObject.Instantiate(logAgent, logsHolder);
            copy.Transform.SetAsFirstSibling();
            var text = copy.GetComponent<Label>()!;
            text.font = settings.basic;
            text.fontSize = HeaderSize;
            text.text = tag + line.Text + line.Trace;
            copy.SetActive(true);
            logTexts.Add(text);
            if (logTexts.Count > maxShownLines)
            {
                SceneObject.Destroy(logTexts[0].SceneObject);
                logTexts.RemoveAt(0);
            }
        }
    }

    List<string> Texts(bool traces)
    {
        var texts = new List<string>(_lines.Count);
        foreach (var line in _lines) texts.Add(traces ? line.Trace : line.Text);
        return texts;
    }

    public void ClearLogs()
    {
        foreach (var t in logTexts) if (t.IsAlive()) SceneObject.Destroy(t.SceneObject);
        logTexts.Clear();
        _lines.Clear();
        _labelled = _arrived;
        droppedLines = 0;
    }

    /// <summary>The report's HTML body: the build's facts, then the console lines kept, in arrival order with their traces.</summary>
    public string Report()
    {
        var lines = new List<string>
        {
            "<b>SEXTANT LOGS REPORT 🖨</b>", "", "INFORMATION ",
            "<b>ProductName</b> " + DeviceInfo.ProductName,
            "<b>ProductVersion</b> " + DeviceInfo.AppVersion,
            "<b>ProductID</b> " + DeviceInfo.Identifier,
            "<b>Platform</b> " + DeviceInfo.PlatformName,
            "<b>DeviceID</b> " + DeviceInfo.DeviceId,
            "<b>HostVersion</b> " + typeof(GameHost).Assembly.GetName().Version,
            "Sent at " + DateTime.UtcNow, "",
            "LOGS", "====================",
        };
        if (droppedLines > 0) lines.Add($"({droppedLines} earlier lines not kept)");
        foreach (var line in _lines)
        {
            // log lines are text, not markup: escaped so a line cannot change the mail's HTML
            lines.Add(WebUtility.HtmlEncode(line.Text));
            lines.Add(WebUtility.HtmlEncode(line.Trace).Replace("\n", lineBreak));
            lines.Add("");
        }
        lines.Add("====================");
        lines.Add("");
        lines.Add("Thanks for using Sextant beep boop.. ❤");
        return string.Join(lineBreak, lines);
    }

    public string Subject => "Sextant logs report from " + DeviceInfo.ProductName;

    /// <summary>Mails the console to the settings' receiver (hiding the window first when a screenshot goes with it).</summary>
    public void SendLogs()
    {
        var body = Report();
        if (sendWithScreenshot) Hide();
        email ??= SceneObject.GetComponent<Email>() ?? SceneObject.AddComponent<Email>();
        email.Send(settings.logReceiver, Subject, body, sendWithScreenshot);
        QuarryGuard.Host.Log.Info("Logs sent to " + settings.logReceiver + "...");
    }

    // ---- window states ----

    public void Show()
    {
        Refresh();
        header.SetActive(true);
        background.SetActive(true);
        closeButtonText.SceneObject.SetActive(true);
        shown = true;
        ShowNewLines(); // the lines that came while the window was closed
        closeButtonText.text = "CLOSE";
        closeButtonImage.color = settings.back;
    }

    public void Hide()
    {
        HideWindow();
        // every show rebuilds the panels: hidden ones would only keep behaviours of past levels alive
        if (!Focusing()) ClearPanels();
    }

    void HideWindow()
    {
        header.SetActive(false);
        background.SetActive(false);
        closeButtonText.SceneObject.SetActive(false);
        shown = false;
        closeButtonImage.color = settings.back.WithAlpha(0f);
    }

    public void Toggle()
    {
        if (Focusing()) return;
        if (shown) Hide(); else Show();
    }

    public void OpenAgents()
    {
        agentsPanel.SetActive(true);
        logsPanel.SetActive(false);
        sendButton.SceneObject.SetActive(false);
        agentsButtonImage.color = settings.button;
        logsButtonImage.color = settings.dark;
    }

    public void OpenLogs()
    {
        agentsPanel.SetActive(false);
        logsPanel.SetActive(true);
        sendButton.SceneObject.SetActive(true);
        agentsButtonImage.color = settings.dark;
        logsButtonImage.color = settings.button;
    }

    public void Resize(float size)
    {
        settings.size = size;
        foreach (var m in minions)
        {
            if (!m.IsAlive()) continue;
            m.fieldLayout.cellSize = new Vector2(400f * size, 200f * size);
            if (m.mono.IsAlive()) m.title.text = Title(m.mono!);
        }
        foreach (var t in logTexts) if (t.IsAlive()) t.fontSize = HeaderSize;
    }

    // ---- focus mode ----

    /// <summary>Moves <paramref name="rt"/> to the front of the overlay and hides the window.</summary>
    public void Focus(RectTransform rt)
    {
        if (focused != null) return;
        focused = rt;
        index = rt.GetSiblingIndex();
        parent = rt.Parent;
        width = rt.sizeDelta.X;
        rt.SetParent(Transform, keepWorldPose: false);
        var canvas = (RectTransform)Transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2((int)canvas.rect.Width / 2, (int)canvas.rect.Height / 4);
        rt.sizeDelta = new Vector2((int)canvas.rect.Width / 2, rt.sizeDelta.Y);
        rt.SetAsLastSibling();
        Hide();
    }

    /// <summary>Puts the focused agent back where it was and shows the window.</summary>
    public void UnFocus()
    {
        if (focused == null) return;
        var rt = focused;
        if (rt.IsAlive() && parent.IsAlive())
        {
            rt.SetParent(parent, keepWorldPose: false);
            rt.SetSiblingIndex(index);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        }
        focused = null;
        parent = null;
        // the panels are rebuilt on show; the agent that was focused is kept as it is
        ShowKeeping();
    }

    void ShowKeeping()
    {
        header.SetActive(true);
        background.SetActive(true);
        closeButtonText.SceneObject.SetActive(true);
        shown = true;
        ShowNewLines(); // the lines that came while the window was closed
        closeButtonText.text = "CLOSE";
        closeButtonImage.color = settings.back;
    }

    public bool Focusing() => focused != null;

    // ---- removal ----

    /// <summary>Removes an agent from its panel; the panel goes with its last agent.</summary>
    public void Destroy(Agent a)
    {
        var panel = a.manager;
        if (panel != null)
        {
            panel.agents.Remove(a);
            if (panel.agents.Count == 0) Destroy(panel);
        }
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(a.SceneObject);
    }

    public void Destroy(Minion m)
    {
        minions.Remove(m);
        m.SceneObject.SetActive(false);
        SceneObject.Destroy(m.SceneObject);
    }

    internal bool IsSetUp => _setUp;
}
