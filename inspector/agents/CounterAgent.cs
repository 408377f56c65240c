/*
 * Steps a number with two buttons: a click goes through Move to Agent.Edit, which writes the field
 * and then calls Show through onEdit, while Tick redraws when the value changed elsewhere.
 */
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>Steps an integer or a float up and down by a fixed step (for an integer the step is rounded, halves to even).</summary>
public sealed class CounterAgent : Agent
{
    public Button backwardButton, forwardButton;
    public Label backwardText, forwardText, currentText;
    public float step;

    object? _shownValue;

    public void Load(float _step)
    {
        base.Load();
        step = _step;
        backwardText.text = "-" + step;
        forwardText.text = "+" + step;
        onEdit = Show;
        backwardButton.onClick.RemoveAllListeners();
        forwardButton.onClick.RemoveAllListeners();
        backwardButton.onClick.AddListener(() => Move(-1));
        forwardButton.onClick.AddListener(() => Move(+1));
        Show();
    }

    public override void Load() => Load(step);

    void Move(int direction)
    {
        // The value's runtime type picks the arithmetic; on an integer, a step of 1.5 or 2.5 moves
        // by 2 and a step of 0.5 by nothing.
        switch (Value())
        {
            case int i: Edit(i + direction * (int)MathF.Round(step, MidpointRounding.ToEven)); break;
            case float f: Edit(f + direction * step); break;
        }
    }

    void Show()
    {
        _shownValue = Value();
        currentText.text = Text(_shownValue);
    }

    public override void Tick()
    {
        // Reading the field boxes the number afresh, so the comparison is by value, not by
        // reference.
        if (Valid() && !Equals(Value(), _shownValue)) Show();
        base.Tick();
    }
}
