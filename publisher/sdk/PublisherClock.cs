using QuarryGuard.Host;

namespace Quillon.Internal;

/// <summary>
/// The wall clock of the publisher layer (ad pacing, play time). In a window it is the system clock. Headless runs
/// simulate their frames, so their wall clock is simulated too: the moment the run started plus the host's real
/// (unscaled) time, which keeps a headless run repeatable and lets tests drive both clocks by running frames.
/// <see cref="Shift"/> moves it without game time passing (a test's stand-in for time spent outside the game).
/// </summary>
public static class PublisherClock
{
    sealed class State
    {
        public DateTime StartUtc = DateTime.UtcNow;
        public TimeSpan Offset;
    }

    static readonly PerRun<State> _state = new();

    static State S => _state.Value ??= new State();

    public static DateTime UtcNow
    {
        get
        {
            if (!GameHost.IsRunning) return DateTime.UtcNow;
            var s = S;
            if (!GameHost.Current.Headless) return DateTime.UtcNow + s.Offset;
            return s.StartUtc + TimeSpan.FromSeconds(GameHost.Current.Clock.RealTimeD) + s.Offset;
        }
    }

    /// <summary>Local time on the same clock.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Moves this run's wall clock by <paramref name="by"/>, leaving the game clocks alone.</summary>
    public static void Shift(TimeSpan by) => S.Offset += by;
}
