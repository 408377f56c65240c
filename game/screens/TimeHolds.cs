using QuarryGuard.Host;

namespace Menus;

/// <summary>
/// The reasons the game's time stands still: the window out of focus, the pause panel, a mid-level upgrade
/// proposal, the debug overlays (the debug panel, the integration checker, the inspector), an ad on screen. The first
/// hold keeps the time scale in force and sets it to 0; when the last one lets go, that scale
/// comes back (unless someone set another scale meanwhile, which then stays). Holds of different reasons overlap
/// freely: the window coming back into focus does not start a game whose pause panel is still open.
/// </summary>
public static class TimeHolds
{
    sealed class State
    {
        public readonly HashSet<object> Holders = new();
        public float Scale = 1f;
    }

    static readonly PerRun<State> Run = new();
    static State S => Run.Value ??= new State();

    /// <summary>True while anything holds the game's time.</summary>
    public static bool IsHeld => S.Holders.Count > 0;

    public static bool IsHeldBy(object holder) => S.Holders.Contains(holder);

    /// <summary>True while anything other than <paramref name="holder"/> holds the game's time.</summary>
    public static bool IsHeldBesides(object holder)
    {
        var s = S;
        return s.Holders.Count > (s.Holders.Contains(holder) ? 1 : 0);
    }

    /// <summary>Stops the game's time for <paramref name="holder"/>; a second hold by the same holder changes nothing.</summary>
    public static void Hold(object holder)
    {
        var s = S;
        if (s.Holders.Contains(holder)) return;
        if (s.Holders.Count == 0) s.Scale = Time.TimeScale;
        s.Holders.Add(holder);
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Sets the game's speed: at once while nothing holds the time; else it is the speed that comes back when the
    /// last hold lets go (a tester's speed set in the inspector, which itself holds the time while open).
    /// </summary>
    public static void SetScale(float scale)
    {
        var s = S;
        if (s.Holders.Count == 0) Time.TimeScale = scale;
        else s.Scale = scale;
    }

    /// <summary>Lets go of <paramref name="holder"/>'s hold; the last one gives the kept time scale back.</summary>
    public static void Release(object holder)
    {
        var s = S;
        if (!s.Holders.Remove(holder) || s.Holders.Count > 0) return;
        if (Time.TimeScale == 0f) Time.TimeScale = s.Scale;
    }
}
