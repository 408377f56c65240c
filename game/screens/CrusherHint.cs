using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The first level's second lesson: once play has started, a hand points at the crusher's mouth with the words
/// "PUSH THE CUBES INTO THE CRUSHER", until the first cube is crushed. The hand follows the mouth on the screen as
/// the camera follows the machine (kept inside the screen when the mouth is out of view), bobbing towards it.
/// Nothing on it takes a touch: the finger keeps steering through it.
/// </summary>
public class CrusherHint : Menu
{
    /// <summary>The stored level index the lesson is given on.</summary>
    public const int LessonLevel = 0;
    /// <summary>How far (reference units) the hand bobs towards the mouth, and how long one way takes (real seconds).</summary>
    public const float BobDistance = 40f, BobSeconds = 0.45f;

    /// <summary>The hand and the words under it, moved as one to stay under the crusher's mouth.</summary>
    public RectTransform pointer;
    /// <summary>The hand alone, which bobs inside <see cref="pointer"/>.</summary>
    public RectTransform hand;

    [NotCopied] bool _crushedThisLevel;
    [NotCopied] Transformer? _crusher;
    [NotCopied] Tween? _bob;
    // the hand's place at rest inside the pointer: each bob starts from it
    [NotCopied] float _handRestY;
    [NotCopied] bool _handRestKnown;

    /// <summary>A level is loaded: no lesson on screen, and none given yet on it.</summary>
    public void OnLevelStart()
    {
        _crushedThisLevel = false;
        _crusher = null;
        if (IsDisplayed) HideImmediately(null);
    }

    /// <summary>Play starts (or resumes): on the lesson's level, before its first crushed cube, the lesson shows.</summary>
    public void OnPlayStart()
    {
        if (_crushedThisLevel || Prefs.GetInt("Level") != LessonLevel || IsShownOrAlmost) return;
        Show(null, false, null, false);
    }

    /// <summary>A cube went through the crusher: the lesson is learnt for this level.</summary>
    public void OnCubeCrushed(int combo)
    {
        _crushedThisLevel = true;
        if (IsShownOrAlmost) Hide(null, null, false);
    }

    /// <summary>The level ended: the lesson goes with it.</summary>
    public void OnLevelEnded()
    {
        if (IsDisplayed) HideImmediately(null);
    }

    protected override void OnShowStart()
    {
        base.OnShowStart();
        Place();
        _bob?.Kill();
        if (!_handRestKnown)
        {
            _handRestY = hand.LocalPosition.Y;
            _handRestKnown = true;
        }
        var p = hand.LocalPosition;
        hand.LocalPosition = new Vector3(p.X, _handRestY, p.Z);
        _bob = hand.TweenLocalPositionY(_handRestY + BobDistance, BobSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime();
    }

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();

    protected override void OnHideEnd()
    {
        base.OnHideEnd();
        _bob?.Kill();
        _bob = null;
    }

    protected override void OnLateUpdate()
    {
        if (IsDisplayed) Place();
    }

    /// <summary>The pointer under the near edge of the crusher's mouth, as the main camera shows it, kept on the screen.</summary>
    void Place()
    {
        if (!_crusher.IsAlive()) _crusher = GameHost.Current.FindFirst<Transformer>();
        var camera = Camera.Main;
        if (_crusher == null || camera == null || pointer.Parent is not RectTransform area) return;
        var mouth = _crusher.Transform.Position - new Vector3(0f, 0f, QuarryGuard.Builders.DefenseLane.CrusherDepth * 0.5f);
        var screen = camera.WorldToScreenPoint(mouth);
        if (screen.Z <= 0f || !area.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out var local)) return;
        // the pointer hangs from its top edge (the finger's tip), anchored at the area's lower-left corner
        var r = area.rect;
        var size = pointer.sizeDelta;
        float x = Math.Clamp(local.X - r.X, size.X * 0.5f, MathF.Max(size.X * 0.5f, r.Width - size.X * 0.5f));
        float y = Math.Clamp(local.Y - r.Y, size.Y, MathF.Max(size.Y, r.Height));
        pointer.anchoredPosition = new Vector2(x, y);
    }
}
