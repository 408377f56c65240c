namespace QuarryGuard.Host;

/// <summary>Where sound is heard from: the enabled listener, else the main camera. Also the overall volume and pause.</summary>
[TakenBy<AudioSystem>]
public sealed class AudioListener : Component
{
    /// <summary>Overall volume from 0 to 1.</summary>
    public static float Volume { get => AudioSystem.Of(GameHost.Current).ListenerVolume; set => AudioSystem.Of(GameHost.Current).ListenerVolume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source (they resume where they were).</summary>
    public static bool Pause { get => AudioSystem.Of(GameHost.Current).Paused; set => AudioSystem.Of(GameHost.Current).SetPaused(value); }
}
