/*
 * Holds the graph that animators play, built up through the Add methods and searched by name.
 * Parameters are numbered in the order they are added, and an animator uses that number as the
 * slot in its own value array. It sizes the array when it binds the controller, so parameters have
 * to be added before that.
 */
namespace QuarryGuard.Host;

/// <summary>
/// An animator stores all four kinds as floats; the type decides which of its calls accept the
/// parameter.
/// </summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// The states, transitions and parameters an <see cref="Animator"/> plays; shared by every animator that uses it
/// (each keeps its own parameter values and current state). The first state added is the default one.
/// Transitions from any state are checked before those of the current state.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<string, AnimatorParameter> _byName = new();
    readonly List<AnimatorState> _states = new();
    /// <summary>
    /// Checked in the order added; the first that holds is taken.
    /// </summary>
    internal readonly List<AnimatorTransition> AnyState = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyState;
    /// <summary>
    /// Null until a state is added, unless set by hand; an animator with no state to enter poses
    /// nothing.
    /// </summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>
    /// Returns the controller so that calls can be chained, whereas AddState returns the new state,
    /// to which transitions are added. An empty or repeated name throws.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        // The count before adding is the index, so the third parameter gets 2 and indices have no
        // gaps.
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p;
        return this;
    }

    public AnimatorParameter? FindParameter(string name) => _byName.TryGetValue(name, out var p) ? p : null;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>
    /// A linear search with exact, case-sensitive names; null when there is none.
    /// </summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // The null source stands for any state.
        var t = new AnimatorTransition(null, destination);
        AnyState.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorController({Name})";
}
