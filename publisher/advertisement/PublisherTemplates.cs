using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace Quillon.Internal.Advertisement;

/// <summary>
/// The SDK's packaged templates, looked up by name and made once per run: "BannerBackground" (the backdrop strip
/// behind the banner), "Debug/DebugInterstitial" (the debug network's full-screen ad card) and "Debug/DebugBanner"
/// (its banner). The banner canvases count in screen pixels, since the banner height is given in screen pixels.
/// </summary>
public static class PublisherTemplates
{
    public const string BannerBackground = "BannerBackground";
    public const string DebugInterstitial = "Debug/DebugInterstitial";
    public const string DebugBanner = "Debug/DebugBanner";

    /// <summary>Sorting order of the banner's canvases: above the game's screens, below full-screen ads.</summary>
    public const int BannerOrder = 60;
    /// <summary>Sorting order of the debug ad card: above everything the game draws.</summary>
    public const int InterstitialOrder = 100;

    static readonly Color Backdrop = new(0.1f, 0.11f, 0.14f);
    static readonly Color CardInk = new(0.12f, 0.13f, 0.18f);
    static readonly Color AdGreen = new(0.18f, 0.72f, 0.4f);
    static readonly Color AdGrey = new(0.55f, 0.58f, 0.63f);

    static readonly PerRun<Dictionary<string, SceneObject>> _made = new();

    public static SceneObject Get(string name)
    {
        var made = _made.Value ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        if (made.TryGetValue(name, out var t) && t.IsAlive()) return t;
        t = name switch
        {
            BannerBackground => MakeBannerBackground(),
            DebugInterstitial => MakeDebugInterstitial(),
            DebugBanner => MakeDebugBanner(),
            _ => throw new ArgumentException($"no publisher template named \"{name}\"", nameof(name)),
        };
        made[name] = t;
        return t;
    }

    static SceneObject TemplateCanvas(string name, int order, bool pixels)
    {
        var o = SceneObject.CreateTemplate(name, new RectTransform());
        o.Layer = Math.Max(0, Layers.NameToLayer("UI"));
        o.AddComponent<Canvas>(c => c.sortingOrder = order);
        o.AddComponent<CanvasScaler>(s =>
        {
            if (pixels) s.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
            else
            {
                s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                s.referenceResolution = new Vector2(946f, 2048f);
                s.matchWidthOrHeight = 0.75f;
            }
        });
        o.AddComponent<GraphicRaycaster>();
        return o;
    }

    /// <summary>A strip along the bottom, above the bottom inset; its height is set to the banner height by the advertisement manager.</summary>
    static SceneObject MakeBannerBackground()
    {
        var root = TemplateCanvas(BannerBackground, BannerOrder, pixels: true);
        var strip = NewPanel(root, "Backdrop", Backdrop);
        strip.Rect().Span(Anchor.BottomLeft, Anchor.BottomRight, Vector2.Zero, new Vector2(0f, 168f), pivot: Anchor.BottomCenter);
        root.AddComponent<BannerPlacement>(p => p.strip = strip.Rect());
        return root;
    }

    /// <summary>The debug banner: a light card inside the backdrop with a test-ad caption.</summary>
    static SceneObject MakeDebugBanner()
    {
        var root = TemplateCanvas(DebugBanner, BannerOrder + 1, pixels: true);
        var area = NewObject("Banner", root);
        area.Rect().Span(Anchor.BottomLeft, Anchor.BottomRight, Vector2.Zero, new Vector2(0f, 168f), pivot: Anchor.BottomCenter);
        root.AddComponent<BannerPlacement>(p => p.strip = area.Rect());
        var card = NewPanel(area, "Card", new Color(0.97f, 0.97f, 0.99f), 10f);
        card.Rect().StretchToParent();
        card.Rect().offsetMin = new Vector2(8f, 8f);
        card.Rect().offsetMax = new Vector2(-8f, -8f);
        var badge = NewPanel(card.SceneObject, "Badge", new Color(1f, 0.78f, 0.16f), 6f);
        badge.Rect().Place(Anchor.MiddleLeft, new Vector2(12f, 0f), new Vector2(60f, 30f), pivot: Anchor.MiddleLeft);
        var badgeText = NewLabel(badge.SceneObject, "Text", "<b>AD</b>", 20f, CardInk);
        badgeText.Rect().StretchToParent();
        // the caption starts after the badge and shrinks to the card (a narrow window, a letterboxed one); where one
        // line would not fit even at the smallest size, it takes two
        var text = NewLabel(card.SceneObject, "Text", "<b>Test banner</b>  ·  debug ad network", 22f, CardInk, TextAnchor.MiddleLeft);
        text.Rect().StretchToParent();
        text.Rect().offsetMin = new Vector2(86f, 0f);
        text.Rect().offsetMax = new Vector2(-12f, 0f);
        text.wordWrap = true;
        text.enableAutoSizing = true;
        text.fontSizeMin = 10f;
        text.fontSizeMax = 22f;
        return root;
    }

    /// <summary>
    /// The debug ad card: a shade over the whole screen, a card with the ad's text, a countdown line, a close button
    /// that fills up until it can be used ("HideButton") and, for rewarded videos, a skip button that closes early
    /// without the reward ("SkipButton").
    /// </summary>
    static SceneObject MakeDebugInterstitial()
    {
        var root = TemplateCanvas("DebugInterstitial", InterstitialOrder, pixels: false);
        var shade = NewPanel(root, "Shade", new Color(0.05f, 0.06f, 0.09f, 0.94f));
        shade.Rect().StretchToParent(); // takes every touch: nothing under the ad can be used

        var card = NewPanel(root, "Card", Color.White, 36f);
        card.Rect().Place(Anchor.Center, new Vector2(0f, 40f), new Vector2(800f, 1100f));
        var co = card.SceneObject;
        var title = NewLabel(co, "Title", "<b>TEST AD</b>", 76f, CardInk);
        title.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -60f), new Vector2(-80f, 110f), pivot: Anchor.TopCenter);
        var picture = NewPanel(co, "Picture", new Color(0.22f, 0.55f, 0.98f), 28f);
        picture.Rect().Place(Anchor.TopCenter, new Vector2(0f, -200f), new Vector2(680f, 380f), pivot: Anchor.TopCenter);
        var pictureText = NewLabel(picture.SceneObject, "Text", "Quarry Guard\n<size=44>dig · crush · defend</size>", 64f, Color.White);
        pictureText.Rect().StretchToParent();
        pictureText.wordWrap = true;
        var text = NewLabel(co, "InterstitialText", "", 38f, CardInk);
        text.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -610f), new Vector2(-100f, 170f), pivot: Anchor.TopCenter);
        text.wordWrap = true;
        var countdown = NewLabel(co, "Countdown", "", 44f, AdGrey);
        countdown.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -800f), new Vector2(-100f, 70f), pivot: Anchor.TopCenter);

        // the close button: a round button whose ring fills up until it can be used
        var hide = NewPanel(co, "HideButton", AdGreen, 60f);
        hide.Rect().Place(Anchor.BottomCenter, new Vector2(0f, 60f), new Vector2(420f, 120f), pivot: Anchor.BottomCenter);
        var ring = NewPanel(hide.SceneObject, "Fill", new Color(1f, 1f, 1f, 0.35f), 60f);
        ring.Rect().StretchToParent();
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Horizontal;
        ring.raycastTarget = false;
        var hideText = NewLabel(hide.SceneObject, "Text", "<b>CLOSE</b>", 50f, Color.White);
        hideText.Rect().StretchToParent();
        var hideButton = hide.SceneObject.AddComponent<Button>(b => b.targetGraphic = hide);
        hide.SceneObject.AddComponent<HideButton>(h => { h.HideImage = ring; h._hideButton = hideButton; });

        // the skip button (rewarded videos only): at the card's top right corner
        var skip = NewPanel(co, "SkipButton", new Color(0.9f, 0.91f, 0.93f), 40f);
        skip.Rect().Place(Anchor.TopRight, new Vector2(-24f, -24f), new Vector2(170f, 80f), pivot: Anchor.TopRight);
        var skipText = NewLabel(skip.SceneObject, "Text", "Skip", 40f, CardInk);
        skipText.Rect().StretchToParent();
        skip.SceneObject.AddComponent<Button>(b => b.targetGraphic = skip);
        skip.SceneObject.SetActive(false);

        root.AddComponent<DebugInterstitial>();
        return root;
    }
}
