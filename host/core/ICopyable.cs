namespace QuarryGuard.Host;

/// <summary>A value that knows how to copy itself when its owner is copied (scene events remap their bindings).</summary>
public interface ICopyable
{
    object CopyWith(Func<object?, object?> copyReference);
}
