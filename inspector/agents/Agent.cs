using System.Numerics;
using System.Reflection;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>
/// One live editor of the inspector: shows a tagged field of a behaviour and writes edits back into it, or (when
/// <see cref="linked"/>) edits a value of its own, such as a method argument or a vector component. Refreshes
/// itself every frame; a field agent whose behaviour is gone asks the window to remove it.
/// </summary>
public class Agent : Component
{
    public RectTransform self;
    /// <summary>A short pulse played when the value changes.</summary>
    public SizeAnim? sizeAnim;
    /// <summary>Enters and leaves focus mode.</summary>
    public Button? watchButton;
    public Image? watchButtonBack, watchButtonIcon;
    /// <summary>The label: the field's (or the parameter's) name.</summary>
    public Label noon;
    /// <summary>The panel holding the agent.</summary>
    public Minion? manager;
    /// <summary>The edited behaviour (none for a linked agent).</summary>
    public Component? target;
    /// <summary>Edits a value of its own rather than a field.</summary>
    public bool linked;
    public string field = "";
    /// <summary>The cached value.</summary>
    public object? value;
    /// <summary>Called after each edit.</summary>
    public Action? onEdit;
    public Vector2 pOffsetMin, pOffsetMax, pAnchorMin, pAnchorMax, pPivot, pSize;

    bool _watching;
    bool _hadTarget;

    /// <summary>The overlay this agent's panel belongs to.</summary>
    public SextantGUI? Window => manager != null ? manager.manager : null;

    /// <summary>The target exists.</summary>
    public bool Valid() => target.IsAlive();

    /// <summary>The target's public field named <see cref="field"/>.</summary>
    public FieldInfo? Field() => target != null ? Sextant.FindField(target, field) : null;

    /// <summary>The field's current value when valid, otherwise the cached value.</summary>
    public virtual object? Value()
    {
        if (!linked && Valid() && Field() is { } f) return f.GetValue(target);
        return value;
    }

    public virtual void Load()
    {
        _hadTarget = target != null;
        if (watchButton != null)
        {
            watchButton.SceneObject.SetActive(Valid());
            watchButton.onClick.RemoveAllListeners();
            watchButton.onClick.AddListener(Watch);
        }
        if (noon != null) noon.text = field;
    }

    protected override void OnUpdate() => Tick();

    public virtual void Tick()
    {
        if (Valid())
        {
            if (noon != null && !ReferenceEquals(noon.text, field)) noon.text = field;
        }
        else if (!linked && _hadTarget && Window != null) Window.Destroy(this);
    }

    /// <summary>Caches <paramref name="v"/>, writes it into the field, then tells <see cref="onEdit"/>.</summary>
    public virtual void Edit(object? v)
    {
        value = v;
        Write(value);
        onEdit?.Invoke();
    }

    /// <summary>
    /// Stores <paramref name="v"/> into the field (a float into an integer field rounded to the nearest integer,
    /// halves to even); when the stored value is not the one cached, pulses and caches it.
    /// </summary>
    public virtual void Write(object? v)
    {
        if (!linked && Valid() && Field() is { } f)
        {
            if (f.FieldType == typeof(int) && value is float fl) v = (int)MathF.Round(fl, MidpointRounding.ToEven);
            f.SetValue(target, Coerce(v, f.FieldType));
        }
        if (!ReferenceEquals(v, value))
        {
            sizeAnim?.Play();
            value = v;
        }
    }

    /// <summary>A number of another numeric type converted to the field's type; anything else as it is.</summary>
    static object? Coerce(object? v, Type type)
    {
        if (v == null || v.GetType() == type) return v;
        if (type == typeof(float) && v is int i) return (float)i;
        if (type == typeof(float) && v is double d) return (float)d;
        if (type == typeof(int) && v is float f) return (int)MathF.Round(f, MidpointRounding.ToEven);
        return v;
    }

    /// <summary>Focus mode: the agent moves to the front, wide and low, and the window hides (for typing with a screen keyboard).</summary>
    public virtual void Watch()
    {
        var window = Window;
        if (window == null || window.Focusing()) return;
        window.Focus(self);
        _watching = true;
        if (watchButton != null)
        {
            watchButton.onClick.RemoveAllListeners();
            watchButton.onClick.AddListener(UnWatch);
        }
        if (watchButtonBack != null) watchButtonBack.color = window.settings.button;
        if (watchButtonIcon != null) watchButtonIcon.sprite = window.settings.close;
        pAnchorMin = self.anchorMin; pAnchorMax = self.anchorMax;
        pOffsetMin = self.offsetMin; pOffsetMax = self.offsetMax;
        pPivot = self.pivot; pSize = self.sizeDelta;
        float width = self.rect.Width;
        self.pivot = new Vector2(0.5f, 0f);
        self.anchorMin = new Vector2(0f, 0f);
        self.anchorMax = new Vector2(1f, 0f);
        self.offsetMin = new Vector2(25f, self.offsetMin.Y);
        self.offsetMax = new Vector2(-25f, self.offsetMax.Y);
        var ap = self.anchoredPosition;
        self.anchoredPosition = new Vector2(ap.X, ap.Y + 25f);
        self.sizeDelta = new Vector2(self.sizeDelta.X, 200f);
        _ = width;
    }

    public virtual void UnWatch()
    {
        var window = Window;
        if (!_watching) return;
        _watching = false;
        if (watchButton != null)
        {
            watchButton.onClick.RemoveAllListeners();
            watchButton.onClick.AddListener(Watch);
        }
        if (watchButtonBack != null && window != null) watchButtonBack.color = window.settings.dark;
        if (watchButtonIcon != null && window != null) watchButtonIcon.sprite = window.settings.focus;
        self.anchorMin = pAnchorMin; self.anchorMax = pAnchorMax;
        self.pivot = pPivot;
        self.offsetMin = pOffsetMin; self.offsetMax = pOffsetMax;
        self.sizeDelta = pSize;
        pAnchorMin = pAnchorMax = pOffsetMin = pOffsetMax = pPivot = pSize = Vector2.Zero;
        // the window puts the agent back where it was, at its old width, once its own layout is back
        window?.UnFocus();
    }

    public bool Watching => _watching;

    /// <summary>A value as the agents show it: numbers in their default text form.</summary>
    internal static string Text(object? v) => v switch
    {
        null => "",
        float f => f.ToString(System.Globalization.CultureInfo.CurrentCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>A short size pulse of its object, in real time (it plays even while the game is paused).</summary>
public sealed class SizeAnim : Component
{
    public float duration = 0.18f;
    public float amount = 0.08f;
    float _t = -1f;

    public void Play() => _t = 0f;

    protected override void OnUpdate()
    {
        if (_t < 0f) return;
        _t += Time.UnscaledDeltaTime;
        float k = _t >= duration ? 0f : MathF.Sin(MathF.PI * _t / duration);
        Transform.LocalScale = new Vector3(1f + amount * k);
        if (_t >= duration) _t = -1f;
    }
}
