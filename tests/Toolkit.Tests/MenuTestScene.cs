using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;
using QuillonTools.Menus.Transitions;

namespace Toolkit.Tests;

/// <summary>A menu that writes its hooks to a shared log as "id hook".</summary>
public class LoggingMenu : Menu
{
    public List<string>? log;
    void Write(string hook) => log?.Add($"{ID} {hook}");
    protected override void OnShowStart() => Write("showStart");
    protected override void OnShowEnd() => Write("showEnd");
    protected override void OnHideStart() => Write("hideStart");
    protected override void OnHideEnd() => Write("hideEnd");
}

/// <summary>
/// A headless host with an overlay canvas carrying the menu manager and its menus; each menu has a body of
/// 300 × 500 units with an opacity group.
/// </summary>
public sealed class MenuTestScene : IDisposable
{
    public readonly GameHost Host = new(HostOptions.ForTests());
    public readonly List<string> Log = new();
    public MenuManager Manager = null!;
    public readonly Dictionary<string, LoggingMenu> Menus = new();

    public void Dispose() => Host.Dispose();

    /// <summary>Builds the manager and the named menus in one batch, as a scene load would.</summary>
    public MenuTestScene Build(Action<MenuManager>? configure = null, params string[] menus)
    {
        Host.Batch(() =>
        {
            var root = new SceneObject("Menus", new RectTransform());
            root.AddComponent<Canvas>();
            root.AddComponent<GraphicRaycaster>();
            foreach (var name in menus) AddMenu(root, name);
            Manager = root.AddComponent<MenuManager>(m => configure?.Invoke(m));
        });
        return this;
    }

    LoggingMenu AddMenu(SceneObject root, string name)
    {
        bool showAtInit = name.EndsWith('*');
        name = name.TrimEnd('*');
        var rect = new RectTransform();
        var o = new SceneObject(name, root, rect);
        rect.StretchToParent();
        var bodyRect = new RectTransform();
        var bodyObject = new SceneObject("Body", o, bodyRect);
        bodyRect.sizeDelta = new Vector2(300, 500);
        var group = bodyObject.AddComponent<CanvasGroup>();
        var body = bodyObject.AddComponent<Body>(b => { b.rectTransform = bodyRect; b.canvasGroup = group; });
        var menu = o.AddComponent<LoggingMenu>(m => { m.body = body; m.log = Log; m.showAtInit = showAtInit; });
        Menus[name] = menu;
        return menu;
    }

    public LoggingMenu this[string name] => Menus[name];

    public static Fade FadeAsset(float from, float to, float duration = 0.25f)
    {
        var f = DataAsset.Create<Fade>("fade");
        f._fromAlpha = from;
        f._toAlpha = to;
        f._duration = duration;
        return f;
    }

    public void Frames(int n) => Host.RunFrames(n);
}
