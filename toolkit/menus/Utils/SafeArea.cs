using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Utils;

/// <summary>
/// Fits its own layout rectangle to the part of the screen the device declares safe, minus the advertising banner
/// at the bottom. The rectangle is meant to stretch over its parent with its pivot at the lower-left corner. It
/// refits at most once per frame, in the late phase, after it was enabled, after the banner height changed, or
/// after its rectangle's dimensions changed.
/// </summary>
public class SafeArea : Component, IRectDimensionsListener
{
    // Class-level state belongs to one run of the host.
    static GameHost? _owner;
    static readonly List<SafeArea> _safeAreas = new();
    static float _adsHeight;
    static Action? _onSafeAreaChanged;

    /// <summary>Whether this safe area keeps clear of the banner.</summary>
    public bool usingAdsHeight = true;
    /// <summary>A refit is due at the end of this frame.</summary>
    [NotCopied] public bool updateRectThisFrame;
    /// <summary>Set when destroyed: a destroyed safe area never refits.</summary>
    [NotCopied] public bool destroyed;
    [NotCopied] public RectTransform? rectTransform;
    [NotCopied] public RectTransform? rectTransformParent;

    bool _fitting;

    static void SyncOwner()
    {
        var host = GameHost.IsRunning ? GameHost.Current : null;
        if (host == _owner) return;
        _owner = host;
        _safeAreas.Clear();
        _adsHeight = 0f;
        _onSafeAreaChanged = null;
    }

    /// <summary>The enabled safe areas.</summary>
    public static List<SafeArea> safeAreas { get { SyncOwner(); return _safeAreas; } }

    /// <summary>Screen pixels reserved at the bottom for the banner; 0 while no banner is shown.</summary>
    public static float adsHeight { get { SyncOwner(); return _adsHeight; } }

    /// <summary>Raised after a safe area has refitted itself.</summary>
    public static event Action? OnSafeAreaChanged
    {
        add { SyncOwner(); _onSafeAreaChanged += value; }
        remove { SyncOwner(); _onSafeAreaChanged -= value; }
    }

    /// <summary>
    /// The banner's height changed (the advertisement controller calls this when the banner is shown, with its
    /// height, and hidden, with 0): every enabled safe area refits at the end of the frame.
    /// </summary>
    public static void AdsHeightChanged(float _adsHeight)
    {
        SyncOwner();
        SafeArea._adsHeight = _adsHeight;
        foreach (var area in _safeAreas) area.updateRectThisFrame = true;
    }

    protected override void OnEnable()
    {
        SyncOwner();
        if (!_safeAreas.Contains(this)) _safeAreas.Add(this);
        updateRectThisFrame = true;
    }

    protected override void OnDisable()
    {
        SyncOwner();
        _safeAreas.Remove(this);
    }

    protected override void OnDestroyed() => destroyed = true;

    public void OnRectTransformDimensionsChange()
    {
        if (!_fitting) updateRectThisFrame = true;
    }

    protected override void OnLateUpdate()
    {
        if (!updateRectThisFrame) return;
        updateRectThisFrame = false;
        UpdateRect();
        _onSafeAreaChanged?.Invoke();
    }

    /// <summary>The screen's safe rectangle (minus the banner) scaled from screen pixels to a space of <paramref name="_size"/>.</summary>
    public Rect GetScreenSafeAreaRelative(System.Numerics.Vector2 _size)
    {
        var s = Screen.SafeArea;
        if (usingAdsHeight)
        {
            float banner = adsHeight;
            s.Height -= banner;
            s.Y += banner;
        }
        float w = Screen.Width, h = Screen.Height;
        return new Rect(_size.X * s.X / w, _size.Y * s.Y / h, _size.X * s.Width / w, _size.Y * s.Height / h);
    }

    /// <summary>Refits now.</summary>
    public void UpdateRect()
    {
        if (destroyed) return;
        if (!rectTransform.IsAlive() || !rectTransformParent.IsAlive())
        {
            rectTransform = Transform as RectTransform;
            rectTransformParent = Transform.Parent as RectTransform;
            if (rectTransform == null || rectTransformParent == null)
                throw new InvalidOperationException($"the safe area on '{Name}' needs a layout rectangle inside a parent layout rectangle");
        }
        var own = rectTransform!;
        _fitting = true; // the rectangle changes below: that must not ask for another refit
        try
        {
            var parent = rectTransformParent!.rect;
            var r = GetScreenSafeAreaRelative(new System.Numerics.Vector2(parent.Width, parent.Height));
            own.offsetMin = new System.Numerics.Vector2(r.X, r.Y);
            own.sizeDelta = new System.Numerics.Vector2(r.Width - parent.Width, r.Height - parent.Height);
            own.ForceUpdateRectTransforms();
        }
        finally { _fitting = false; }
    }
}
