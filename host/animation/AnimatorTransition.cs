namespace QuarryGuard.Host;

public enum AnimatorConditionMode
{
    /// <summary>A boolean is true, or a trigger is set.</summary>
    If,
    /// <summary>A boolean is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A way out of a state: taken when all its conditions hold and, with an exit time, when the state's normalized time
/// passes it (each loop for an exit time below 1). A trigger that lets a transition be taken is used up by it.
/// A duration above 0 blends from the old state's pose to the new one over that many seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();

    // each condition's parameter, looked up by name once (again when a condition or a parameter is added)
    AnimatorParameter?[] _parameters = Array.Empty<AnimatorParameter?>();
    AnimatorController? _resolvedFor;
    int _resolvedParameterCount = -1;

    /// <summary>The parameter each condition tests, in the order of the conditions (null: no such parameter).</summary>
    internal AnimatorParameter?[] ConditionParameters(AnimatorController controller)
    {
        if (_resolvedFor != controller || _resolvedParameterCount != controller.Parameters.Count || _parameters.Length != ConditionList.Count)
        {
            if (_parameters.Length != ConditionList.Count) _parameters = new AnimatorParameter?[ConditionList.Count];
            for (int i = 0; i < ConditionList.Count; i++) _parameters[i] = controller.FindParameter(ConditionList[i].Parameter);
            _resolvedFor = controller;
            _resolvedParameterCount = controller.Parameters.Count;
        }
        return _parameters;
    }

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state at which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds of blending.</summary>
    public float Duration { get; set; }
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may also restart the state the animator is in (off by default).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ConditionList.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition OnTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransition WhenEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}
