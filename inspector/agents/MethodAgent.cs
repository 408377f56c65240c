/*
 * Turns a reflected method into a button with argument editors. Load fills parametorObjects with
 * one starting value per parameter and creates a linked editor where a template fits the type;
 * each editor's onEdit copies its value into the matching slot. Execute then passes the list to
 * the method on the target. The manager must be set before Load, because the editor templates come
 * from its window.
 */
using System.Numerics;
using System.Reflection;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>A button that calls a tagged method, with one editor per argument (booleans, numbers, texts, enumerations, vectors).</summary>
public sealed class MethodAgent : Agent
{
    public Button executeButton;
    /// <summary>The argument values, one per parameter.</summary>
    public List<object?> parametorObjects = new();
    public string description = "";
    /// <summary>Where the argument editors go.</summary>
    public RectTransform? parametersHolder;

    MethodInfo? _method;
    string? _label;
    float _labelH = -1, _labelP = -1;

    public MethodInfo? Method => _method;

    public void Load(MethodInfo method, Component mono, Sextant.Command attribute)
    {
        parametorObjects.Clear();
        target = mono;
        _method = method;
        field = method.Name;
        description = attribute.description ?? "";
        var window = Window;
        Transform holder = parametersHolder != null ? parametersHolder : Transform;
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // a struct parameter declared "= default" reports no value of its own: its zero value
            var initial = p.HasDefaultValue && p.DefaultValue != DBNull.Value && (p.DefaultValue != null || !p.ParameterType.IsValueType)
                ? p.DefaultValue : DefaultFor(p.ParameterType);
            // Added even when no editor can be made, so positions keep matching the parameters and
            // Invoke gets the full argument count.
            parametorObjects.Add(initial);
            var editor = window != null ? Editor(window, p.ParameterType, holder) : null;
            if (editor == null) continue;
            // The lambda below needs its own copy: the loop variable is shared by all iterations
            // and would equal parameters.Length by the time an edit happens.
            int at = i;
            editor.linked = true;
            editor.target = null;
            editor.field = p.Name ?? "arg" + i;
            // Set before Load, where a linked editor reads it to choose its input type or its
            // enumeration's options.
            editor.value = initial;
            editor.manager = manager;
            editor.Load();
            // Assigned after Load so that it replaces a handler Load may install, as
            // CounterAgent's does.
            editor.onEdit = () => parametorObjects[at] = editor.value;
        }
        base.Load();
        executeButton.Transform.SetAsLastSibling();
        executeButton.onClick.RemoveAllListeners();
        executeButton.onClick.AddListener(Execute);
        // The base Load has just put the bare method name in the label; this shows the formatted
        // one without waiting a frame.
        Tick();
    }

    /// <summary>Calls the method on the behaviour with the arguments as edited.</summary>
    public void Execute()
    {
        if (_method == null || !Valid()) return;
        // Reflection wraps an exception thrown by the called method, so the handler below logs the
        // inner one.
        try { _method.Invoke(target, parametorObjects.ToArray()); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"'{target!.Name}' {target.GetType().Name}.{_method.Name} (from the inspector)", e.InnerException);
        }
        catch (ArgumentException e) { Log.Error($"{_method.Name} cannot be called with these arguments", e); }
    }

    static Agent? Editor(SextantGUI window, Type type, Transform holder)
    {
        SceneObject? template =
            type == typeof(bool) ? window.toggleAgent :
            type == typeof(int) || type == typeof(float) || type == typeof(string) ? window.fieldAgent :
            type.IsEnum ? window.dropAgent :
            type == typeof(Vector2) || type == typeof(Vector3) ? window.vectorAgent : null;
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, holder);
        copy.SetActive(true);
        return copy.GetComponent<Agent>();
    }

    /// <summary>The starting value of a parameter without a declared default.</summary>
    internal static object? DefaultFor(Type t) =>
        t == typeof(bool) ? false :
        t == typeof(int) ? 0 :
        t == typeof(float) ? 0f :
        t == typeof(string) ? "string" :
        t == typeof(Vector2) ? Vector2.Zero :
        t == typeof(Vector3) ? Vector3.Zero :
        t.IsEnum ? FirstDeclared(t) :
        t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Goes by declaration, not by number: for an enumeration declared as B = 5, A = 0 the start is
    /// B. One without members gives its zero value.
    /// </summary>
    static object? FirstDeclared(Type enumType)
    {
        var fields = enumType.GetFields(BindingFlags.Public | BindingFlags.Static);
        return fields.Length > 0 ? fields[0].GetValue(null) : Activator.CreateInstance(enumType);
    }

    /// <summary>
    /// Leaves out the base Tick, which would write the bare field name over this label.
    /// </summary>
    public override void Tick()
    {
        // the label follows the window's sizes; it is rebuilt only when they change
        var window = Window;
        float h = window?.HeaderSize ?? 15.75f, p = window?.ParagraphSize ?? 9f;
        if (_label == null || h != _labelH || p != _labelP)
        {
            _labelH = h; _labelP = p;
            _label = "<size=" + h + ">" + field + "</size>\n<size=" + p + "><color=#808080>" + description + "</size>";
        }
        if (noon != null && !ReferenceEquals(noon.text, _label)) noon.text = _label;
        // method agents stay when their behaviour goes
    }
}
