using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuarryGuard.Host;

/// <summary>A value that knows how to copy itself when its owner is copied (scene events remap their bindings).</summary>
public interface ICopyable
{
    object CopyWith(Func<object?, object?> copyReference);
}
