using System.Globalization;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>Edits an integer, a float or a text as typed text; text that does not parse changes nothing.</summary>
public sealed class InputFieldAgent : Agent
{
    public InputField input;
    /// <summary>Being typed in (the per-frame refresh leaves the text alone).</summary>
    public bool selected;
    /// <summary>The value at load: its type decides how the text is read.</summary>
    public object? link;

    string? _shownFor;
    object? _shownValue;

    public override void Load()
    {
        base.Load();
        link = Value();
        input.contentType = link switch
        {
            int => ContentType.IntegerNumber,
            float => ContentType.DecimalNumber,
            _ => ContentType.Standard,
        };
        input.SetTextWithoutNotify(Text(link));
        input.onEndEdit.RemoveAllListeners();
        input.onEndEdit.AddListener(_ => InputEdit());
    }

    public override void Tick()
    {
        selected = input.isFocused;
        if (Valid() && !linked && !selected)
        {
            var v = Value();
            // format only when the value changed: an open inspector makes no garbage for still values
            if (!Equals(v, _shownValue) || _shownFor == null)
            {
                _shownValue = v;
                _shownFor = Text(v);
                input.SetTextWithoutNotify(_shownFor);
            }
        }
        base.Tick();
    }

    /// <summary>The end of text entry: the text read by the type of <see cref="link"/>, then <see cref="Agent.Edit"/>.</summary>
    public void InputEdit()
    {
        var text = input.text;
        switch (link)
        {
            case int:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i)) { Restore(); return; }
                Edit(i);
                break;
            case float:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var f) || !float.IsFinite(f)) { Restore(); return; }
                Edit(f);
                break;
            case string:
                Edit(text);
                break;
            default:
                return;
        }
        _shownFor = null;
    }

    /// <summary>Shows the value again after text that did not parse.</summary>
    void Restore()
    {
        _shownFor = null;
        input.SetTextWithoutNotify(Text(Value()));
    }
}
