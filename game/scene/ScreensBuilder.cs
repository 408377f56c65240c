using System.Numerics;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.BrumeManager.Advertisements.RewardedButtons;
using QuillonTools.Menus;
using QuillonTools.Menus.Transitions;
using QuillonTools.Menus.Utils;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuarryGuard.Builders;

/// <summary>
/// The game's nine screens on one screen overlay canvas (946 × 2048 reference, match 0.75) carrying the menu
/// manager: the combo counter, the money counter, the level gauge, the upgrade screen with its play button, the
/// start and reset screens, the tutorial, and the fail and win screens with their big rounded buttons. Each screen
/// is a root object with its menu component, a body (what transitions animate) and a safe area inside it.
/// </summary>
public static class ScreensBuilder
{
    /// <summary>Sorting order of the screens' canvas: above the joystick picture.</summary>
    public const int CanvasOrder = 10;

    public static void Build(GameSceneContext ctx)
    {
        var canvas = NewCanvas("Screens", CanvasOrder, new Vector2(946f, 2048f), 0.75f);
        ctx.ScreensCanvas = canvas;
        var root = canvas.SceneObject;

        // the debug screens' keeper first: the start and reset screens' buttons call it
        var debug = new SceneObject("DebugScreens");
        ctx.DebugScreens = debug.AddComponent<DebugScreens>();
        GameSceneContext.Listen(debug, ctx.Channels.onGameStart, ctx.DebugScreens, nameof(DebugScreens.OnLevelStart));

        var list = new MenuList
        {
            comboCount = BuildComboCount(root),
            currency = BuildCurrency(root, ctx),
            levelGauge = BuildLevelGauge(root, ctx),
            upgrade = BuildUpgrade(root, ctx),
            start = BuildStart(root, ctx),
            reset = BuildReset(root, ctx),
            tuto = BuildTuto(root, ctx),
            fail = BuildFail(root, ctx),
            win = BuildWin(root, ctx),
        };
        ctx.Menus = list;
        // the pause panel lies over every other screen; it is no member of the game's list, the manager finds it
        ctx.GamePause = BuildPause(root, ctx);
        // nor is the first level's crusher lesson
        ctx.CrusherHint = BuildCrusherHint(root, ctx);
        ctx.MenuManager = root.AddComponent<MenuManager>(m =>
        {
            m.transitionIn = Assets.Load<Transition>("transitions/ScreenIn");
            m.transitionOut = Assets.Load<Transition>("transitions/ScreenOut");
            m.SetMenuList(list);
        });
    }

    // ---- one screen: root, body, safe area ----

    /// <summary>A screen root stretched over the canvas, with its body and safe area; content goes under the safe area.</summary>
    public static T NewScreen<T>(SceneObject parent, string name, out SceneObject content, Action<T>? configure = null) where T : Menu, new()
    {
        var o = NewObject(name, parent);
        o.Rect().StretchToParent();
        var bodyObject = NewObject("Body", o);
        bodyObject.Rect().StretchToParent();
        var group = bodyObject.AddComponent<CanvasGroup>();
        var body = bodyObject.AddComponent<Body>(b => { b.rectTransform = bodyObject.Rect(); b.canvasGroup = group; });
        content = NewObject("SafeArea", bodyObject);
        content.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero, pivot: Anchor.BottomLeft);
        content.AddComponent<SafeArea>();
        return o.AddComponent<T>(m =>
        {
            m.body = body;
            configure?.Invoke(m);
        });
    }

    static void Place(Component c, Vector2 anchor, Vector2 position, Vector2 size) =>
        c.Rect().Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    static Label Text(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var l = NewLabel(parent, name, text, size, color);
        l.wordWrap = true;
        Place(l, anchor, position, box);
        return l;
    }

    /// <summary>
    /// A big pill-shaped button with a soft darker base under it, as phone games draw them. The button's object holds
    /// both (the base, then the face with its caption), so hiding the button hides all of it.
    /// </summary>
    public static Button BigButton(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = NewObject(name, parent);
        // a clear image over base and face takes the pointer for the whole button
        var hit = o.AddComponent<Image>(i => i.color = Color.Clear);
        Place(hit, anchor, position + new Vector2(0f, -6f), size + new Vector2(0f, 12f));
        var baseColor = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 1f);
        var under = NewPanel(o, "Base", baseColor, size.Y * 0.5f);
        under.raycastTarget = false;
        under.Rect().Place(Anchor.BottomCenter, Vector2.Zero, size, pivot: Anchor.BottomCenter);
        var face = NewPanel(o, "Face", color, size.Y * 0.5f);
        face.raycastTarget = false;
        face.Rect().Place(Anchor.TopCenter, Vector2.Zero, size, pivot: Anchor.TopCenter);
        var label = NewLabel(face.SceneObject, "Text", caption, size.Y * 0.42f, Color.White);
        label.Rect().StretchToParent();
        return o.AddComponent<Button>(b => b.targetGraphic = face);
    }

    static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    // ---- the screens ----

    static ComboCount BuildComboCount(SceneObject root)
    {
        Label score = null!;
        var screen = NewScreen<ComboCount>(root, "ComboCount", out var content);
        score = Text(content, "Score", "", 130f, new Color(1f, 0.62f, 0.1f), new Vector2(1f, 0.62f), new Vector2(-170f, 0f), new Vector2(300f, 170f));
        screen.score = score;
        return screen;
    }

    static Currency BuildCurrency(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Currency>(root, "Currency", out var content);
        SoundsBuilder.AddSoundButton(content, ctx.Sounds);
        var pill = NewPanel(content, "Counter", Palette.ScreenShade, 50f);
        pill.raycastTarget = false;
        ctx.TopBar.Add(pill.Rect());
        Place(pill, new Vector2(1f, 1f), new Vector2(-190f, -90f), new Vector2(300f, 100f));
        var coin = NewImage(pill.SceneObject, "Coin", Sprite.Circle(64, Palette.Gold, 0f, "coin"));
        coin.raycastTarget = false;
        Place(coin, new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(76f, 76f));
        var money = Text(pill.SceneObject, "Money", "0", 56f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(190f, 90f));
        money.alignment = TextAnchor.MiddleCenter;
        // a balance of many digits (long play pays well) stays on one line, smaller
        money.wordWrap = false;
        money.enableAutoSizing = true;
        money.fontSizeMin = 24f;
        money.fontSizeMax = 56f;
        screen.moneyText = money;
        screen.coinImage = coin.Transform;
        return screen;
    }

    static LevelGauge BuildLevelGauge(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<LevelGauge>(root, "LevelGauge", out var content);
        var pill = NewPanel(content, "Gauge", Palette.ScreenShade, 50f);
        pill.raycastTarget = false;
        ctx.TopBar.Add(pill.Rect());
        // wider to the left only: its right edge keeps its gap to the coin counter
        Place(pill, Top, new Vector2(-25f, -90f), new Vector2(430f, 100f));
        Text(pill.SceneObject, "Caption", "ENEMIES", 34f, new Color(1f, 1f, 1f, 0.8f), new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(170f, 80f));
        // one line whatever the counts: "12 / 74" shrinks to fit rather than breaking after the slash
        var count = Text(pill.SceneObject, "KillCount", "0 / 0", 56f, Color.White, new Vector2(1f, 0.5f), new Vector2(-108f, 0f), new Vector2(200f, 90f));
        count.wordWrap = false;
        count.alignment = TextAnchor.MiddleCenter;
        count.enableAutoSizing = true;
        count.fontSizeMin = 30f;
        count.fontSizeMax = 56f;
        screen.killCount = count;
        // below the sound button's row, beside the restart button: its box stops short of the button and a longer
        // name shrinks to fit it; a shadow keeps it readable on the light fields
        var levelText = Text(content, "LevelText", "World 1", 96f, Color.White, Top, new Vector2(0f, -360f), new Vector2(380f, 150f));
        levelText.wordWrap = false;
        levelText.alignment = TextAnchor.MiddleCenter;
        levelText.enableAutoSizing = true;
        levelText.fontSizeMin = 50f;
        levelText.fontSizeMax = 96f;
        levelText.shadowColor = new Color(0f, 0f, 0f, 0.6f);
        levelText.shadowOffset = new Vector2(5f, -6f);
        screen.levelText = levelText;
        return screen;
    }

    static Upgrade BuildUpgrade(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Upgrade>(root, "Upgrade", out var content);
        // the economy's panels of upgrade rows go in this area, above the play button
        var panels = NewObject("Panels", content);
        panels.Rect().Span(Anchor.BottomLeft, Anchor.BottomRight, new Vector2(0f, 330f), new Vector2(-60f, 560f), pivot: Anchor.BottomCenter);
        // as wide as in a portrait window at the most: a landscape one would spread the tabs under RESTART and DEBUG
        panels.AddComponent<QuillonTools.Menus.Utils.WidthCap>(c => c.maxWidth = UpgradePanelsMaxWidth);
        ctx.UpgradePanels = panels;
        var play = BigButton(content, "PlayButton", "PLAY", Palette.PlayBlue, Bottom, new Vector2(0f, 200f), new Vector2(560f, 170f));
        play.onClick.Bind(ctx.GameManager, nameof(QuillonTools.LevelManager.Example.GameManager.OnClickStart));
        screen.playButton = play;
        return screen;
    }

    /// <summary>The start screen, the debug panel of development builds: progress reset, a coin grant (added with the money), the sound settings, close.</summary>
    static Start BuildStart(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Start>(root, "Start", out var content);
        // over the win and fail screens (a level may end behind it), and a press on it steers nothing
        screen.SceneObject.AddComponent<Canvas>(c => { c.overrideSorting = true; c.sortingOrder = DebugPanelOrder; c.claimsPointers = true; });
        // nearly opaque: the panel is read over whatever screen is up behind it (the upgrade screen's rows)
        var shade = NewPanel(content, "Shade", Palette.ScreenShade.WithAlpha(0.9f), 0f);
        shade.Rect().StretchToParent();
        // the title hangs from the top and the controls stand on the bottom, so a banner that shrinks the screen
        // (the safe area) cannot push one onto the other; where the screen is too short for both (a landscape
        // window under a banner) the whole column shrinks to fit
        var column = NewObject("Column", content);
        column.Rect().StretchToParent();
        column.AddComponent<ShrinkToFit>(f => f.minHeight = DebugPanelHeight);
        ctx.StartContent = column;
        Text(column, "Title", "QUARRY GUARD", 50f, Color.White, Top, new Vector2(0f, -240f), new Vector2(560f, 70f));
        Text(column, "Subtitle", "DEBUG", 50f, Palette.Gold, Top, new Vector2(0f, -410f), new Vector2(320f, 70f));
        // which build a tester is looking at, as `--version` and the log's first line give it
        Text(column, "Version", "v" + DeviceInfo.AppVersion, 34f, Color.White.WithAlpha(0.8f), Top, new Vector2(0f, -480f), new Vector2(320f, 50f));
        // a debug control: erases the stored progress
        var erase = BigButton(column, "DeleteSavedDataButton", "RESET PROGRESS", new Color(0.55f, 0.58f, 0.65f), Bottom, new Vector2(0f, 120f), new Vector2(480f, 110f));
        erase.onClick.Bind(ctx.GameManager, nameof(QuillonTools.LevelManager.Example.GameManager.DeleteSavedData));
        var close = BigButton(column, "CloseButton", "CLOSE", Palette.PlayBlue, Bottom, new Vector2(0f, 380f), new Vector2(480f, 110f));
        close.onClick.Bind(ctx.DebugScreens, nameof(DebugScreens.ClosePanel));
        // the publisher's integration checker (its desktop key works in development builds only, as this panel does)
        bool development = QuillonTools.Core.BuildHelpers.BuildSetting.Instance is { BuildType: QuillonTools.Core.BuildHelpers.BuildTypes.Development };
        var checker = QuillonTools.BrumeManager.IntegrationChecker.Build(keyEnabled: development);
        var check = BigButton(column, "IntegrationCheckerButton", "SDK CHECK", new Color(0.35f, 0.4f, 0.62f), new Vector2(1f, 1f), new Vector2(-150f, -440f), new Vector2(240f, 76f));
        check.onClick.Bind(checker, nameof(QuillonTools.BrumeManager.IntegrationChecker.Toggle));
        SoundsBuilder.AddSettings(column, ctx.Sounds);
        // above the sound settings
        var share = ShareDataRow(column, "ShareDataToggle", 40f);
        share.Rect().Place(Anchor.BottomCenter, new Vector2(0f, 950f), new Vector2(760f, 80f));
        return screen;
    }

    /// <summary>The "Share anonymous play data" toggle, white on a dark screen, showing and setting the player's choice.</summary>
    static Toggle ShareDataRow(SceneObject parent, string name, float fontSize)
    {
        var toggle = NewToggle(parent, name, Quillon.Internal.Analytics.PlayDataSharing.Label, Quillon.Internal.Analytics.PlayDataSharing.IsOn, fontSize);
        foreach (var label in toggle.SceneObject.GetComponentsInChildren<Label>(true)) label.color = Color.White;
        toggle.onValueChanged.AddListener(Quillon.Internal.Analytics.PlayDataSharing.Set);
        toggle.SceneObject.AddComponent<ShareDataToggle>(t => t.toggle = toggle);
        return toggle;
    }

    static Reset BuildReset(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Reset>(root, "Reset", out var content);
        // at the left edge below the top bar (enemy counter and money), clear of the level's name
        var restart = BigButton(content, "RestartButton", "RESTART", Palette.RetryOrange, new Vector2(0f, 1f), new Vector2(150f, -330f), new Vector2(240f, 84f));
        restart.onClick.Bind(ctx.GameManager, nameof(QuillonTools.LevelManager.Example.GameManager.OnGameOver));
        var debug = BigButton(content, "DebugButton", "DEBUG", new Color(0.55f, 0.58f, 0.65f), new Vector2(0f, 1f), new Vector2(150f, -440f), new Vector2(240f, 76f));
        debug.onClick.Bind(ctx.DebugScreens, nameof(DebugScreens.TogglePanel));
        return screen;
    }

    static Tuto BuildTuto(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Tuto>(root, "Tuto", out var content, t => t.onClickStart = ctx.Channels.onClickStart);
        // the lesson sits over the field, below the debug buttons of the top left; the hand low on the screen where
        // the thumb goes
        var band = NewPanel(content, "Band", Palette.ScreenShade, 50f);
        band.raycastTarget = false;
        Place(band, Top, new Vector2(0f, -650f), new Vector2(880f, 230f));
        Text(band.SceneObject, "Text", "HOLD AND SLIDE\nTO DIG", 76f, Color.White, Middle, Vector2.Zero, new Vector2(860f, 210f));
        var track = NewPanel(content, "Track", new Color(1f, 1f, 1f, 0.35f), 14f);
        track.raycastTarget = false;
        Place(track, Bottom, new Vector2(0f, 290f), new Vector2(460f, 28f));
        var hand = NewImage(content, "Hand", HandSprite());
        hand.raycastTarget = false;
        Place(hand, Bottom, new Vector2(-180f, 225f), new Vector2(150f, 180f));
        var hintPill = NewPanel(content, "HintPill", Palette.ScreenShade, 40f);
        hintPill.raycastTarget = false;
        Place(hintPill, Bottom, new Vector2(0f, 80f), new Vector2(760f, 80f));
        Text(hintPill.SceneObject, "Hint", "Touch anywhere to start", 42f, Color.White, Middle, Vector2.Zero, new Vector2(740f, 70f));
        // the hand slides left and right along the track, as a finger would
        hand.Transform.TweenLocalPositionX(hand.Transform.LocalPosition.X + 360f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime();
        return screen;
    }

    /// <summary>
    /// The first level's lesson on the crusher: a hand pointing up at the crusher's mouth, the words under it. The
    /// screen places the pair under the mouth every frame; nothing on it takes a touch.
    /// </summary>
    static CrusherHint BuildCrusherHint(SceneObject root, GameSceneContext ctx)
    {
        RectTransform pointer = null!, hand = null!;
        var screen = NewScreen<CrusherHint>(root, "CrusherHint", out var content);
        var group = NewObject("Pointer", content);
        pointer = group.Rect();
        pointer.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620f, 380f));
        var handImage = NewImage(group, "Hand", HandSprite());
        handImage.raycastTarget = false;
        // the finger of the art stands left of its middle: the picture sits right so that the fingertip is on the mouth
        Place(handImage, Top, new Vector2(23f, -90f - CrusherHint.BobDistance), new Vector2(150f, 180f));
        hand = handImage.Rect();
        var pill = NewPanel(group, "Pill", Palette.ScreenShade, 40f);
        pill.raycastTarget = false;
        Place(pill, Bottom, new Vector2(0f, 75f), new Vector2(620f, 150f));
        Text(pill.SceneObject, "Text", "PUSH THE CUBES\nINTO THE CRUSHER", 50f, Color.White, Middle, Vector2.Zero, new Vector2(600f, 140f));
        screen.pointer = pointer;
        screen.hand = hand;
        // the listeners sit on the canvas, which stays on while the hidden screen is switched off
        var channels = ctx.Channels;
        GameSceneContext.Listen(root, channels.onGameStart, screen, nameof(CrusherHint.OnLevelStart));
        GameSceneContext.Listen(root, channels.onClickStart, screen, nameof(CrusherHint.OnPlayStart));
        GameSceneContext.Listen(root, channels.onComboIncreased, screen, nameof(CrusherHint.OnCubeCrushed));
        GameSceneContext.Listen(root, channels.onGameOver, screen, nameof(CrusherHint.OnLevelEnded));
        return screen;
    }

    static Fail BuildFail(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Fail>(root, "Fail", out var content);
        var shade = NewPanel(content, "Shade", new Color(0.1f, 0.04f, 0.04f, 0.5f));
        shade.Rect().StretchToParent();
        Text(content, "Title", "TURRET DOWN!", 100f, Color.White, Middle, new Vector2(0f, 340f), new Vector2(1000f, 150f));
        Text(content, "Subtitle", "The enemies broke through", 52f, new Color(1f, 0.85f, 0.8f), Middle, new Vector2(0f, 210f), new Vector2(900f, 90f));
        var revive = RewardedBigButton(content, "ReviveButton", "REVIVE", Palette.RewardPurple, new Vector2(0f, -20f), AdBreaks.RevivePlacement);
        revive.OnClickAfterRewarded.Bind(screen, nameof(Fail.OnRevive));
        screen.reviveOffer = revive.SceneObject;
        var retry = BigButton(content, "RetryButton", "RETRY", Palette.RetryOrange, Middle, new Vector2(0f, -250f), new Vector2(600f, 170f));
        retry.onClick.Bind(ctx.GameManager, nameof(QuillonTools.LevelManager.Example.GameManager.OnRetryClick));
        return screen;
    }

    static Win BuildWin(SceneObject root, GameSceneContext ctx)
    {
        var screen = NewScreen<Win>(root, "Win", out var content);
        var shade = NewPanel(content, "Shade", new Color(0.04f, 0.08f, 0.16f, 0.45f));
        shade.Rect().StretchToParent();
        Text(content, "Title", "LEVEL COMPLETE!", 96f, Palette.Gold, Middle, new Vector2(0f, 380f), new Vector2(1000f, 150f));
        screen.subtitleText = Text(content, "Subtitle", Win.AllDownLine, 52f, Color.White, Middle, new Vector2(0f, 250f), new Vector2(900f, 90f));
        screen.coinsText = Text(content, "Coins", "+0 COINS", 72f, Palette.Gold, Middle, new Vector2(0f, 140f), new Vector2(900f, 100f));
        var triple = RewardedBigButton(content, "TripleCoinsButton", "x3 COINS", Palette.RewardPurple, new Vector2(0f, -40f), AdBreaks.TripleCoinsPlacement);
        triple.OnClickAfterRewarded.Bind(screen, nameof(Win.OnTripleCoins));
        screen.tripleOffer = triple.SceneObject;
        var next = BigButton(content, "ContinueButton", "CONTINUE", Palette.GoGreen, Middle, new Vector2(0f, -270f), new Vector2(600f, 170f));
        next.onClick.Bind(ctx.GameManager, nameof(QuillonTools.LevelManager.Example.GameManager.OnContinueClick));
        // the offer is new in every level (the listener sits on the screens' canvas, which is always active)
        GameSceneContext.Listen<OnGameStartListener, object?>(root, ctx.Channels.onGameStart, screen, nameof(Win.OnLevelStart));
        return screen;
    }

    /// <summary>
    /// A big button that offers a rewarded video: a "play" icon before its caption while a video is ready, a spinning
    /// ring and no touch while one loads. It starts inactive; its screen shows it while the offer stands.
    /// </summary>
    static RewardedButtonSwitchSprite RewardedBigButton(SceneObject parent, string name, string caption, Color color, Vector2 position, string placement)
    {
        var button = BigButton(parent, name, caption, color, Middle, position, new Vector2(600f, 170f));
        var face = (Image)button.targetGraphic!;
        var label = face.SceneObject.GetComponentInChildren<Label>()!;
        label.Rect().offsetMin = new Vector2(110f, 0f);
        label.Rect().offsetMax = new Vector2(-30f, 0f);
        var video = RewardedIcons.Play();
        var loading = RewardedIcons.Spinner();
        var icon = NewImage(face.SceneObject, "Icon", video, Color.White);
        icon.raycastTarget = false;
        icon.Rect().Place(Anchor.MiddleLeft, new Vector2(95f, 0f), new Vector2(90f, 90f));
        var rewarded = button.SceneObject.AddComponent<RewardedButtonSwitchSprite>(b =>
        {
            b.button = button;
            b.image = icon;
            b.spriteVideoAvailable = video;
            b.spriteVideoNotAvailable = loading;
            b.rotateVideoNotAvailable = true;
            b.rewardedPlacement = placement;
        });
        button.onClick.Bind(rewarded, nameof(RewardedButton.OnClick));
        button.SceneObject.SetActive(false);
        return rewarded;
    }

    /// <summary>
    /// Sorting order of the pause panel: above the other screens, the banner and a full-screen ad (a pause asked for
    /// during an ad shows over it, and the ad's timers hold until the panel goes).
    /// </summary>
    public const int PauseOrder = Quillon.Internal.Advertisement.PublisherTemplates.InterstitialOrder + 10;
    /// <summary>The most canvas units the upgrade screen's tabs and rows are wide (a portrait window's width less the margins).</summary>
    public const float UpgradePanelsMaxWidth = 1040f;
    /// <summary>The height (canvas units) the debug panel's column is laid out for: from the title down to the version line, and up from the bottom buttons to the share toggle.</summary>
    public const float DebugPanelHeight = 1560f;
    /// <summary>Sorting order of the debug panel: above the game's screens (the win and fail screens among them), below the pause panel.</summary>
    public const int DebugPanelOrder = CanvasOrder + 30;

    /// <summary>
    /// The pause panel (Escape): a shade that takes every touch, and a box with RESUME, the SOUND toggle, the
    /// "Share anonymous play data" toggle, the SHADOWS row (off, low, high) and QUIT;
    /// and the keeper of the pause beside the screens, which the focus and the Escape key reach.
    /// </summary>
    static GamePause BuildPause(SceneObject root, GameSceneContext ctx)
    {
        var keeper = new SceneObject("GamePause");
        var pause = keeper.AddComponent<GamePause>(p => p.sounds = ctx.Sounds);
        var screen = NewScreen<Pause>(root, "Pause", out var content, m => m.gamePause = pause);
        screen.SceneObject.AddComponent<Canvas>(c => { c.overrideSorting = true; c.sortingOrder = PauseOrder; c.claimsPointers = true; });
        var shade = NewPanel(content, "Shade", new Color(0.03f, 0.04f, 0.08f, 0.6f));
        shade.Rect().StretchToParent();
        var box = NewPanel(content, "Box", new Color(0.1f, 0.12f, 0.2f, 0.92f), 60f);
        box.raycastTarget = false;
        Place(box, Middle, new Vector2(0f, 20f), new Vector2(780f, 960f));
        Text(box.SceneObject, "Title", "PAUSED", 110f, Color.White, Top, new Vector2(0f, -130f), new Vector2(740f, 150f));
        var resume = BigButton(box.SceneObject, "ResumeButton", "RESUME", Palette.GoGreen, Middle, new Vector2(0f, 170f), new Vector2(560f, 160f));
        resume.onClick.Bind(pause, nameof(GamePause.Resume));
        var sound = NewToggle(box.SceneObject, "SoundToggle", "SOUND", true, 64f);
        sound.Rect().Set(Middle, Middle, Middle, new Vector2(40f, 20f), new Vector2(360f, 100f));
        foreach (var label in sound.SceneObject.GetComponentsInChildren<Label>(true)) label.color = Color.White;
        sound.onValueChanged.AddListener(pause.SetSoundOn);
        var share = ShareDataRow(box.SceneObject, "ShareDataToggle", 36f);
        share.Rect().Set(Middle, Middle, Middle, new Vector2(10f, -90f), new Vector2(700f, 80f));
        var shadows = ShadowsRow(box.SceneObject, new Vector2(0f, -200f));
        var quit = BigButton(box.SceneObject, "QuitButton", "QUIT", new Color(0.55f, 0.58f, 0.65f), Middle, new Vector2(0f, -350f), new Vector2(560f, 130f));
        quit.onClick.Bind(pause, nameof(GamePause.Quit));
        screen.resumeButton = resume;
        screen.soundToggle = sound;
        screen.shareDataToggle = share;
        screen.shadowChoice = shadows;
        screen.quitButton = quit;
        pause.panel = screen;
        return pause;
    }

    /// <summary>The pause panel's SHADOWS row: its name, then OFF, LOW and HIGH side by side, the one in force lit up.</summary>
    static ShadowChoice ShadowsRow(SceneObject parent, Vector2 position)
    {
        var row = NewObject("ShadowsRow", parent);
        row.Rect().Set(Middle, Middle, Middle, position, new Vector2(700f, 90f));
        var name = Text(row, "Name", "SHADOWS", 36f, Color.White, new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(260f, 80f));
        name.alignment = TextAnchor.MiddleLeft;
        var choice = row.AddComponent<ShadowChoice>();
        string[] captions = ["OFF", "LOW", "HIGH"];
        string[] methods = [nameof(ShadowChoice.ChooseOff), nameof(ShadowChoice.ChooseLow), nameof(ShadowChoice.ChooseHigh)];
        var faces = new Image[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            var button = BigButton(row, captions[i] + "Button", captions[i], choice.otherColor, new Vector2(0f, 0.5f),
                new Vector2(300f + i * 150f, 4f), new Vector2(136f, 72f));
            button.onClick.Bind(choice, methods[i]);
            faces[i] = (Image)button.targetGraphic!;
        }
        choice.faces = faces;
        return choice;
    }

    // ---- pictures drawn here ----

    const string HandArt = @"
.....OO.........
....OWWO........
....OWWO........
....OWWO........
....OWWOOO......
....OWWOWWOOO...
..OOOWWOWWOWWOO.
.OWWOWWOWWOWWOWO
.OWWOWWWWWWWWOWO
.OWWWWWWWWWWWWWO
.OWWWWWWWWWWWWWO
..OWWWWWWWWWWWWO
..OWWWWWWWWWWWO.
...OWWWWWWWWWWO.
....OWWWWWWWWO..
....OOOOOOOOOO..
";

    /// <summary>A pointing hand, white with a dark outline, drawn from <see cref="HandArt"/>.</summary>
    public static Sprite HandSprite()
    {
        var rows = HandArt.Trim('\r', '\n').Split('\n');
        int h = rows.Length, w = rows.Max(r => r.TrimEnd('\r').Length);
        var picture = new Picture(w, h) { Name = "hand" };
        for (int y = 0; y < h; y++)
        {
            var row = rows[y].TrimEnd('\r');
            for (int x = 0; x < w; x++)
            {
                char c = x < row.Length ? row[x] : '.';
                var colour = c switch { 'O' => Palette.ScreenInk, 'W' => Color.White, _ => Color.Clear };
                picture.SetPixel(x, h - 1 - y, colour); // the art's first row is the top
            }
        }
        return Sprite.Create(picture, null, "hand");
    }
}
