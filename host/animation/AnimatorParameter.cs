/*
 * Describes one parameter, fixed once made; each animator keeps the current value itself, in the
 * slot given by Index.
 */
namespace QuarryGuard.Host;

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The starting value (1 for true).</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}
