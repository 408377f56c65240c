/*
 * Exercises MenuManager and its menus: registration, the show and hide states, callbacks, the
 * input blocker, and the change of manager between scenes. MenuTestScene builds the menus, gives
 * access to them by name, and records their hooks in Log, to which the tests add their own
 * callbacks so that the order can be compared. Without transitions a change completes inside the
 * call; with them it passes through Show or Hide and ends only after enough frames have run. While
 * such a transition runs, the manager normally holds a counted block on input.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;
using static QuarryGuard.Host.Interface.InterfaceBuilder;
using static QuillonTools.Menus.Menu;

namespace Toolkit.Tests;

public class MenuManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and disposes it afterwards, so no
    /// test sees the menus or log of another.
    /// </summary>
    readonly MenuTestScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>Default fades of 0.25 s in real time: 15 frames, the callback on the 15th.</summary>
    MenuTestScene WithFades(params string[] menus) => _s.Build(m =>
    {
        m.transitionIn = MenuTestScene.FadeAsset(0, 1);
        m.transitionOut = MenuTestScene.FadeAsset(1, 0);
    }, menus);

    [Fact]
    public void CreationRegistersMenusInHierarchyOrderAndGivesThemTheirFirstState()
    {
        // A star after a name marks a menu that is to be shown at creation. It is not part of the
        // ID.
        _s.Build(null, "A", "B*", "C");
        var m = _s.Manager;
        Assert.Same(m, MenuManager.Instance);
        Assert.Equal(new[] { "A", "B", "C" }, m.MenusAsList.Select(x => x.ID));
        Assert.Equal(States.Hidden, _s["A"].State);
        Assert.False(_s["A"].SceneObject.ActiveSelf);
        Assert.Equal(States.Shown, _s["B"].State);
        Assert.True(_s["B"].SceneObject.ActiveInHierarchy);
        // the show hooks of the menu shown at creation ran then, and no others ran
        Assert.Equal(new[] { "B showStart", "B showEnd" }, _s.Log);
        Assert.Same(_s["C"], m.GetMenu("C"));
        // The lookup by type returns the first match in hierarchy order, and being hidden does not
        // exclude a menu.
        Assert.Same(_s["A"], m.GetMenu<LoggingMenu>());
    }

    [Fact]
    public void BlockerIsATransparentTopLayerBuiltInactive()
    {
        _s.Build(null, "A");
        var blocker = _s.Manager.Blocker!;
        Assert.Equal("Blocker", blocker.Name);
        Assert.Same(_s.Manager.SceneObject, blocker.Parent);
        Assert.False(blocker.ActiveSelf);
        var canvas = blocker.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenOverlay, canvas.renderMode);
        // The high sorting order puts the blocker above the menus. Its image is fully transparent
        // yet still a raycast target, so it catches input without being seen.
        Assert.Equal(999999, canvas.sortingOrder);
        Assert.NotNull(blocker.GetComponent<GraphicRaycaster>());
        var image = blocker.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 0, 0, 0), image.color);
        Assert.True(image.raycastTarget);
    }

    [Fact]
    public void UnknownMenuNameLogsAnErrorAndGivesNull()
    {
        _s.Build(null, "A");
        var lines = new List<LogEntry>();
        void Listen(LogEntry e) => lines.Add(e);
        // The log event is static and outlives this test, so the listener must be removed even
        // when the assertion fails.
        Log.Logged += Listen;
        try { Assert.Null(_s.Manager.GetMenu("Shop")); }
        finally { Log.Logged -= Listen; }
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Unable to find menu Shop!", line.Message);
    }

    [Fact]
    public void TwoMenusWithOneNameIsAnError()
    {
        _s.Build(null, "A");
        // The twin is built outside the manager's hierarchy and added by hand. Names are the keys
        // of the menu table, so a second "A" has to be refused, and the message says which name
        // clashed.
        var twin = new SceneObject("A", new RectTransform()).AddComponent<LoggingMenu>();
        var e = Assert.Throws<ArgumentException>(() => _s.Manager.AddMenu(twin));
        Assert.Contains("'A'", e.Message);
    }

    [Fact]
    public void WithoutAnyTransitionShowAndHideAreImmediate()
    {
        _s.Build(null, "A");
        var a = _s["A"];
        a.Show(() => _s.Log.Add("cb"));
        Assert.Equal(States.Shown, a.State);
        Assert.True(a.SceneObject.ActiveSelf);
        a.Hide(() => _s.Log.Add("cb"));
        Assert.Equal(States.Hidden, a.State);
        Assert.False(a.SceneObject.ActiveSelf);
        // the callback runs before the show's end hook and after the hide's end hook
        Assert.Equal(new[] { "A showStart", "cb", "A showEnd", "A hideStart", "A hideEnd", "cb" }, _s.Log);
    }

    [Fact]
    public void AnimatedShowAndHideGoThroughTheirStates()
    {
        WithFades("A");
        var a = _s["A"];
        a.Show(() => _s.Log.Add("shown"));
        // Show and Hide are the states during a transition, Shown and Hidden the states at rest.
        // The object is activated at once, since an inactive one could not be seen fading in.
        Assert.Equal(States.Show, a.State);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A showStart" }, _s.Log);
        // At 60 frames per second 0.25 s is 15 frames, so after 14 the menu must still be in
        // transition and the next frame completes it.
        _s.Frames(14);
        Assert.Equal(States.Show, a.State);
        _s.Frames(1);
        Assert.Equal(States.Shown, a.State);
        Assert.Equal(new[] { "A showStart", "shown", "A showEnd" }, _s.Log);

        _s.Log.Clear();
        a.Hide(() => _s.Log.Add("hidden"));
        Assert.Equal(States.Hide, a.State);
        Assert.True(a.SceneObject.ActiveSelf); // visible while it fades out
        _s.Frames(15);
        Assert.Equal(States.Hidden, a.State);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A hideStart", "A hideEnd", "hidden" }, _s.Log);
        // put back in the hide's starting look, ready for an immediate show
        Assert.Equal(1f, a.Body.CanvasGroup.alpha);
    }

    [Fact]
    public void RepeatedShowOrHideOnlyRunsTheCallbackWhenAlreadyThere()
    {
        WithFades("A");
        var a = _s["A"];
        int calls = 0;
        a.Show();
        a.Show(() => calls++); // showing: ignored, callback dropped
        // Twenty frames are more than the fade needs, so a callback that had merely been postponed
        // would have run by now.
        _s.Frames(20);
        Assert.Equal(0, calls);
        a.Show(() => calls++); // shown: callback only
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "A showStart", "A showEnd" }, _s.Log);

        a.Hide();
        a.Hide(() => calls++); // hiding: ignored
        _s.Frames(20);
        Assert.Equal(1, calls);
        a.Hide(() => calls++); // hidden: callback only
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "A showStart", "A showEnd", "A hideStart", "A hideEnd" }, _s.Log);
    }

    [Fact]
    public void ShowDuringAHideDropsTheHideAndStartsTheShowFromItsFirstFrame()
    {
        WithFades("A*");
        var a = _s["A"];
        // A menu shown at creation has already logged its show hooks; they are cleared so that the
        // log holds only what follows.
        _s.Log.Clear();
        bool hideCallback = false, showCallback = false;
        a.Hide(() => hideCallback = true);
        // Six of the fifteen frames leave the menu partly faded. The show must not continue from
        // that value but start at 0.
        _s.Frames(6);
        Assert.True(a.Body.CanvasGroup.alpha < 0.8f);
        a.Show(() => showCallback = true);
        Assert.Equal(0f, a.Body.CanvasGroup.alpha); // the show's own starting look
        Assert.True(a.SceneObject.ActiveSelf);
        _s.Frames(30);
        Assert.False(hideCallback);
        Assert.True(showCallback);
        Assert.Equal(States.Shown, a.State);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(1f, a.Body.CanvasGroup.alpha);
        // There is no "A hideEnd": an interrupted hide never finishes, and its callback is dropped
        // with it. The block it held must still be released, as the next check shows.
        Assert.Equal(new[] { "A hideStart", "A showStart", "A showEnd" }, _s.Log);
        Assert.False(_s.Manager.IsBlocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHideDuringAShowDropsTheShowCallbackAndLeavesTheMenuReadyToShowAgain(bool immediately)
    {
        WithFades("A");
        var a = _s["A"];
        bool showCallback = false;
        a.Show(() => showCallback = true);
        _s.Frames(5);
        // Both ways of hiding must leave the same state and the same log, although only one of
        // them takes time.
        if (immediately) a.HideImmediately();
        else a.Hide();
        // Thirty frames outlast the hide and whatever was left of the show, so a show that was
        // still running would have changed the state by now.
        _s.Frames(30);
        Assert.False(showCallback);
        Assert.Equal(States.Hidden, a.State);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(_s.Manager.IsBlocked);
        Assert.Equal(new[] { "A showStart", "A hideStart", "A hideEnd" }, _s.Log);
        a.Show();
        Assert.Equal(States.Show, a.State); // not stuck in a stale "shown"
    }

    [Fact]
    public void HideAllMenusCallsBackOnceAfterTheLastHide()
    {
        WithFades("A*", "B*", "C*", "D");
        // A menu without a transition of its own uses the manager's. Setting that to null makes A
        // hide at once, while B and C keep the ones they are given below.
        _s.Manager.transitionOut = null;
        _s["B"].transitionOut = MenuTestScene.FadeAsset(1, 0, 0.5f); // the slowest
        _s["C"].transitionOut = MenuTestScene.FadeAsset(1, 0, 0.1f);
        int calls = 0;
        _s.Manager.HideAllMenus(() => calls++);
        Assert.Equal(States.Hidden, _s["A"].State); // no transition: hidden at once
        // C needs 6 frames and B needs 30. After 20 frames only B is still fading, so the callback
        // must wait; after 35 everything is hidden.
        _s.Frames(20);
        Assert.Equal(0, calls);
        Assert.Equal(States.Hide, _s["B"].State);
        _s.Frames(15);
        Assert.Equal(1, calls);
        // More frames show that the callback is not repeated, for instance once for each menu.
        _s.Frames(30);
        Assert.Equal(1, calls);
        Assert.Empty(_s.Manager.ShownOrAlmostMenus);

        _s.Manager.HideAllMenus(() => calls++); // nothing shown: never called
        _s.Frames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ShowClosingTheOthersHidesThemAnimated()
    {
        WithFades("A*", "B*", "C");
        // The others start to fade out in the same call in which C starts to fade in; C does not
        // wait for them.
        _s["C"].Show(null, closeShownMenus: true);
        Assert.Equal(States.Hide, _s["A"].State);
        Assert.Equal(States.Hide, _s["B"].State);
        Assert.Equal(States.Show, _s["C"].State);
        _s.Frames(20);
        Assert.Equal(new[] { "C" }, _s.Manager.DisplayedMenus.Select(m => m.ID));
        _s["A"].ShowImmediately(null, closeShownMenus: true);
        // No frame has run since the call, so these lists must sort menus by where they are
        // heading: C belongs with the hidden ones even if it is still fading out.
        Assert.Equal(new[] { "A" }, _s.Manager.ShownOrAlmostMenus.Select(m => m.ID));
        Assert.Equal(new[] { "B", "C" }, _s.Manager.HiddenOrAlmostMenus.Select(m => m.ID));
    }

    [Fact]
    public void BlockingTransitionsHoldTheBlockerUntilTheyEnd()
    {
        WithFades("A", "B");
        var m = _s.Manager;
        _s["A"].Show();
        _s["B"].Show();
        Assert.True(m.IsBlocked);
        // Blocks are counted, not switched: each running transition holds one, and the blocker
        // goes away only when the count is back at 0.
        Assert.Equal(2, m.BlockCount);
        Assert.True(m.Blocker!.ActiveSelf);
        _s["A"].Hide(); // interrupts A's show: A still holds one block, not two
        Assert.Equal(2, m.BlockCount);
        // A's hide and B's show began before any frame ran, so both end on the 15th frame and the
        // count falls from 2 to 0.
        _s.Frames(15);
        Assert.False(m.IsBlocked);
        Assert.False(m.Blocker.ActiveSelf);

        _s["A"].Show(null, false, null, autoBlock: false);
        Assert.False(m.IsBlocked);
        _s.Frames(15);

        m.Unblock(); // at 0 already: stays 0
        Assert.Equal(0, m.BlockCount);
        // Two blocks would normally need two releases. Forcing clears the whole count in one call
        // and hides the blocker.
        m.Block();
        m.Block();
        m.Unblock(force: true);
        Assert.Equal(0, m.BlockCount);
        Assert.False(m.Blocker.ActiveSelf);
    }

    [Fact]
    public void InvisibleModeChangesListedMenusOnce()
    {
        _s.Build(null, "A*", "B*");
        // Each menu gets a canvas group of its own as an override, which lets the test read the
        // alpha that invisible mode sets.
        var groupA = _s["A"].SceneObject.AddComponent<CanvasGroup>();
        var groupB = _s["B"].SceneObject.AddComponent<CanvasGroup>();
        _s["A"].overrideCanvasGroup = groupA;
        _s["B"].overrideCanvasGroup = groupB;
        // Being listed is a setting of the MenuVisibility component. B has no such component and
        // counts as not listed, so its alpha stays at 1.
        _s["A"].SceneObject.AddComponent<MenuVisibility>(v => v.InInvisibleList = true);
        Assert.True(_s["A"].InInvisibleList);
        Assert.False(_s["B"].InInvisibleList);
        Assert.Same(_s["A"], _s["A"].GetMenuVisibility!.Menu);

        _s.Manager.InvisibleMode = true;
        Assert.Equal(0f, groupA.alpha);
        Assert.Equal(1f, groupB.alpha);
        // Neither mode sets 0.5, so this value would be overwritten if assigning the same mode
        // again did any work.
        groupA.alpha = 0.5f;
        _s.Manager.InvisibleMode = true; // same value: nothing happens
        Assert.Equal(0.5f, groupA.alpha);
        _s.Manager.InvisibleMode = false;
        // Leaving the mode sets full alpha and does not bring back the 0.5 found before.
        Assert.Equal(1f, groupA.alpha);
        Assert.False(_s["A"].InvisibleMode);
    }

    [Fact]
    public void RemovedMenuIsNoLongerListedButKeepsItsState()
    {
        _s.Build(null, "A*", "B");
        // Removal takes the menu out of both the list and the table by name, but does not hide it.
        _s.Manager.RemoveMenu(_s["A"]);
        Assert.Equal(new[] { "B" }, _s.Manager.MenusAsList.Select(m => m.ID));
        Assert.False(_s.Manager.Menus.ContainsKey("A"));
        Assert.Equal(States.Shown, _s["A"].State);
    }

    [Fact]
    public void ShowWithoutAManagerIsAClearError()
    {
        // No manager has been built here, so the menu cannot find one. The error has to name the
        // missing class, which a null reference would not do.
        var orphan = new SceneObject("Lonely", new RectTransform()).AddComponent<LoggingMenu>();
        var e = Assert.Throws<InvalidOperationException>(() => orphan.Show());
        Assert.Contains("MenuManager", e.Message);
    }

    [Fact]
    public void ButtonsOfAScreenStillMovingCannotBePressed()
    {
        WithFades("A");
        var a = _s["A"];
        // The button sits in the menu's body with no offset, so a tap on the middle of the screen
        // hits it.
        var button = InterfaceBuilder.NewButton(a.Body.SceneObject, "Play", "Play", Color.White);
        button.Rect().sizeDelta = new System.Numerics.Vector2(200, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var centre = new System.Numerics.Vector2(270, 480); // the middle of the 540 × 960 screen

        a.Show();
        Tap(centre);
        Assert.Equal(0, clicks); // the blocker caught it
        // Fifteen more frames are enough to end the fade, however many the tap itself has used.
        // The same tap must then reach the button.
        _s.Frames(15);
        Assert.Equal(States.Shown, a.State);
        Tap(centre);
        Assert.Equal(1, clicks);
    }

    void Tap(System.Numerics.Vector2 at) => TestInput.Tap(_s.Host, at);

    [Fact]
    public void ASceneWithANewerManagerReplacesTheKeptOne()
    {
        var host = _s.Host;
        // Both scenes are built by the same method, so each one brings its own manager and a menu
        // named after it.
        host.Scenes.Register(1, "Scenes/First", _ => MenuScene("First"));
        host.Scenes.Register(2, "Scenes/Second", _ => MenuScene("Second"));
        host.Scenes.Load(1);
        var first = MenuManager.Instance!;
        // The first manager survives scene changes, so loading the second scene leaves two for a
        // moment. The newer one must become Instance at once, while the older is only checked as
        // destroyed after a frame.
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        host.Scenes.Load(2);
        var second = MenuManager.Instance!;
        Assert.NotSame(first, second);
        host.RunFrames(1);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(second, MenuManager.Instance);
        Assert.NotNull(second.GetMenu("Second Menu"));
        // Nothing sets a transition here, so Shown straight after the call means that the menu
        // works with the new manager.
        second.GetMenu("Second Menu")!.Show();
        Assert.Equal(States.Shown, second.GetMenu("Second Menu")!.State);
    }

    static void MenuScene(string name)
    {
        // The manager goes on last, when the menu already sits below the root, because it
        // registers the menus it finds there at its creation.
        var root = new SceneObject(name + " Menus", new RectTransform());
        root.AddComponent<Canvas>();
        new SceneObject(name + " Menu", root, new RectTransform()).AddComponent<LoggingMenu>();
        root.AddComponent<MenuManager>();
    }
}
