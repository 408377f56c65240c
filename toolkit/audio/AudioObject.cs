using QuarryGuard.Host;

namespace QuillonTools.AudioManager;

/// <summary>
/// One audio player: plays a sound on the host's audio source beside it. Built by the manager for its channels,
/// or placed in the world by the game for positioned sound (then given the sound it plays, or given one on its first
/// spatial play, and registered with the manager so volume and mute reach it).
/// </summary>
public class AudioObject : Component
{
    /// <summary>The sound it plays (may be configured on a positioned player).</summary>
    public AudioData? currentAudioData;
    /// <summary>A new request restarts a clip that is already playing.</summary>
    public bool canOverride;
    public Channels channel;

    AudioSource _audioSource = null!;
    float _baseVolume = 1f;

    /// <summary>The host's audio source it plays on.</summary>
    public AudioSource Source => _audioSource;

    /// <summary>The volume of the current play before the global volume.</summary>
    public float BaseVolume => _baseVolume;

    protected override void OnCreate()
    {
        _audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
    }

    protected override void OnStart()
    {
        if (currentAudioData != null) Setup(channel);
    }

    /// <summary>Takes the channel and registers with the manager, if there is one.</summary>
    public void Setup(Channels pChannel)
    {
        channel = pChannel;
        AudioManager.Existing?.AddAudioObject(this);
    }

    public void SetOverride(bool pCanOverride) => canOverride = pCanOverride;

    /// <summary>Plays the sound; a positioned player without a sound yet takes the sound's channel first.</summary>
    public void Play(AudioData pAudioData, float pVolume = AudioManager.Default, float pPitch = AudioManager.Default)
    {
        if (currentAudioData == null && pAudioData.spatialBlend != 0f) Setup(pAudioData.channel);
        currentAudioData = pAudioData;
        Play(pVolume, pPitch);
    }

    /// <summary>Plays the current sound: 999 as volume or pitch stands for the sound's own.</summary>
    public void Play(float pVolume = AudioManager.Default, float pPitch = AudioManager.Default)
    {
        var data = currentAudioData;
        if (data == null)
        {
            Log.Error("there is no AudioData attached to \"" + SceneObject.Name + "\" AudioObject. Can't play audio.");
            return;
        }
        var manager = AudioManager.Instance;
        if (manager == null)
        {
            Log.Error("there is no AudioManager to play \"" + data.ID + "\" on \"" + SceneObject.Name + "\"; nothing is played.");
            return;
        }
        if (!canOverride && !data.multi && _audioSource.clip == data.audioClip && _audioSource.IsPlaying) return;

        var clip = data.PickClip(manager.ClipRandom);
        if (clip == null)
        {
            Log.Error("\"" + data.ID + "\" AudioData has no clip to play on \"" + SceneObject.Name + "\".");
            return;
        }
        _audioSource.clip = clip;
        _baseVolume = pVolume == AudioManager.Default ? data.volume : pVolume;
        _audioSource.volume = _baseVolume * data.volumeRatio * manager.globalVolume;
        _audioSource.pitch = pPitch == AudioManager.Default ? data.pitch : pPitch;
        _audioSource.playOnAwake = data.playOnAwake;
        _audioSource.loop = data.loop;
        _audioSource.spatialBlend = data.spatialBlend;
        _audioSource.Play();
    }

    public void Pause() => _audioSource.Pause();

    /// <summary>Plays again where it was, unless it is playing.</summary>
    public void Resume()
    {
        if (_audioSource.IsPlaying) return;
        if (_audioSource.IsPaused) _audioSource.UnPause();
        else _audioSource.Play();
    }

    public void Stop()
    {
        if (_audioSource.IsPlaying || _audioSource.IsPaused) _audioSource.Stop();
    }

    /// <summary>Applies a new global volume to the current play.</summary>
    public void ChangeVolume(float pVolume)
    {
        if (currentAudioData == null) return;
        _audioSource.volume = _baseVolume * currentAudioData.volumeRatio * pVolume;
    }

    public void Mute(bool pMute) => _audioSource.mute = pMute;

    /// <summary>Changes the volume of the current play as if it had been asked for with <paramref name="pVolume"/> (a music volume setting moves a track that plays on).</summary>
    public void SetVolume(float pVolume)
    {
        _baseVolume = pVolume;
        if (currentAudioData != null) _audioSource.volume = _baseVolume * currentAudioData.volumeRatio * (AudioManager.Existing?.globalVolume ?? 1f);
    }
}
