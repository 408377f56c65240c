/*
 * Drives the Sextant inspector through its own controls and then reads the tagged fields, labels
 * and logs to see what came of it. A rig builds the window over a Tunables behaviour; a test
 * changes a control or a field, runs frames where the refresh has to catch up, and compares both
 * sides. Behaviours added later have no panel until the window scans again, through Refresh or the
 * next show. The smaller classes at the end check the scan without building a window, and the
 * packaged settings whose sizes the window tests rely on.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Sextant;

namespace Inspector.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so each one starts from the initial values in
/// Tunables and an open window, and no edit leaks into the next case.
/// </summary>
public sealed class InspectorTests : IDisposable
{
    /// <summary>
    /// The rig's constructor has already run two frames when a test body starts, so the agents
    /// exist and show their fields.
    /// </summary>
    readonly InspectorRig _rig = new();

    /// <summary>
    /// Takes the rig's handler off the static log event and ends the host; without it a finished
    /// rig would go on collecting the lines of later tests.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The tag's arguments pick the control for numbers: two give a slider with a range, one gives
    /// a counter with a step, and a text leaves a plain input field. With a text, the other types
    /// here are told apart by the field's own type.
    /// </summary>
    [Theory]
    [InlineData("ranged", typeof(SliderAgent))]
    [InlineData("stepped", typeof(CounterAgent))]
    [InlineData("typed", typeof(InputFieldAgent))]
    [InlineData("rangedInt", typeof(SliderAgent))]
    [InlineData("steppedInt", typeof(CounterAgent))]
    [InlineData("typedInt", typeof(InputFieldAgent))]
    [InlineData("words", typeof(InputFieldAgent))]
    [InlineData("flag", typeof(ToggleAgent))]
    [InlineData("mood", typeof(DropAgent))]
    [InlineData("flat", typeof(VectorAgent))]
    [InlineData("spot", typeof(VectorAgent))]
    public void EachTaggedFieldKindGetsItsAgent(string field, Type kind)
    {
        // AgentOf uses Single, so this lookup already fails when the field has no agent or has
        // two.
        var agent = _rig.AgentOf(field);
        // IsType wants the exact class; a subclass of the expected agent would fail.
        Assert.IsType(kind, agent);
        Assert.Same(_rig.Tunables, agent.target);
        Assert.True(agent.SceneObject.ActiveInHierarchy);
        Assert.Same(_rig.PanelOf(_rig.Tunables).fieldHolder, agent.Transform.Parent);
        Assert.Equal(field, agent.noon.text);
    }

    [Fact]
    public void UntaggedUnsupportedAndEmptyFieldsGetNoAgentAndTheUnsupportedOneIsLogged()
    {
        var panel = _rig.PanelOf(_rig.Tunables);
        // Method agents keep their method's name in the same field member, so they are taken out
        // before the names are compared.
        var fields = panel.agents.Where(a => a is not MethodAgent).Select(a => a.field).ToList();
        Assert.DoesNotContain("untagged", fields);
        Assert.DoesNotContain("list", fields);
        // This string is tagged like words but holds null, and a null value gets no agent.
        Assert.DoesNotContain("nothing", fields);
        // The message dates from the building of the window; the rig subscribes to the log before
        // it builds, or this line would be missed. List`1 is the runtime's name for the generic
        // type.
        Assert.Contains(_rig.Logged, e => e.Message == "List`1 isn't supported (yet) in the Sextant inspector :(");
        // only tagged methods get buttons; a tag on a base method counts for its override
        Assert.Equal(new[] { "Grant", "WithDefaults" }, panel.agents.OfType<MethodAgent>().Select(a => a.field).OrderBy(n => n));
        // Added after the window was built, so Refresh has to run before PanelOf can find a panel
        // for it.
        var derived = new SceneObject("Derived").AddComponent<DerivedBehaviour>();
        _rig.Gui.Refresh();
        // The pings field has no tag, so the inherited method's button must be the one agent on
        // this panel.
        var ping = Assert.IsType<MethodAgent>(Assert.Single(_rig.PanelOf(derived).agents));
        ping.executeButton.Press();
        Assert.Equal(1, derived.pings);
        Assert.Equal("from the base", ping.description);
    }

    [Fact]
    public void ThePanelTitleNamesTheClassAndTheObjectAtTheSettingsSizes()
    {
        // The sizes are the settings' font sizes times the window size of 0.75: 12 × 0.75 = 9 for
        // the plain words and 21 × 0.75 = 15.75 for the names.
        Assert.Equal("<size=9>Class </size><size=15.75><b>Tunables</b></size><size=9> SceneObject </size><size=15.75><b>Knobs</b></size>",
            _rig.PanelOf(_rig.Tunables).title.text);
        // Cells scale by the same factor: 400 × 200 at full size becomes 300 × 150 at 0.75.
        Assert.Equal(new Vector2(300f, 150f), _rig.PanelOf(_rig.Tunables).fieldLayout.cellSize);
        // Resizing has to reach panels that already exist, in both their cells and their title
        // text.
        _rig.Gui.Resize(1f);
        Assert.Equal(new Vector2(400f, 200f), _rig.PanelOf(_rig.Tunables).fieldLayout.cellSize);
        Assert.StartsWith("<size=12>Class </size><size=21>", _rig.PanelOf(_rig.Tunables).title.text);
    }

    [Fact]
    public void EditsAreWrittenBackIntoTheFields()
    {
        var t = _rig.Tunables;
        var slider = (SliderAgent)_rig.AgentOf("ranged");
        // The slider itself runs from 0 to 1 and is mapped onto the tag's range, so 0.25 of 0 to
        // 10 writes 2.5.
        slider.slider.value = 0.25f;
        Assert.Equal(2.5f, t.ranged);
        var sliderInt = (SliderAgent)_rig.AgentOf("rangedInt");
        sliderInt.slider.value = 0.47f; // 4.7 rounded
        Assert.Equal(5, t.rangedInt);
        sliderInt.slider.value = 0.25f; // 2.5: halves go to the even integer
        Assert.Equal(2, t.rangedInt);

        ((CounterAgent)_rig.AgentOf("stepped")).forwardButton.Press();
        // One press adds the tag's step to the initial value: 1 + 0.5.
        Assert.Equal(1.5f, t.stepped);
        ((CounterAgent)_rig.AgentOf("steppedInt")).backwardButton.Press();
        // Backward subtracts the step: 5 - 2.
        Assert.Equal(3, t.steppedInt);

        var toggle = (ToggleAgent)_rig.AgentOf("flag");
        toggle.niceToggle.isOn = true;
        Assert.True(t.flag);

        var drop = (DropAgent)_rig.AgentOf("mood");
        // Options follow the order of declaration. Enum.GetNames would sort by value and give
        // Calm, Sleepy, Angry.
        Assert.Equal(new[] { "Calm", "Angry", "Sleepy" }, drop.dropdown.options.Select(o => o.text));
        // The dropdown holds a position and not the enum's number: Angry has the value 5 but
        // stands at position 1.
        Assert.Equal(1, drop.dropdown.value);
        drop.dropdown.value = 2;
        Assert.Equal(Mood.Sleepy, t.mood);

        var words = (InputFieldAgent)_rig.AgentOf("words");
        words.input.text = "gravel";
        // The test calls InputEdit itself after setting the text; that call reads the text and
        // writes the field.
        words.InputEdit();
        Assert.Equal("gravel", t.words);

        var spot = (VectorAgent)_rig.AgentOf("spot");
        Assert.Equal(3, spot.count);
        spot.inputs[1].input.text = "-4.5";
        spot.inputs[1].InputEdit();
        // Editing Y alone must keep the X and Z that the field already had.
        Assert.Equal(new Vector3(1, -4.5f, 3), t.spot);
        var flat = (VectorAgent)_rig.AgentOf("flat");
        Assert.Equal(2, flat.count);
        // The agent has a third input even for a Vector2; it is switched off rather than missing,
        // so count tells how many are in use.
        Assert.False(flat.inputs[2].SceneObject.ActiveSelf);
        flat.inputs[0].input.text = "9";
        flat.inputs[0].InputEdit();
        Assert.Equal(new Vector2(9, 2), t.flat);
    }

    [Fact]
    public void DraggingASliderOnAnIntegerFieldWritesRoundedValuesAndTheRefreshDoesNotFightTheFinger()
    {
        // An integer field cannot hold the handle's exact place, so a refresh during the drag
        // would pull the handle back to the rounded value. The test follows one drag through
        // touch, move and release to show that this waits until the finger is up.
        var agent = (SliderAgent)_rig.AgentOf("rangedInt");
        agent.Watch(); // at the front of the overlay, outside the scrolled list
        _rig.Frames();
        // The handle's parent is the track it moves along, so a share of this rectangle's width is
        // the slider value expected from a touch there.
        var track = (RectTransform)agent.slider.handleRect!.Parent!;
        var r = track.GetScreenRect();
        var at = new Vector2(r.XMin + r.Width * 0.34f, r.YMin + r.Height / 2);
        Input.Synthetic.Touch(0, at);
        _rig.Frames(3);
        Assert.Equal(3, _rig.Tunables.rangedInt); // 3.4 rounded
        // Compared to two decimals, which is enough to tell 0.34 from the 0.3 that the stored 3
        // would give.
        Assert.Equal(0.34f, agent.slider.value, 2); // the handle stays under the finger, not at 3's place
        Assert.True(agent.pointed);
        // Moves the same finger on by 0.3 of the track, from 0.34 to 0.64.
        Input.Synthetic.Touch(0, at + new Vector2(r.Width * 0.3f, 0));
        _rig.Frames(2);
        Assert.Equal(6, _rig.Tunables.rangedInt); // 6.4 rounded
        Input.Synthetic.Release(0);
        _rig.Frames(2);
        Assert.False(agent.pointed);
        // With the finger gone the refresh takes over again: the field's 6 in a range of 0 to 10
        // puts the handle at 0.6.
        Assert.Equal(0.6f, agent.slider.value, 3); // let go, the handle shows the field's value
        Assert.Equal("6", agent.currentText.text);
    }

    /// <summary>
    /// The initial value of typedInt is 6, so an expected 6 means that nothing was written. The
    /// last case is all digits but exceeds the largest int, 2147483647, and counts as text that
    /// does not parse.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("abc", 6)]
    [InlineData("", 6)]
    [InlineData("99999999999", 6)]
    public void TypedTextIsReadByTheFieldsTypeAndTextThatDoesNotParseChangesNothing(string typed, int expected)
    {
        var agent = (InputFieldAgent)_rig.AgentOf("typedInt");
        agent.input.text = typed;
        agent.InputEdit();
        Assert.Equal(expected, _rig.Tunables.typedInt);
        // The next refresh replaces the rejected text with the field's value, so "abc" turns back
        // into "6".
        _rig.Frames();
        Assert.Equal(expected.ToString(), agent.input.text);
    }

    /// <summary>
    /// The field starts at 5 and the step is rounded with halves going to the even integer: 0.5
    /// becomes 0, 1.5 and 2.5 both become 2, and 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1.5f, 7)]
    [InlineData(2.5f, 7)]
    [InlineData(3f, 8)]
    public void ACounterOnAnIntegerFieldStepsByTheRoundedStep(float step, int after)
    {
        // The tag on steppedInt fixes its step at 2, so a counter is made by hand from the
        // window's template to try other steps. Its target and field are set before Load, which is
        // given just the step.
        var counter = SceneObject.Instantiate(_rig.Gui.counterAgent, _rig.Gui.content).GetComponent<CounterAgent>()!;
        counter.target = _rig.Tunables;
        counter.field = "steppedInt";
        counter.Load(step);
        // The button shows the step as given, even where the integer field moves by the rounded
        // one.
        Assert.Equal("+" + step, counter.forwardText.text);
        counter.forwardButton.Press();
        Assert.Equal(after, _rig.Tunables.steppedInt);
        Assert.Equal(after.ToString(), counter.currentText.text);
    }

    [Fact]
    public void AgentsRefreshEveryFrameFromTheirFields()
    {
        var t = _rig.Tunables;
        // Written straight into the fields, as game code would do, with no call to tell the
        // inspector; one frame must be enough for it to notice.
        t.steppedInt = 42; t.typed = 0.25f; t.flag = true; t.mood = Mood.Calm; t.spot = new Vector3(7, 8, 9); t.ranged = 5f;
        _rig.Frames();
        Assert.Equal("42", ((CounterAgent)_rig.AgentOf("steppedInt")).currentText.text);
        Assert.Equal("0.25", ((InputFieldAgent)_rig.AgentOf("typed")).input.text);
        Assert.True(((ToggleAgent)_rig.AgentOf("flag")).niceToggle.isOn);
        Assert.Equal(0, ((DropAgent)_rig.AgentOf("mood")).dropdown.value);
        Assert.Equal("8", ((VectorAgent)_rig.AgentOf("spot")).inputs[1].input.text);
        var slider = (SliderAgent)_rig.AgentOf("ranged");
        // 5 lies halfway between 0 and 10; four decimals leave room for float error.
        Assert.Equal(0.5f, slider.slider.value, 4);
        Assert.Equal("5", slider.currentText.text);
        Assert.Equal(("0", "10"), (slider.minText.text, slider.maxText.text));
    }

    [Fact]
    public void AMethodButtonCallsTheMethodWithItsEditedArguments()
    {
        var grant = _rig.MethodOf("Grant");
        // Grant declares no defaults, so the arguments start from stand-by values by type: false,
        // 0 and the text "string".
        Assert.Equal(new object?[] { false, 0, "string" }, grant.parametorObjects);
        Assert.Equal("<size=15.75>Grant</size>\n<size=9><color=#808080>Grants coins.</size>", grant.noon.text);
        // GetComponentsInChildren also finds agents nested deeper, so just those directly under
        // the holder are kept.
        var editors = grant.parametersHolder!.SceneObject.GetComponentsInChildren<Agent>().Where(a => a.Transform.Parent == grant.parametersHolder).ToList();
        Assert.Equal(new[] { "twice", "amount", "reason" }, editors.Select(e => e.field));
        Assert.All(editors, e => Assert.True(e.linked));
        ((ToggleAgent)editors[0]).niceToggle.isOn = true;
        var amount = (InputFieldAgent)editors[1];
        amount.input.text = "250";
        amount.InputEdit();
        var reason = (InputFieldAgent)editors[2];
        reason.input.text = "tester";
        reason.InputEdit();
        // the per-frame refresh leaves an argument's text alone
        _rig.Frames();
        Assert.Equal("250", amount.input.text);
        grant.executeButton.Press();
        // The edits reach the method in the order of its parameters, and Single shows that one
        // press made one call.
        Assert.Equal(new object?[] { true, 250, "tester" }, Assert.Single(_rig.Tunables.calls));

        var defaults = _rig.MethodOf("WithDefaults");
        // Declared defaults win over the values by type. Reflection reports a struct parameter's
        // "= default" as null, so a real Vector3.Zero has to be made for it.
        Assert.Equal(new object?[] { 7, Mood.Sleepy, Vector3.Zero, 0.5f }, defaults.parametorObjects);
        defaults.executeButton.Press();
        // Index 1, because the call to Grant above is already at index 0.
        Assert.Equal(new object?[] { 7, Mood.Sleepy, Vector3.Zero, 0.5f }, _rig.Tunables.calls[1]);
    }

    [Fact]
    public void AMethodThatThrowsIsLoggedAndTheInspectorGoesOn()
    {
        // The window is already built, so the refresh below is needed to give this behaviour its
        // button.
        var thrower = new SceneObject("Thrower").AddComponent<Thrower>();
        _rig.Gui.Refresh();
        ((MethodAgent)_rig.PanelOf(thrower).agents.Single()).executeButton.Press();
        // The press came back, so the exception did not escape the button. The error line must
        // name the method and also carry the text of the exception it threw.
        Assert.Contains(_rig.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("Boom") && e.Message.Contains("no coins"));
        _rig.Frames();
        Assert.True(_rig.Gui.shown);
    }

    [Fact]
    public void FocusModeBringsOneAgentToTheFrontHidesTheWindowAndTogglingWaits()
    {
        var gui = _rig.Gui;
        var agent = _rig.AgentOf("words");
        // Parent and sibling index are noted before the focus, because leaving it must put the
        // agent back in the same slot of the list.
        var holder = agent.Transform.Parent;
        int index = agent.Transform.GetSiblingIndex();
        Assert.True(agent.watchButton!.SceneObject.ActiveSelf);

        agent.watchButton.Press();
        Assert.True(gui.Focusing());
        Assert.Same(agent.self, gui.focused);
        Assert.Same(gui.Transform, agent.Transform.Parent);
        Assert.False(gui.shown);
        Assert.False(gui.background.ActiveSelf);
        Assert.True(agent.SceneObject.ActiveInHierarchy); // the window hid, the agent did not
        Assert.Equal(200f, agent.self.sizeDelta.Y);
        // The anchors span the full width at the bottom edge and the pivot is the bottom centre,
        // so the height of 200 above grows upwards from the edge.
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f)), (agent.self.anchorMin, agent.self.anchorMax, agent.self.pivot));
        Assert.Same(gui.settings.close, agent.watchButtonIcon!.sprite);

        // Toggle must do nothing during the focus, or the window would open behind the focused
        // agent.
        gui.Toggle();
        Assert.False(gui.shown);
        gui.Focus(_rig.AgentOf("typed").self); // a second focus waits for the first to end
        Assert.Same(agent.self, gui.focused);

        // The same button ends the focus, which is why its icon changed to the close sprite
        // meanwhile.
        agent.watchButton.Press();
        Assert.False(gui.Focusing());
        Assert.True(gui.shown);
        Assert.Same(holder, agent.Transform.Parent);
        Assert.Equal(index, agent.Transform.GetSiblingIndex());
        Assert.Same(gui.settings.focus, agent.watchButtonIcon.sprite);
        // Back in the grid the agent has the cell size again, 400 × 200 times 0.75.
        Assert.Equal(new Vector2(300f, 150f), agent.self.sizeDelta);
    }

    [Fact]
    public void TheConsoleFillsFromTheLogNewestOnTopAndTheReportListsArrivalOrder()
    {
        var gui = _rig.Gui;
        // Building the window has already logged lines, such as the one about the list, so the
        // console is emptied before counting.
        gui.ClearLogs();
        Log.Info("first line");
        Log.Warning("second line");
        Log.Write(LogLevel.Error, "third line", "   at Somewhere()");
        Assert.Equal(3, gui.logs.Count);
        // Hours, minutes and seconds are not padded, so one or two digits are accepted for each.
        Assert.Matches(@"^\[\d{1,2}:\d{1,2}:\d{1,2}\] first line$", gui.logs[0]);
        Assert.EndsWith("] third line", gui.logs[2]);
        Assert.Equal("   at Somewhere()", gui.traces[2]);

        // Takes the labels in sibling order, which is their order on screen from the top. Inactive
        // ones are included so that the result does not depend on which tab is open.
        var shown = gui.logsHolder.SceneObject.GetComponentsInChildren<Label>(includeInactive: true)
            .Where(l => l.Transform.Parent == gui.logsHolder).Select(l => l.text).ToList();
        Assert.StartsWith("<sprite name=error> [", shown[0]);
        Assert.EndsWith("] third line   at Somewhere()", shown[0]);
        Assert.StartsWith("<sprite name=warning> [", shown[1]);
        Assert.StartsWith("<sprite name=log> [", shown[2]);

        var report = gui.Report();
        int a = report.IndexOf("first line"), b = report.IndexOf("second line"), c = report.IndexOf("third line");
        // IndexOf gives -1 for a missing text, so this chain also fails when one of the lines is
        // absent.
        Assert.True(a > 0 && a < b && b < c, report);
        Assert.StartsWith("<b>SEXTANT LOGS REPORT 🖨</b><br /><br />INFORMATION <br /><b>ProductName</b> Quarry Guard<br />", report);
        Assert.EndsWith("<br />====================<br /><br />Thanks for using Sextant beep boop.. ❤", report);
        Assert.Contains("<b>DeviceID</b> " + DeviceInfo.DeviceId, report);
        Assert.Contains("<br /><b>ProductVersion</b> " + DeviceInfo.AppVersion + "<br />", report);

        gui.ClearLogs();
        // Clearing drops the labels on screen as well as the stored lines.
        Assert.Empty(gui.logTexts);
        Log.Info("after clearing <script>");
        report = gui.Report();
        Assert.DoesNotContain("first line", report);
        Assert.Contains("after clearing &lt;script&gt;", report); // a log line cannot change the mail's markup
        Assert.Equal("Sextant logs report from Quarry Guard", gui.Subject);
    }

    [Fact]
    public void LinesLoggedWhileTheWindowIsClosedCostNothingAndShowWhenItOpens()
    {
        // in play the window is closed: a line the game logs then (an ad becoming available) is only stored
        var gui = _rig.Gui;
        gui.Hide();
        gui.ClearLogs();
        // A first line outside the measurement, so that one-time costs such as JIT compilation are
        // not counted against the six that follow.
        gui.Log("warm", "", LogLevel.Info);
        long before = ThreadBytes.Mark();
        for (int i = 0; i < 5; i++) gui.Log("[EasyBrumeAdvertisement] [Rewarded] Available", "", LogLevel.Info);
        gui.Log("a warning", "   at Somewhere()", LogLevel.Warning);
        // Counts the bytes of this thread alone, so work on other threads cannot disturb the
        // result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"six lines with the window closed allocated {bytes} bytes");
        Assert.Empty(gui.logTexts);

        gui.Show(); // (its scan of the scene logs lines of its own after these)
        // Seven lines are ours: the warm-up, the five repeated ones and the warning. The labels
        // are kept oldest first, so index 0 is the warm-up and index 6 the warning.
        var ours = gui.logTexts.Take(7).ToList();
        Assert.EndsWith("] warm", ours[0].text);
        Assert.StartsWith("<sprite name=warning> [", ours[6].text);
        Assert.EndsWith("] a warning   at Somewhere()", ours[6].text);
        Assert.True(ours[6].Transform.GetSiblingIndex() < ours[0].Transform.GetSiblingIndex(), "the newest line is above the oldest");
        // The stored line leaves out the trace, which the label above shows joined to it.
        Assert.EndsWith("] a warning", gui.logs[6]);
    }

    [Fact]
    public void TheConsoleShowsAndTheReportKeepsOnlyTheNewestLinesAndTheReportCountsTheOthers()
    {
        var gui = _rig.Gui;
        gui.ClearLogs();
        (gui.maxShownLines, gui.maxReportLines) = (2, 3);
        for (int i = 1; i <= 5; i++) Log.Info($"line {i}.");
        // Cuts off the time: the text starts two places after the closing bracket, past the space.
        Assert.Equal(["line 3.", "line 4.", "line 5."], gui.logs.Select(l => l[(l.IndexOf(']') + 2)..]));
        // Traces are dropped together with their lines, so an index still points to the same entry
        // in both lists.
        Assert.Equal(3, gui.traces.Count);
        Assert.Equal(2, gui.logTexts.Count);
        var report = gui.Report();
        Assert.Contains("====================<br />(2 earlier lines not kept)<br />", report);
        Assert.DoesNotContain("line 2.", report);
        Assert.Contains("line 3.", report);

        // Clearing also resets the count of dropped lines, or the next report would still mention
        // them.
        gui.ClearLogs();
        Log.Info("line 6.");
        Assert.DoesNotContain("earlier lines", gui.Report());
    }

    [Fact]
    public void LinesLoggedFromAnotherThreadJoinTheConsoleOnTheMainThread()
    {
        var gui = _rig.Gui;
        gui.ClearLogs();
        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        // After Join the line has certainly been logged, so the empty console below shows that it
        // waits for the main thread's next frame.
        worker.Join();
        Assert.Empty(gui.logs);
        _rig.Frames();
        Assert.EndsWith("] from a worker", Assert.Single(gui.logs));
    }

    [Fact]
    public void DestroyingATaggedBehaviourRemovesItsFieldAgentsAndThenItsPanelButMethodButtonsStay()
    {
        var gui = _rig.Gui;
        var lone = new SceneObject("Lone").AddComponent<FieldsOnly>();
        gui.Refresh();
        var lonePanel = _rig.PanelOf(lone);
        // Two ways to go: here the whole object is destroyed, below just the component while its
        // object stays.
        SceneObject.Destroy(lone.SceneObject);
        SceneObject.Destroy(_rig.Tunables);
        // The removal goes in stages, field agents first and the emptied panel after them, so it
        // is given several frames.
        _rig.Frames(3);
        Assert.DoesNotContain(lonePanel, gui.minions);
        Assert.True(lonePanel.IsDestroyed);
        var panel = gui.minions.Single(m => m.title.text.Contains("Tunables"));
        Assert.All(panel.agents, a => Assert.IsType<MethodAgent>(a));
        // Grant and WithDefaults are left, and they keep the panel from being empty.
        Assert.Equal(2, panel.agents.Count);
    }

    [Fact]
    public void TheWindowOpensByKeyAndByAThreeFingerTapAndEachShowRescans()
    {
        var gui = _rig.Gui;
        gui.Hide();
        Assert.False(gui.header.ActiveSelf);
        // nothing hidden keeps the scene's behaviours alive: panels are rebuilt on the next show
        Assert.Empty(gui.minions);
        // The static list of the last scan has to be emptied too, since it also refers to the
        // behaviours.
        Assert.Empty(Sextant.minions);
        Assert.True(gui.closeButtonImage.SceneObject.ActiveInHierarchy);
        // The close button stays active but fully transparent while the window is hidden.
        Assert.Equal(0f, gui.closeButtonImage.color.A);

        // Added while the window is hidden, so a panel for it proves that opening scanned the
        // scene again.
        var late = new SceneObject("Late").AddComponent<FieldsOnly>();
        Input.Synthetic.PressKey(Key.Backquote);
        _rig.Frames();
        Input.Synthetic.ReleaseKey(Key.Backquote);
        Assert.True(gui.shown);
        Assert.Equal("CLOSE", gui.closeButtonText.text);
        Assert.Contains(gui.minions, m => ReferenceEquals(m.mono, late));

        _rig.Frames();
        // All three fingers go down before the frame runs, so the host sees them together.
        for (int f = 0; f < 3; f++) Input.Synthetic.Touch(f, new Vector2(100 + 50 * f, 300));
        _rig.Frames();
        Assert.False(gui.shown);
        _rig.Frames(); // fingers still down: no second toggle
        Assert.False(gui.shown);
        Input.Synthetic.ReleaseAll();
        // A frame with no finger down has to pass before the next three-finger tap counts as a new
        // one.
        _rig.Frames();
        for (int f = 0; f < 3; f++) Input.Synthetic.Touch(f, new Vector2(100 + 50 * f, 300));
        _rig.Frames();
        Assert.True(gui.shown);
        Input.Synthetic.ReleaseAll();
    }

    [Fact]
    public void TheTabsSwapTheAgentsAndTheConsole()
    {
        var gui = _rig.Gui;
        gui.OpenLogs();
        Assert.Equal((false, true, true), (gui.agentsPanel.ActiveSelf, gui.logsPanel.ActiveSelf, gui.sendButton.SceneObject.ActiveSelf));
        // The open tab's button has the button colour and the closed one the dark colour.
        Assert.Equal(gui.settings.button, gui.logsButtonImage.color);
        gui.OpenAgents();
        Assert.Equal((true, false, false), (gui.agentsPanel.ActiveSelf, gui.logsPanel.ActiveSelf, gui.sendButton.SceneObject.ActiveSelf));
        Assert.Equal(gui.settings.dark, gui.logsButtonImage.color);
    }
}

/// <summary>
/// A behaviour with one tagged method and no tagged field; it serves the exception test and, in the
/// scan test, stands for a behaviour without fields.
/// </summary>
public sealed class Thrower : Component
{
    [Sextant.Command("")] public void Boom() => throw new InvalidOperationException("no coins");
}

/// <summary>
/// Tests the scan by itself. Its result is kept in a static list, so each scan must replace what
/// the one before it left.
/// </summary>
public sealed class SextantScanTests : HostTest
{
    [Fact]
    public void ScanRegistersTaggedBehavioursInOrderAndClearsTheLastScan()
    {
        var a = new SceneObject("a").AddComponent<FieldsOnly>();
        var plain = new SceneObject("plain").AddComponent<Thrower>();
        var b = new SceneObject("b").AddComponent<Tunables>();
        // The order passed in differs from the order of creation, and the result must follow the
        // one passed in.
        Sextant.Scan(new Component[] { a, b, plain });
        Assert.Equal(new Component[] { a, b, plain }, Sextant.minions.Select(m => m.mono));
        // Thirteen fields are tagged, but the window makes agents for eleven: it leaves out the
        // list and the null string.
        Assert.Equal(13, Sextant.minions[1].fields.Count); // the tagged list and the empty text too: the window decides
        Assert.Equal(2, Sextant.minions[1].methods.Count);
        var ranged = Sextant.minions[1].fields.Single(f => f.field == "ranged").attribute;
        Assert.Equal(new Vector2(0, 10), ranged.rangeFloat);
        // Whole-number arguments fill rangeInt, while the float pair above fills rangeFloat.
        Assert.Equal((0, 10), Sextant.minions[1].fields.Single(f => f.field == "rangedInt").attribute.rangeInt);
        Assert.Equal(0.5f, Sextant.minions[1].fields.Single(f => f.field == "stepped").attribute.stepFloat);
        Sextant.Scan(new Component[] { a });
        Assert.Single(Sextant.minions);
        Assert.Same(Sextant.GetMinion(a), Sextant.minions[0]);
    }
}

public sealed class SettingsAssetTests : HostTest
{
    [Fact]
    public void ThePackagedLookLoadsWithItsSizesAndNoBuiltInReceiver()
    {
        Assert.True(Assets.TryLoad<Settings>(Settings.AssetName, out var s));
        // The window tests derive their numbers from these three values, so changing the asset
        // changes the sizes expected there.
        Assert.Equal((0.75f, 21f, 12f), (s.size, s.headerFontSize, s.parapgraphFontSize));
        Assert.Equal("", s.logReceiver);
        Assert.Equal(Color.TryParseHex("388CFA", out var blue) ? blue : default, s.button);
        Assert.Same(QuarryGuard.Host.Interface.Font.Regular, s.basic);
        // The same instance must come back, so the packaged asset was found and no substitute was
        // made.
        Assert.Same(s, Settings.LoadOrDefault());
    }
}
