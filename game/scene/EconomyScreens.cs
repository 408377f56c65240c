using System.Numerics;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuarryGuard.Builders;

/// <summary>
/// The upgrade screen's contents, in the area the screens builder keeps for them above the play button: two tabs
/// (the machine, the turret), two overlapping panels of rows (an icon, a name, a buy button with the price and a
/// coin), and the pointing hand that shows the turret's tab on the third level.
/// </summary>
internal static class EconomyScreens
{
    public const float TabHeight = 110f, RowHeight = 128f, RowGap = 12f;
    static readonly Color TabOnColour = new(1f, 0.97f, 0.9f);
    static readonly Color TabOffColour = new(0.62f, 0.66f, 0.76f);
    // opaque: the two panels lie on top of each other, and the front one must hide the rows of the one behind
    static readonly Color PanelColour = new(1f, 0.97f, 0.9f, 1f);
    static readonly Color RowColour = new(1f, 1f, 1f);
    static readonly Color BuyColour = new(1f, 0.86f, 0.3f);

    /// <summary>
    /// Each sprite is drawn on first use and then kept in a static field, so later builds reuse the
    /// same two.
    /// </summary>
    static Sprite? _tabOn, _tabOff;
    static Sprite TabOn => _tabOn ??= Tinted(TabOnColour, "tab on");
    static Sprite TabOff => _tabOff ??= Tinted(TabOffColour, "tab off");

    public static void Build(GameSceneContext ctx)
    {
        var screen = ctx.Menus.upgrade;
        var area = ctx.UpgradePanels;

        var tabs = NewObject("Tabs", area);
        tabs.Rect().Span(Anchor.TopLeft, Anchor.TopRight, Vector2.Zero, new Vector2(0f, TabHeight), pivot: Anchor.TopCenter);
        var playerTab = Tab(tabs, "MachineTab", "MACHINE", 0f, 0.5f);
        var weaponTab = Tab(tabs, "TurretTab", "TURRET", 0.5f, 1f);
        // Both tabs call the same method; only the bound argument tells them apart, true for the
        // machine and false for the turret.
        playerTab.button.onClick.Bind(screen, nameof(Upgrade.OnPanelSelected), true);
        weaponTab.button.onClick.Bind(screen, nameof(Upgrade.OnPanelSelected), false);

        var rows = new List<UpgradeComponent>();
        // Both panels cover the same rectangle and are left active here.
        var playerPanel = Panel(area, "MachinePanel");
        var weaponPanel = Panel(area, "TurretPanel");
        int i = 0;
        // The array's order is the order of the rows from top to bottom. Each type listed needs an
        // entry in ctx.Upgrades, because Row reads its data at once and the "!" checks nothing at
        // run time.
        foreach (var type in new[] { UpgradeType.Speed, UpgradeType.Power, UpgradeType.Size })
            rows.Add(Row(playerPanel, ctx.Upgrades.Find(u => u.type == type)!, i++));
        // The index restarts because it is a position within one panel, whereas the rows list runs
        // on through both: three machine rows, then two turret rows.
        i = 0;
        foreach (var type in new[] { UpgradeType.Damage, UpgradeType.FireRate })
            rows.Add(Row(weaponPanel, ctx.Upgrades.Find(u => u.type == type)!, i++));

        // the hand points down at the turret's tab
        var hand = NewImage(area, "Hand", ScreensBuilder.HandSprite());
        // Keeps the hand from catching clicks meant for the tab it covers.
        hand.raycastTarget = false;
        // The turret's tab spans 0.5 to 1 of the width, so the anchor at 0.75 is its middle; the
        // hand stands 40 units right of that.
        hand.Rect().Set(new Vector2(0.75f, 1f), new Vector2(0.75f, 1f), new Vector2(0.5f, 0f), new Vector2(40f, 0f), new Vector2(120f, 144f));
        hand.Transform.LocalRotation = Rotations.Euler(0f, 0f, 180f);
        hand.SceneObject.SetActive(false);

        screen.playerPanel = playerPanel.Transform;
        screen.weaponPanel = weaponPanel.Transform;
        screen.playerImage = playerTab.image;
        screen.weaponImage = weaponTab.image;
        screen.tabOn = TabOn;
        screen.tabOff = TabOff;
        screen.hand = hand.Transform;
        screen.components = rows;
    }

    /// <summary>
    /// The money counter's coin takes the look of the coins that fly to it; the start screen (the debug screen) gets a
    /// control for the grant of <see cref="CurrencyManager.Grant"/> coins, above its progress reset.
    /// </summary>
    public static void BuildMoney(GameSceneContext ctx)
    {
        // If the counter's object has no Image, its look is left as it is.
        if (ctx.Menus.currency.coinImage.SceneObject.GetComponent<Image>() is { } coin) coin.sprite = DefensePictures.Coin;
        var grant = ScreensBuilder.BigButton(ctx.StartContent, "AddMoneyButton", $"+{CurrencyManager.Grant} COINS", Palette.GoldDark,
            new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(480f, 110f));
        grant.onClick.Bind(ctx.CurrencyManager, nameof(CurrencyManager.AddMoney));
    }

    /// <summary>
    /// The from and to values are fractions of the strip's width. Taking 16 units off the width
    /// leaves 8 free on each side, so neighbouring tabs stand 16 apart. Both start with the "off"
    /// sprite.
    /// </summary>
    static (Image image, Button button) Tab(SceneObject tabs, string name, string caption, float from, float to)
    {
        var image = NewImage(tabs, name, TabOff);
        image.Rect().Set(new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16f, 0f));
        var button = image.SceneObject.AddComponent<Button>(b => b.targetGraphic = image);
        var label = NewLabel(image.SceneObject, "Text", caption, 52f, Palette.Ink);
        label.Rect().StretchToParent();
        return (image, button);
    }

    static SceneObject Panel(SceneObject area, string name)
    {
        var panel = NewPanel(area, name, PanelColour, 36f);
        panel.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero);
        // Set after Span, as it moves only the top edge: -110 + 6 puts it 104 below the area's
        // top, tucked 6 units under the tabs.
        panel.Rect().offsetMax = new Vector2(0f, -TabHeight + 6f);
        return panel.SceneObject;
    }

    /// <summary>One row: the kind's icon and name, and the buy button with its price and coin.</summary>
    static UpgradeComponent Row(SceneObject panel, UpgradeData data, int index)
    {
        var row = NewPanel(panel, "Row " + data.Name, RowColour, 28f);
        row.raycastTarget = false;
        row.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -24f - index * (RowHeight + RowGap)), new Vector2(-40f, RowHeight), pivot: Anchor.TopCenter);

        var iconBack = NewPanel(row.SceneObject, "IconBack", new Color(0.93f, 0.9f, 0.84f), 24f);
        iconBack.raycastTarget = false;
        iconBack.Rect().Place(Anchor.MiddleLeft, new Vector2(72f, 0f), new Vector2(108f, 108f));
        var icon = NewImage(iconBack.SceneObject, "Icon", data.sprite);
        icon.raycastTarget = false;
        icon.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(92f, 92f));

        var name = NewLabel(row.SceneObject, "Name", data.Name.ToUpperInvariant(), 50f, Palette.Ink, TextAnchor.MiddleLeft);
        name.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, new Vector2(145f, 0f), new Vector2(-145f - 300f, 0f), pivot: Anchor.MiddleLeft);
        name.wordWrap = false;

        var buyBase = NewPanel(row.SceneObject, "BuyBase", Palette.GoldDark, 40f);
        buyBase.raycastTarget = false;
        buyBase.Rect().Place(Anchor.MiddleRight, new Vector2(-20f, -6f), new Vector2(270f, 96f), pivot: Anchor.MiddleRight);
        var buy = NewPanel(row.SceneObject, "BuyButton", BuyColour, 40f);
        buy.Rect().Place(Anchor.MiddleRight, new Vector2(-20f, 2f), new Vector2(270f, 96f), pivot: Anchor.MiddleRight);
        var button = buy.SceneObject.AddComponent<Button>(b => b.targetGraphic = buy);
        var coin = NewImage(buy.SceneObject, "Coin", DefensePictures.Coin);
        coin.raycastTarget = false;
        coin.Rect().Place(Anchor.MiddleLeft, new Vector2(50f, 0f), new Vector2(60f, 60f));
        var price = NewLabel(buy.SceneObject, "Price", "0", 54f, Palette.Ink);
        // right of the coin; the later rows' long prices shrink to fit rather than run over it
        price.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, new Vector2(42f, 0f), new Vector2(-100f, 0f));
        price.wordWrap = false;
        price.enableAutoSizing = true;
        price.fontSizeMin = 22f;
        price.fontSizeMax = 54f;

        var component = row.SceneObject.AddComponent<UpgradeComponent>(c =>
        {
            c.type = data.type;
            c.price = price;
            c.coinImage = coin;
            c.button = button;
            c.fontStartColor = Palette.Ink;
        });
        button.onClick.Bind(component, nameof(UpgradeComponent.OnUpgradeClick));
        return component;
    }

    /// <summary>
    /// Points where RoundBox is negative, inside the rounded shape, get the colour; the others get
    /// null.
    /// </summary>
    static Sprite Tinted(Color colour, string name) =>
        DefensePictures.Draw(name, 192, 96, p => DefensePictures.RoundBox(p, Vector2.Zero, new Vector2(1.85f, 0.9f), 0.45f) < 0 ? colour : null);
}
