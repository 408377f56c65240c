using System.Numerics;
using QuarryGuard.Host.Rendering;
using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// Runs the audio sources' clocks once per frame (after the late steps, in real frame time) and drives the sound
/// device when the window opened one. Headless, or where the device does not come up, nothing is heard.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    readonly ComponentSet<AudioSource> _sources;
    // the first one enabled is the one heard from
    readonly ComponentSet<AudioListener> _listeners;
    readonly List<Sound> _oneShots = new();

    public AudioSystem()
    {
        _sources = TakeComponents<AudioSource>();
        _listeners = TakeComponents<AudioListener>(ordered: true);
    }

    internal float ListenerVolume = 1f;
    internal bool Paused;

    public override int Order => 50;

    internal static AudioSystem Of(GameHost host) => host.RequireSystem<AudioSystem>();

    public bool DeviceReady => Audio.Ready;
    /// <summary>
    /// Changes on both open and close, so a sound loaded under an earlier device can be told from a
    /// current one.
    /// </summary>
    internal int DeviceGeneration => Audio.Generation;

    /// <summary>Tries to open the sound device; a machine without one stays silent.</summary>
    public void OpenDevice()
    {
        if (Audio.Ready) return;
        NativeAudioLog.Quiet();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            Audio.Generation++;
            Audio.Ready = true;
            Raylib.SetMasterVolume(ListenerVolume);
        }
        else Log.Info("no sound device is available; the game runs silent");
    }

    public void CloseDevice()
    {
        if (!Audio.Ready) return;
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        Audio.Ready = false;
        Audio.Generation++;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// The flag is stored even without a device, because AfterLateUpdate reads it to stop the
    /// source clocks.
    /// </summary>
    internal void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        if (!Audio.Ready) return;
        for (int i = 0; i < _sources.Count; i++) _sources[i].HoldVoice(paused);
    }

    internal bool ListenerPose(out Vector3 position, out Vector3 right)
    {
        Transform? t = _listeners.Count > 0 ? _listeners[0].Transform : Camera.Main?.Transform;
        if (t == null) { position = default; right = Vector3.UnitX; return false; }
        position = t.Position;
        right = t.Right;
        return true;
    }

    internal void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Audio.Ready || volume <= 0 || !clip.TryGetSound(Audio.Generation, out var sound)) return;
        // An alias shares the clip's samples but plays on its own, so repeated shots can overlap.
        var voice = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(voice, volume * ListenerVolume);
        Raylib.PlaySound(voice);
        _oneShots.Add(voice);
    }

    protected internal override void AfterLateUpdate()
    {
        if (Audio.Ready)
        {
            Raylib.SetMasterVolume(ListenerVolume);
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (!Raylib.IsSoundPlaying(_oneShots[i])) { Raylib.UnloadSoundAlias(_oneShots[i]); _oneShots.RemoveAt(i); }
        }
        if (Paused) return;
        float dt = Time.UnscaledDeltaTime;
        var step = _sources.Snapshot();
        for (int i = 0; i < step.Length; i++) step[i].Advance(dt, this);
    }

    protected internal override void Shutdown() => CloseDevice();
}
