namespace QuarryGuard.Host;

/// <summary>
/// An event at a moment of a clip (seconds). When the clip's playback passes that moment (once per pass of a looping
/// clip, also when a frame steps over it) the animator calls <see cref="Component.OnAnimationEvent"/> with
/// <see cref="Name"/> on the components of its object, and the operation of that name on those that have one
/// (a method without parameters, or taking the event's string, float or int argument). A typed event calls its
/// callback on the components of one class instead.
/// </summary>
public sealed class AnimationEventMark
{
    internal AnimationEventMark(float time, string name, object? argument, Type? target, Action<Component>? typed)
    {
        Time = time;
        Name = name;
        Argument = argument;
        TargetType = target;
        Typed = typed;
    }

    public float Time { get; }
    public string Name { get; }
    /// <summary>A string, float or int handed to an operation that takes one; null for none.</summary>
    public object? Argument { get; }
    internal Type? TargetType { get; }
    internal Action<Component>? Typed { get; }
}
