using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.BrumeManager.Advertisements;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuillonTools.BrumeManager;

/// <summary>
/// Builds the advertisement controller's object as a scene carries it: the controller, with its loading background
/// as an inactive child (its own canvas above the game's screens and the banner, a shade that takes every touch, a
/// "Loading ad" caption and a close button bound to <see cref="LoadingAdsBackground.ButtonClose"/>).
/// </summary>
public static class AdvertisementObjects
{
    /// <summary>Sorting order of the loading background: above the screens and the banner, below the ad itself.</summary>
    public const int BackgroundOrder = 90;

    /// <param name="configure">sets the controller's configured fields before its creation step runs</param>
    /// <param name="initializeOnStart">the scene's set-up: <see cref="Advertisement.Initialize"/> runs when the controller first runs (after every object of the scene was created)</param>
    public static Advertisement Build(Action<Advertisement>? configure = null, bool initializeOnStart = false)
    {
        Advertisement ads = null!;
        GameHost.Current.Batch(() =>
        {
            var o = new SceneObject("Advertisement");
            ads = o.AddComponent<Advertisement>(a => configure?.Invoke(a));
            if (initializeOnStart) o.AddComponent<AdvertisementStart>(s => s.advertisement = ads);
            BuildBackground(o);
        });
        return ads;
    }

    static void BuildBackground(SceneObject parent)
    {
        var root = NewCanvas("LoadingAdsBackground", BackgroundOrder, parent: parent).SceneObject;
        var shade = NewPanel(root, "Shade", new Color(0.04f, 0.05f, 0.08f, 0.8f));
        shade.Rect().StretchToParent();
        var caption = NewLabel(root, "Caption", "Loading ad…", 56f, Color.White);
        caption.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(800f, 120f));
        var close = NewButton(root, "CloseButton", "×", new Color(1f, 1f, 1f, 0.18f), 40f, 64f);
        close.Rect().Place(Anchor.TopRight, new Vector2(-30f, -40f), new Vector2(110f, 110f), pivot: Anchor.TopRight);
        var background = root.AddComponent<LoadingAdsBackground>();
        close.onClick.Bind(background, nameof(LoadingAdsBackground.ButtonClose));
        root.SetActive(false);
    }
}

/// <summary>The scene's set-up of the controller: initialises it when it first runs.</summary>
public sealed class AdvertisementStart : Component
{
    public Advertisement? advertisement;

    protected override void OnStart() => (advertisement ?? GetComponent<Advertisement>())?.Initialize();
}
