using System.Numerics;
using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// Plays a clip: volume, pitch, loop, play on awake (when enabled), spatial blend (0 flat, 1 fully placed in the
/// world relative to the listener), mute. Whether it is playing follows the clip's length in real frame time (sound
/// plays on while the game is paused), with or without a sound device, so game logic behaves the same on a machine
/// without one; there everything is silent and nothing fails.
/// </summary>
[TakenBy<AudioSystem>]
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>0: the same everywhere; 1: panned and faded by its place relative to the listener.</summary>
    public float spatialBlend;
    public bool mute;
    /// <summary>Within this distance a placed sound is at full volume; it fades to nothing at <see cref="maxDistance"/>.</summary>
    public float minDistance = 1f;
    public float maxDistance = 50f;

    float _time;
    bool _playing, _paused;
    AudioClip? _playingClip;
    Sound _voice;
    bool _hasVoice;
    int _voiceGeneration;
    AudioClip? _voiceClip;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0f, _playingClip?.Length ?? clip?.Length ?? 0f);
            if (_playing) Restart();
        }
    }

    public void Play()
    {
        if (clip == null) return;
        _playingClip = clip;
        _time = 0;
        _playing = true;
        _paused = false;
        Restart();
    }

    /// <summary>Plays another clip once over whatever this source plays (a one-shot); silent headless.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f) => AudioSystem.Of(GameHost.Current).PlayOneShot(shot, EffectiveVolume * volumeScale);

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_hasVoice && Audio.Ready) Raylib.PauseSound(_voice);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (_hasVoice && Audio.Ready) Raylib.ResumeSound(_voice);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        if (_hasVoice && Audio.Ready) Raylib.StopSound(_voice);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => ReleaseVoice();

    // the listener's pause: the device voice waits, the source keeps its own state
    internal void HoldVoice(bool hold)
    {
        if (!_hasVoice || !_playing || _paused) return;
        if (hold) Raylib.PauseSound(_voice);
        else Raylib.ResumeSound(_voice);
    }

    internal float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    // the logical clock, the same with or without a device
    internal void Advance(float dt, AudioSystem audio)
    {
        if (!_playing || _paused || _playingClip == null) return;
        float len = _playingClip.Length;
        _time += dt * MathF.Max(0f, pitch);
        if (_time >= len)
        {
            if (loop && len > 0)
            {
                _time %= len;
                Restart();
            }
            else
            {
                _playing = false;
                _time = 0;
            }
        }
        if (_playing && _hasVoice && audio.DeviceReady) ApplyVoice(audio);
    }

    void Restart()
    {
        var audio = AudioSystem.Of(GameHost.Current);
        if (!audio.DeviceReady || _playingClip == null) return;
        if (!EnsureVoice(audio)) return;
        ApplyVoice(audio);
        Raylib.StopSound(_voice);
        Raylib.PlaySound(_voice);
        if (_paused) Raylib.PauseSound(_voice);
    }

    bool EnsureVoice(AudioSystem audio)
    {
        if (_hasVoice && (_voiceGeneration != audio.DeviceGeneration || _voiceClip != _playingClip)) ReleaseVoice();
        if (_hasVoice) return true;
        if (!_playingClip!.TryGetSound(audio.DeviceGeneration, out var sound)) return false;
        _voice = Raylib.LoadSoundAlias(sound);
        _hasVoice = true;
        _voiceGeneration = audio.DeviceGeneration;
        _voiceClip = _playingClip;
        return true;
    }

    void ReleaseVoice()
    {
        if (!_hasVoice) return;
        if (Audio.Ready && _voiceGeneration == Audio.Generation) Raylib.UnloadSoundAlias(_voice);
        _hasVoice = false;
    }

    void ApplyVoice(AudioSystem audio)
    {
        float vol = EffectiveVolume * audio.ListenerVolume;
        float pan = 0.5f;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0 && audio.ListenerPose(out var at, out var right))
        {
            var to = Transform.Position - at;
            float d = to.Length();
            float fade = d <= minDistance ? 1f : d >= maxDistance ? 0f : 1f - (d - minDistance) / MathF.Max(1e-3f, maxDistance - minDistance);
            float side = d > 1e-4f ? Vector3.Dot(to / d, right) : 0f;
            vol *= 1f - blend + blend * fade;
            pan = 0.5f - 0.5f * side * blend; // Raylib: 1 is full left, 0 full right
        }
        Raylib.SetSoundVolume(_voice, vol);
        Raylib.SetSoundPitch(_voice, MathF.Max(0.01f, pitch));
        Raylib.SetSoundPan(_voice, pan);
    }
}
