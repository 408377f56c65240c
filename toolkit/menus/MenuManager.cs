using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.Menus.Transitions;

namespace QuillonTools.Menus;

/// <summary>
/// Finds every <see cref="Menu"/> below it when it is created, gives each its first state, and hosts the
/// transition routines that show and hide them: one per menu, a new one stopping the one before. Placed in the
/// scene, kept across scene changes; a newer manager replaces an older one.
/// </summary>
[Singleton(DontDestroyOnLoadMode.Enable, MultipleInstanceMode.Replace, AutoCreateMode.Disable, DestroyMode.GameObject)]
public class MenuManager : Singleton<MenuManager>
{
    /// <summary>Sorting order of the input blocker's layer: above every other interface layer.</summary>
    public const int BlockerSortingOrder = 999999;

    readonly Dictionary<string, Menu> menusInDictionnary = new();
    readonly List<Menu> menusInList = new();
    readonly Dictionary<int, Routine> _transitioners = new();

    /// <summary>Default show transition.</summary>
    public Transition? transitionIn;
    /// <summary>Default hide transition.</summary>
    public Transition? transitionOut;
    /// <summary>The game's record of named screens (the game reads it typed, as its own menu list).</summary>
    [Configured] object? menuList;

    SceneObject? blocker;
    int block;
    bool _invisibleMode;

    public Dictionary<string, Menu> Menus => menusInDictionnary;
    public List<Menu> MenusAsList => menusInList;
    public Transition? TransitionIn => transitionIn;
    public Transition? TransitionOut => transitionOut;
    public bool IsBlocked => block > 0;
    public bool isBlocked => IsBlocked;
    /// <summary>The input blocker: active while a blocking transition runs.</summary>
    public SceneObject? Blocker => blocker;
    internal int BlockCount => block;

    /// <summary>The menu list record, as the game's class.</summary>
    public T? GetMenuList<T>() where T : class => menuList as T;
    public void SetMenuList(object? list) => menuList = list;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var menu in GetComponentsInChildren<Menu>(includeInactive: true)) AddMenu(menu);
        BuildBlocker();
    }

    void BuildBlocker()
    {
        var rect = new RectTransform();
        blocker = new SceneObject("Blocker", SceneObject, rect);
        blocker.AddComponent<Canvas>(c =>
        {
            c.renderMode = RenderMode.ScreenOverlay;
            c.sortingOrder = BlockerSortingOrder;
            c.overrideSorting = true; // its own layer even below another canvas
        });
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>(i =>
        {
            i.color = new Color(0f, 0f, 0f, 0f);
            i.raycastTarget = true;
        });
        rect.StretchToParent();
        blocker.SetActive(false);
    }

    // ---- registry ----

    public Menu? GetMenu(string name)
    {
        if (menusInDictionnary.TryGetValue(name, out var menu)) return menu;
        Log.Error("Unable to find menu " + name + "!");
        return null;
    }

    public T? GetMenu<T>() where T : class
    {
        foreach (var m in menusInList)
            if (m is T t) return t;
        return null;
    }

    public void AddMenu(Menu menu)
    {
        if (!menusInDictionnary.TryAdd(menu.ID, menu))
            throw new ArgumentException($"a menu named '{menu.ID}' is already registered: menu object names must be unique", nameof(menu));
        menusInList.Add(menu);
        if (menu.Transform is RectTransform rt) rt.anchoredPosition = Vector2.Zero;
        menu.Initialize();
    }

    public void RemoveMenu(Menu menu)
    {
        if (menusInDictionnary.TryGetValue(menu.ID, out var registered) && registered == menu) menusInDictionnary.Remove(menu.ID);
        menusInList.Remove(menu);
    }

    public List<Menu> DisplayedMenus => Where(static m => m.IsDisplayed);
    public List<Menu> ShownOrAlmostMenus => Where(static m => m.IsShownOrAlmost);
    public List<Menu> HiddenOrAlmostMenus => Where(static m => m.IsHiddenOrAlmost);
    public List<Menu> InInvisibleModeMenus => Where(static m => m.InInvisibleList);

    List<Menu> Where(Func<Menu, bool> test)
    {
        var list = new List<Menu>();
        foreach (var m in menusInList) if (test(m)) list.Add(m);
        return list;
    }

    // ---- all menus ----

    public void HideAllMenusImmediately()
    {
        foreach (var m in ShownOrAlmostMenus) m.HideImmediately(null);
    }

    /// <summary>Hides every shown (or showing) menu; <paramref name="callback"/> runs once, after the last one is hidden.</summary>
    public void HideAllMenus(Action? callback = null)
    {
        var menus = ShownOrAlmostMenus;
        int left = menus.Count;
        void Step()
        {
            left--;
            if (left > 0) return;
            var cb = callback;
            callback = null;
            cb?.Invoke();
        }
        foreach (var m in menus) m.Hide(Step, null, true);
    }

    public bool InvisibleMode
    {
        get => _invisibleMode;
        set
        {
            if (_invisibleMode == value) return;
            _invisibleMode = value;
            foreach (var m in InInvisibleModeMenus) m.InvisibleMode = value;
        }
    }

    // ---- input blocking ----

    /// <summary>Raises the block count and activates the blocker, which catches pointer input over every layer.</summary>
    public void Block()
    {
        block++;
        if (blocker.IsAlive()) blocker!.SetActive(true);
    }

    public void Unblock(bool force = false)
    {
        block--;
        if (block <= 0 || force)
        {
            block = 0;
            if (blocker.IsAlive()) blocker!.SetActive(false);
        }
    }

    // ---- transition routines ----

    /// <summary>Stops the menu's running transition, then runs <paramref name="routine"/> on this object, frame by frame.</summary>
    public void PlayTransition(Menu menu, IEnumerator routine)
    {
        StopTransition(menu);
        var r = StartRoutine(routine);
        // A routine that ended in its first step may have started a newer one for the same menu: keep that one.
        if (r.IsRunning || !_transitioners.ContainsKey(menu.Identity)) _transitioners[menu.Identity] = r;
    }

    public void StopTransition(Menu menu)
    {
        if (!_transitioners.Remove(menu.Identity, out var r)) return;
        if (!r.IsRunning) return;
        r.Stop();
        menu.ReleaseTransitionBlock();
    }
}
