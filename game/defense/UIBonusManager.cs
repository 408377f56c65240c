using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using QuillonTools.Reservoir;

/// <summary>
/// Shows short texts that pop up and fade out: on the screen above a world point, or in the world itself. The
/// labels come from a pool of 20 and go back when their fade ends, or all at once when the level is left.
/// </summary>
public class UIBonusManager : Component
{
    public const int PoolSize = 20;

    static readonly PerRun<UIBonusManager> _instance = new();

    /// <summary>The registered popup manager (the newest one created).</summary>
    public static UIBonusManager? Instance => _instance.Value;

    /// <summary>A canvas placed in the world, for world popups.</summary>
    public Canvas worldCanvas;
    /// <summary>The screen overlay canvas, for screen popups (its rectangle covers the screen).</summary>
    public Canvas screenCanvas;
    /// <summary>The popup template.</summary>
    public UIBonus bonusText;
    /// <summary>The camera that maps world points to the screen.</summary>
    [NotCopied] public Camera? cam;

    [NotCopied] readonly List<UIBonus> _live = new(PoolSize);
    [NotCopied] Action<UIBonus>? _release;

    /// <summary>Popups showing now.</summary>
    public int LiveCount => _live.Count;

    protected override void OnCreate()
    {
        _instance.Value = this;
        _release = ReturnObjectToPoolOnFinish;
        cam = Camera.Main;
        Reservoir.SetPoolSize(bonusText, PoolSize);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>A screen popup of <paramref name="text"/> where <paramref name="worldPosition"/> is seen.</summary>
    public void DisplayScreenBonus(string text, Vector3 worldPosition) => DisplayScreenText(text, worldPosition);

    /// <summary>A screen popup of <paramref name="text"/> where <paramref name="worldPosition"/> is seen.</summary>
    public UIBonus DisplayScreenText(string text, Vector3 worldPosition)
    {
        cam ??= Camera.Main;
        var screen = cam != null ? cam.WorldToScreenPoint(worldPosition) : Vector3.Zero;
        return Show(text, new Vector3(screen.X, screen.Y, 0f), screenCanvas);
    }

    /// <summary>A popup of <paramref name="text"/> standing in the world at <paramref name="position"/>.</summary>
    public UIBonus DisplayWorldBonus(string text, Vector3 position) => Show(text, position, worldCanvas);

    UIBonus Show(string text, Vector3 position, Canvas canvas)
    {
        var popup = Reservoir.Instantiate(bonusText, canvas.Transform);
        popup.Transform.Position = position;
        popup.Transform.Rotation = canvas.Transform.Rotation;
        _live.Add(popup);
        popup.Initialize(text, Color.White, _release ??= ReturnObjectToPoolOnFinish);
        return popup;
    }

    /// <summary>A popup's fade is over: back to the pool.</summary>
    public void ReturnObjectToPoolOnFinish(UIBonus b)
    {
        // by reference: List.Remove makes the type's default comparer at its first call, in play
        int at = 0;
        while (at < _live.Count && !ReferenceEquals(_live[at], b)) at++;
        if (at < _live.Count) _live.RemoveAt(at);
        Reservoir.Destroy(b);
    }

    /// <summary>The level is left: every popup still showing goes back now.</summary>
    public void OnLevelComplete()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var b = _live[i];
            b.Stop();
            if (b.IsAlive()) Reservoir.Destroy(b);
        }
        _live.Clear();
    }
}
