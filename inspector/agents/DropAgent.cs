using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>Picks an enumeration's value from a drop-down of its names, in declaration order.</summary>
public sealed class DropAgent : Agent
{
    public Dropdown dropdown;
    /// <summary>The option list's rectangle (its height follows the number of values).</summary>
    public RectTransform? content;
    public Type? type;
    public Array? values;

    public override void Load()
    {
        base.Load();
        dropdown.ClearOptions();
        if (Valid() && !linked && Field() is { } f) LoadType(f.FieldType);
        else if (value != null && value.GetType().IsEnum) LoadType(value.GetType());
    }

    /// <summary>Fills the options with the values of <paramref name="enumType"/>.</summary>
    public void LoadType(Type enumType)
    {
        dropdown.ClearOptions();
        type = enumType;
        // declaration order (the fields' order), not the order of the numbers
        var fields = enumType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        values = Array.CreateInstance(enumType, fields.Length);
        var names = new List<string>();
        for (int i = 0; i < fields.Length; i++)
        {
            values.SetValue(fields[i].GetValue(null), i);
            names.Add(fields[i].Name);
        }
        dropdown.AddOptions(names);
        if (content != null) content.sizeDelta = new(content.sizeDelta.X, 100f * names.Count);
        dropdown.onValueChanged.RemoveAllListeners();
        var chosen = values;
        dropdown.onValueChanged.AddListener(i => Edit(chosen.GetValue(i)));
        ShowCurrent();
    }

    void ShowCurrent()
    {
        if (values == null) return;
        var v = Value();
        int at = v == null ? -1 : Array.IndexOf(values, v);
        if (at >= 0 && at != dropdown.value) dropdown.SetValueWithoutNotify(at);
    }

    public override void Tick()
    {
        if (Valid() && !linked && !dropdown.IsExpanded) ShowCurrent();
        base.Tick();
    }
}
