namespace QuarryGuard.Host;

/// <summary>
/// Names the system that keeps the enabled components of a class (and of the classes derived from it) in one of its
/// <see cref="ComponentSet{T}"/>s. Read once per class, with its other facts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
internal abstract class TakenByAttribute : Attribute
{
    public abstract Type System { get; }
}

/// <inheritdoc cref="TakenByAttribute"/>
internal sealed class TakenByAttribute<TSystem> : TakenByAttribute where TSystem : HostSystem
{
    public override Type System => typeof(TSystem);
}
