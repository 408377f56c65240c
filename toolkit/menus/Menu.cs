using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus.Transitions;

namespace QuillonTools.Menus;

/// <summary>
/// One screen of the interface, on the root object of that screen, under the <see cref="MenuManager"/>. Shown and
/// hidden at once or through a <see cref="Transition"/> that animates its <see cref="Body"/>; derived screens
/// override the four hooks.
/// </summary>
public class Menu : Component
{
    public enum States
    {
        /// <summary>Not yet initialised by the manager.</summary>
        NotInit = 0,
        /// <summary>Hidden; its object is inactive.</summary>
        Hidden = 1,
        /// <summary>A hide transition is running.</summary>
        Hide = 2,
        /// <summary>Shown; its object is active.</summary>
        Shown = 3,
        /// <summary>A show transition is running.</summary>
        Show = 4,
    }

    static int _nextIdentity;

    [NotCopied] public States state = States.NotInit;
    /// <summary>This menu's own show transition (else the manager's).</summary>
    public Transition? transitionIn;
    /// <summary>This menu's own hide transition (else the manager's).</summary>
    public Transition? transitionOut;
    /// <summary>Shown at once when the manager initialises it.</summary>
    public bool showAtInit;
    /// <summary>The part of the screen that transitions animate.</summary>
    public Body body;
    /// <summary>Opacity group driven by invisible mode; optional.</summary>
    public CanvasGroup? overrideCanvasGroup;
    [Configured] bool invisibleMode;
    MenuVisibility? _menuVisibility;

    public SceneEvent? OnShowStartEvent;
    public SceneEvent? OnShowEndEvent;
    public SceneEvent? OnHideStartEvent;
    public SceneEvent? OnHideEndEvent;

    /// <summary>Whether the transition running for this menu raised the manager's block count (given back once).</summary>
    bool _holdsBlock;

    /// <summary>Unique per live menu: the key of its running transition in the manager.</summary>
    internal readonly int Identity = Interlocked.Increment(ref _nextIdentity);

    /// <summary>The name of the menu's object; the manager indexes menus by it.</summary>
    public string ID => SceneObject.Name;
    public States State => state;
    /// <summary>Hiding, shown or showing.</summary>
    public bool IsDisplayed => state > States.Hidden;
    public bool IsShownOrAlmost => state is States.Shown or States.Show;
    public bool IsHiddenOrAlmost => state is States.Hidden or States.Hide;
    public Body Body => body;
    public MenuVisibility? GetMenuVisibility => _menuVisibility.IsAlive() ? _menuVisibility : _menuVisibility = GetComponent<MenuVisibility>();
    /// <summary>Whether this menu takes part in the manager's invisible mode.</summary>
    public bool InInvisibleList => GetMenuVisibility?.InInvisibleList ?? false;

    public bool InvisibleMode
    {
        get => invisibleMode;
        set
        {
            invisibleMode = value;
            if (overrideCanvasGroup != null) overrideCanvasGroup.alpha = value ? 0f : 1f;
        }
    }

    // ---- hooks ----

    protected virtual void OnShowStart() { }
    protected virtual void OnShowEnd() { }
    protected virtual void OnHideStart() { }
    protected virtual void OnHideEnd() { }

    /// <summary>First state, set by the manager: shown at once with <see cref="showAtInit"/>, else hidden without hooks.</summary>
    public virtual void Initialize()
    {
        if (showAtInit) ShowImmediately(null, false);
        else
        {
            state = States.Hidden;
            SceneObject.SetActive(false);
        }
    }

    // ---- showing ----

    public void ShowImmediately(Action? callback = null, bool closeShownMenus = false)
    {
        if (closeShownMenus) Manager.HideAllMenusImmediately();
        // A transition still running for this menu would later overwrite this state: it is stopped first.
        MenuManager.Instance?.StopTransition(this);
        state = States.Shown;
        SceneObject.SetActive(true);
        OnShowStart();
        OnShowStartEvent?.Invoke();
        callback?.Invoke();
        OnShowEnd();
        OnShowEndEvent?.Invoke();
    }

    public void Show(Action? callback = null, bool closeShownMenus = false, Transition? transition = null, bool autoBlock = true)
    {
        var manager = Manager;
        if (closeShownMenus) manager.HideAllMenus(null);
        if (state == States.Show) return;
        if (state == States.Shown)
        {
            callback?.Invoke();
            return;
        }
        var t = transition ?? transitionIn ?? manager.TransitionIn;
        if (t == null)
        {
            ShowImmediately(callback, false);
            return;
        }
        state = States.Show;
        OnShowStart();
        OnShowStartEvent?.Invoke();
        SceneObject.SetActive(true);
        // the interrupted operation's end never runs; the block it held is given back here
        manager.StopTransition(this);
        if (autoBlock) TakeBlock(manager);
        t.Play(this, () =>
        {
            state = States.Shown;
            if (autoBlock) ReleaseTransitionBlock();
            callback?.Invoke();
            OnShowEnd();
            OnShowEndEvent?.Invoke();
        });
    }

    // ---- hiding ----

    public void HideImmediately(Action? callback = null)
    {
        MenuManager.Instance?.StopTransition(this);
        state = States.Hidden;
        SceneObject.SetActive(false);
        OnHideStart();
        OnHideStartEvent?.Invoke();
        OnHideEnd();
        OnHideEndEvent?.Invoke();
        callback?.Invoke();
    }

    public void Hide(Action? callback = null, Transition? transition = null, bool autoBlock = true)
    {
        if (state == States.Hide) return;
        if (state == States.Hidden)
        {
            callback?.Invoke();
            return;
        }
        var manager = Manager;
        var t = transition ?? transitionOut ?? manager.TransitionOut;
        if (t == null)
        {
            HideImmediately(callback);
            return;
        }
        state = States.Hide;
        OnHideStart();
        OnHideStartEvent?.Invoke();
        manager.StopTransition(this);
        if (autoBlock) TakeBlock(manager);
        t.Play(this, () =>
        {
            state = States.Hidden;
            SceneObject.SetActive(false);
            t.SetToFrom(this); // ready for a later immediate show in its fully shown look
            if (autoBlock) ReleaseTransitionBlock();
            OnHideEnd();
            OnHideEndEvent?.Invoke();
            callback?.Invoke();
        });
    }

    // ---- blocking while a transition runs ----

    void TakeBlock(MenuManager manager)
    {
        if (_holdsBlock) return;
        _holdsBlock = true;
        manager.Block();
    }

    /// <summary>Gives back the block this menu's transition raised: at its end, or when it is stopped before.</summary>
    internal void ReleaseTransitionBlock()
    {
        if (!_holdsBlock) return;
        _holdsBlock = false;
        MenuManager.Instance?.Unblock(false);
    }

    static MenuManager Manager => MenuManager.Instance
        ?? throw new InvalidOperationException("no MenuManager in the scene: menus are shown and hidden through it");

    public override string ToString() => $"Menu({(SceneObject != null ? ID : "?")}, {state})";
}
