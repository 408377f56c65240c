using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// Something drawn on a canvas inside its object's rectangle: an image or a text label. Its colour is tinted by
/// the control that uses it as target (button states) and its opacity is multiplied by the opacity groups above
/// it. A graphic with <see cref="raycastTarget"/> catches the pointer, even when fully transparent.
/// </summary>
public abstract class Graphic : Component, IHasColor
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    // state tint set by a control (see Selectable), cross-faded over real time
    Color _tint = Color.White, _tintFrom = Color.White, _tintTo = Color.White;
    float _tintElapsed, _tintDuration;
    bool _fading;

    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color.A = value; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the {GetType().Name} on '{Name}' needs a RectTransform: create its object with new SceneObject(name, new RectTransform())");

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(Transform);

    /// <summary>The tint a control applies on top of <see cref="color"/> (white when none).</summary>
    public Color TintColor => _tint;

    /// <summary>Fades the control tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0f || !GameHost.IsRunning)
        {
            _tint = _tintTo = target;
            _fading = false;
            return;
        }
        if (_fading && _tintTo == target) return;
        if (!_fading && _tint == target) return;
        _tintFrom = _tint;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintDuration = duration;
        if (!_fading) { _fading = true; InterfaceSystem.Current?.AddFading(this); }
    }

    /// <summary>Advances the tint fade; false when it is over.</summary>
    internal bool AdvanceTint(float dt)
    {
        if (!_fading) return false;
        _tintElapsed += dt;
        float t = _tintDuration <= 0 ? 1f : Math.Clamp(_tintElapsed / _tintDuration, 0f, 1f);
        _tint = t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) { _fading = false; return false; }
        return true;
    }

    /// <summary>The product of the opacity groups above this graphic (and on its own object).</summary>
    public float GroupAlpha
    {
        get { CanvasGroup.Evaluate(Transform, out var a, out _, out _); return a; }
    }

    /// <summary>The opacity this graphic is drawn with: its colour's, times the control tint's, times its groups'.</summary>
    public float EffectiveAlpha => Math.Clamp(color.A * _tint.A, 0f, 1f) * GroupAlpha;

    /// <summary>The colour this graphic is drawn with (colour × tint, with <see cref="EffectiveAlpha"/>).</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * _tint;
            c.A = EffectiveAlpha;
            return c;
        }
    }

    /// <summary>The colour to draw with under an already multiplied group opacity.</summary>
    internal Color DrawColorUnder(float groupAlpha)
    {
        var c = color * _tint;
        c.A = Math.Clamp(c.A, 0f, 1f) * groupAlpha;
        return c;
    }

    /// <summary>Whether a point in local units hits this graphic (the rectangle; images refine it).</summary>
    public virtual bool IsRaycastHit(Vector2 local) => RectTransform.rect.Contains(local);

    /// <summary>Draws into the interface renderer (only called with a window).</summary>
    internal abstract void Draw(InterfaceRenderer renderer, in ScreenTransform xf, float groupAlpha);

    protected internal override void OnDisable()
    {
        // a control's tint does not survive being switched off half-way through a fade
        if (_fading) { _tint = _tintTo; _fading = false; }
    }
}
