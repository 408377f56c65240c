namespace QuarryGuard.Host;

/// <summary>Where an animator is: its state, how far into it, the clip's length and looping.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
