using Menus;

namespace QuillonTools.Menus;

/// <summary>The game's screens by name, filled by the scene builder on the <see cref="MenuManager"/>.</summary>
[Serializable]
public class MenuList
{
    public ComboCount comboCount;
    public Currency currency;
    public Fail fail;
    public LevelGauge levelGauge;
    public Reset reset;
    public Start start;
    public Tuto tuto;
    public Upgrade upgrade;
    public Win win;

    public ComboCount ComboCount => comboCount;
    public Currency Currency => currency;
    public Fail Fail => fail;
    public LevelGauge LevelGauge => levelGauge;
    public Reset Reset => reset;
    public Start Start => start;
    public Tuto Tuto => tuto;
    public Upgrade Upgrade => upgrade;
    public Win Win => win;
}

/// <summary>
/// The menu manager lives in the toolkit, which cannot name the game's screen classes; the game's list is stored
/// on it untyped and read here as <c>MenuManager.Instance.menuList</c>.
/// </summary>
public static class MenuManagerMenuList
{
    extension(MenuManager manager)
    {
        /// <summary>The game's named screens.</summary>
        public MenuList menuList
        {
            get => manager.GetMenuList<MenuList>() ?? throw new InvalidOperationException($"the menu manager on '{manager.Name}' has no menu list");
            set => manager.SetMenuList(value);
        }

        public MenuList MenuList => manager.menuList;
    }
}
