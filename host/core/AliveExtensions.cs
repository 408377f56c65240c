/*
 * Folds the null and destroyed checks into one extension call, which C# allows on a null
 * reference.
 */
namespace QuarryGuard.Host;

public static class AliveExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && c.State != ComponentState.Destroyed;
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t != null && !t.ObjectDestroyed;
}
