using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

/// <summary>
/// The player's say over play data: "Share anonymous play data", on unless the player turned it off (kept in the
/// preference "ShareAnonymousPlayData", 1 or 0) or the run was started with `--no-analytics` (off for that run
/// alone). While it is off no event is recorded or queued for the collector, and nothing already queued is sent
/// (it stays queued, and goes once sharing is on again); the local analytics file says once that sharing is off.
/// </summary>
public static class PlayDataSharing
{
    public const string PreferenceKey = "ShareAnonymousPlayData";
    public const string Label = "Share anonymous play data";

    sealed class State
    {
        public bool ForcedOff;
        public bool NotedOff;
        public Action<bool>? Changed;
    }

    static readonly PerRun<State> _state = new();
    static State S => _state.Value ??= new State();

    /// <summary>Whether play data is shared now.</summary>
    public static bool IsOn => !S.ForcedOff && Prefs.GetInt(PreferenceKey, 1) != 0;

    /// <summary>Raised with the new state each time it changes.</summary>
    public static event Action<bool>? Changed
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    /// <summary>
    /// Reads the setting at start-up, before anything is sent: <paramref name="forcedOff"/> (`--no-analytics`) turns
    /// sharing off for this run whatever the preference says. A start with sharing off says so in the file, unless
    /// the file's last line says it already.
    /// </summary>
    public static void Begin(bool forcedOff = false)
    {
        var s = S;
        s.ForcedOff |= forcedOff;
        if (!IsOn && !EventSink.SaysSharingOff()) NoteOff(s);
    }

    /// <summary>The player's switch (the pause panel's and the debug panel's toggle): kept in the preferences, in force at once.</summary>
    public static void Set(bool on)
    {
        var s = S;
        bool was = IsOn;
        if (on) s.ForcedOff = false; // the player's own choice wins over the command line's
        Prefs.SetInt(PreferenceKey, on ? 1 : 0);
        if (on == was) return;
        Log.Info(on ? "sharing of anonymous play data is on" : "sharing of anonymous play data is off: no event is recorded or sent");
        if (on) { s.NotedOff = false; EventSink.NoteSharing(true); }
        else NoteOff(s);
        Collector.EventCollector.Current?.SetSending(on);
        s.Changed?.Invoke(on);
    }

    static void NoteOff(State s)
    {
        if (s.NotedOff) return;
        s.NotedOff = true;
        EventSink.NoteSharing(false);
    }
}
