using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>Edits an integer or a float within a range with a slider (integers rounded on write).</summary>
public sealed class SliderAgent : Agent
{
    public Label currentText, minText, maxText;
    public Slider slider;
    public (float min, float max) range;
    /// <summary>The pointer is down on the slider: the per-frame refresh does not move it then.</summary>
    public bool pointed;

    object? _shownValue;

    public void Load(float min, float max)
    {
        base.Load();
        range = (min, max);
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(0f);
        slider.onValueChanged.RemoveAllListeners();
        slider.onValueChanged.AddListener(position =>
        {
            Edit(range.min + (range.max - range.min) * position);
            Show();
        });
        minText.text = Text(min);
        maxText.text = Text(max);
        Refresh();
    }

    public override void Load() => Load(range.min, range.max);

    void Show()
    {
        _shownValue = Value();
        currentText.text = Text(_shownValue);
    }

    void Refresh()
    {
        var v = Value();
        float f = v switch { float x => x, int i => i, _ => float.NaN };
        if (!float.IsNaN(f))
        {
            float span = range.max - range.min;
            slider.SetValueWithoutNotify(span == 0 ? 0f : Math.Clamp((f - range.min) / span, 0f, 1f));
        }
        if (!Equals(v, _shownValue)) Show();
    }

    public override void Tick()
    {
        pointed = slider.IsPointerDown;
        if (!pointed) Refresh();
        base.Tick();
    }
}
