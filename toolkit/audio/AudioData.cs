using QuarryGuard.Host;

namespace QuillonTools.AudioManager;

/// <summary>The channels sounds play on.</summary>
public enum Channels { SFX = 0, Music = 1 }

/// <summary>The example's sound effects; a value names the sound whose identifier equals the value's name.</summary>
public enum SFX { Laser = 0, PowerUp = 1 }

/// <summary>The example's music tracks; a value names the sound whose identifier equals the value's name.</summary>
public enum Music { Music_1 = 0, Music_2 = 1 }

/// <summary>
/// One sound: a clip, or several clips of which each play picks one (in order, at random, or at random without the
/// same clip twice in a row), with the channel that plays it and its default volume, pitch, loop and spatial blend.
/// </summary>
public class AudioData : DataAsset
{
    public enum ShuffleModes { Order = 0, Random = 1, RandomWithoutRepetitions = 2 }

    /// <summary>The sound picks one of <see cref="audioClips"/> on each play.</summary>
    public bool multi;
    /// <summary>The clip when not <see cref="multi"/>.</summary>
    public AudioClip? audioClip;
    public ShuffleModes shuffleMode = ShuffleModes.Order;
    /// <summary>The clips when <see cref="multi"/>.</summary>
    public List<AudioClip> audioClips = new();
    public Channels channel = Channels.SFX;
    public bool playOnAwake;
    public bool loop;
    /// <summary>A factor always applied to the volume.</summary>
    [ValueRange(0, 10)]
    public float volumeRatio = 1f;
    /// <summary>The volume when the caller asks for the default.</summary>
    [ValueRange(0, 1)]
    public float volume = 1f;
    /// <summary>The pitch when the caller asks for the default.</summary>
    [ValueRange(0.05, 10)]
    public float pitch = 1f;
    /// <summary>0 for flat sound, above 0 for sound placed in the world.</summary>
    [ValueRange(0, 1)]
    public float spatialBlend;

    int _currentAudioClipIndex;
    readonly List<AudioClip> _availableAudioClips = new();
    AudioClip? _previousAudioClip;
    bool _enabled;

    string? _idOf;
    string _id = "";

    /// <summary>The asset's name with every space replaced by an underscore.</summary>
    public string ID
    {
        get
        {
            if (!ReferenceEquals(_idOf, name)) { _idOf = name; _id = name.Replace(' ', '_'); }
            return _id;
        }
    }

    /// <summary>Starts the picking afresh: the first clip next in order, every clip available, none drawn yet.</summary>
    public void OnEnable()
    {
        _enabled = true;
        _currentAudioClipIndex = 0;
        _availableAudioClips.Clear();
        _availableAudioClips.AddRange(audioClips);
        _previousAudioClip = null;
    }

    /// <summary>
    /// The clip of the next play: <see cref="audioClip"/>, or one of <see cref="audioClips"/> by the shuffle mode,
    /// drawn from <paramref name="random"/> (the run's generator when none is given); null when there is none.
    /// </summary>
    public AudioClip? PickClip(DeterministicRandom? random = null)
    {
        random ??= GameHost.Current.Random;
        if (!multi) return audioClip;
        if (!_enabled) OnEnable();
        if (audioClips.Count == 0) return null;
        switch (shuffleMode)
        {
            case ShuffleModes.Random:
                return audioClips[random.Range(0, audioClips.Count)];
            case ShuffleModes.RandomWithoutRepetitions:
            {
                // a single clip can only follow itself
                if (_availableAudioClips.Count == 0) return _previousAudioClip ?? audioClips[0];
                var drawn = _availableAudioClips[random.Range(0, _availableAudioClips.Count)];
                if (_previousAudioClip != null) _availableAudioClips.Add(_previousAudioClip);
                _availableAudioClips.Remove(drawn);
                _previousAudioClip = drawn;
                return drawn;
            }
            default:
            {
                if (_currentAudioClipIndex >= audioClips.Count) _currentAudioClipIndex = 0;
                var clip = audioClips[_currentAudioClipIndex];
                _currentAudioClipIndex = (_currentAudioClipIndex + 1) % audioClips.Count;
                return clip;
            }
        }
    }
}

/// <summary>A channel as configured: its name, how many players it gets, whether a play restarts a playing clip, its sounds.</summary>
[Serializable]
public class ChannelData
{
    public string name = "";
    [ValueRange(1, 64)]
    public int maxAudioSources = 1;
    public bool canOverride;
    public List<AudioData> audioDataList = new();
}

/// <summary>A built channel: its identity and its ring of players, the next one to play at the head.</summary>
public class Channel
{
    public Channels channel;
    public Queue<AudioObject> audioObjects = new();
}
