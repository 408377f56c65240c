using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.AudioManager;

/// <summary>
/// Plays sounds over a fixed set of channels. Each channel owns a ring of players made at creation: a sound plays on
/// the next player of its channel (the oldest play is the one cut short when all are busy), or on a positioned
/// player the caller gives. Sounds are found by asset, by identifier (the asset's name, spaces as underscores) or by
/// an enumeration value whose name is that identifier. Also pause, resume and stop of a sound, stop of everything,
/// a global volume and mute per channel.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    /// <summary>A volume or pitch argument of this value stands for the sound's own.</summary>
    public const float Default = 999f;
    const int MaxSourcesPerChannel = 999;

    /// <summary>Global volume factor, 0 to 1.</summary>
    public float globalVolume = 1f;
    /// <summary>The channels, configured.</summary>
    public List<ChannelData> channelsData = new();

    [NotCopied] readonly List<Channel> _channels = new();
    [NotCopied] readonly List<AudioData> _allAudioData = new();
    [NotCopied] readonly List<AudioObject> _allAudioObjects = new();

    /// <summary>The built channels, in configured order.</summary>
    public IReadOnlyList<Channel> Channels => _channels;
    /// <summary>Every sound of every channel, in channel order.</summary>
    public IReadOnlyList<AudioData> AllAudioData => _allAudioData;
    /// <summary>Every player: the channels' and the positioned ones that registered.</summary>
    public IReadOnlyList<AudioObject> AllAudioObjects => _allAudioObjects;

    /// <summary>
    /// The draws of the shuffled sounds: a generator of their own, seeded from the run's seed, so a run's play (the
    /// run's generator) is the same with or without sounds.
    /// </summary>
    public DeterministicRandom ClipRandom => _clipRandom;
    [NotCopied] DeterministicRandom _clipRandom = new(0);

    static GameHost? _existingHost;
    static AudioManager? _existing;

    /// <summary>The manager of this run if one was made, without making one.</summary>
    public static AudioManager? Existing =>
        ReferenceEquals(_existingHost, GameHost.Current) && _existing.IsAlive() ? _existing : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!ReferenceEquals(Instance, this)) return;
        _existing = this;
        _existingHost = GameHost.Current;
        _clipRandom = new DeterministicRandom(GameHost.Current.Options.Seed ^ 0x5A0D1E);
        foreach (var data in channelsData) _allAudioData.AddRange(data.audioDataList);
        foreach (var data in channelsData) BuildChannel(data);
    }

    protected override void OnUninstantiate()
    {
        if (ReferenceEquals(_existing, this)) { _existing = null; _existingHost = null; }
    }

    void BuildChannel(ChannelData data)
    {
        // a channel takes its identity from its first sound: without one it has none, and gets no players
        if (data.audioDataList.Count == 0 || data.audioDataList[0] == null)
        {
            Log.Error("AudioManager: channel \"" + data.name + "\" has no AudioData to take its channel from; it gets no audio players and plays nothing.");
            return;
        }
        var identity = data.audioDataList[0].channel;
        var root = new SceneObject(data.name);
        root.Transform.SetParent(Transform, false);
        var channel = new Channel { channel = identity };
        int n = Math.Clamp(data.maxAudioSources, 1, MaxSourcesPerChannel);
        for (int k = 1; k <= n; k++)
        {
            var player = new SceneObject(string.Format("{0}_{1}", data.name, k));
            player.Transform.SetParent(root.Transform, false);
            player.AddComponent<AudioSource>(s => s.playOnAwake = false);
            var audioObject = player.AddComponent<AudioObject>(o =>
            {
                o.canOverride = data.canOverride;
                o.channel = identity;
            });
            channel.audioObjects.Enqueue(audioObject);
            _allAudioObjects.Add(audioObject);
        }
        _channels.Add(channel);
    }

    Channel? ChannelOf(Channels identity)
    {
        for (int i = 0; i < _channels.Count; i++)
            if (_channels[i].channel == identity) return _channels[i];
        return null;
    }

    /// <summary>The first sound whose identifier is <paramref name="pID"/>, or null.</summary>
    public AudioData? Find(string pID)
    {
        for (int i = 0; i < _allAudioData.Count; i++)
        {
            var data = _allAudioData[i];
            if (data != null && string.Equals(data.ID, pID, StringComparison.Ordinal)) return data;
        }
        return null;
    }

    static string NameOf<TEnum>(TEnum value) where TEnum : struct, Enum => EnumNames<TEnum>.Of(value);

    // ---- play ----

    /// <summary>Plays the sound on the next player of its channel.</summary>
    public void Play(AudioData pAudioData, float pVolume = Default, float pPitch = Default)
    {
        var channel = ChannelOf(pAudioData.channel);
        if (channel == null || channel.audioObjects.Count == 0)
        {
            Log.Warning(string.Format("(Play) {0} AudioData was not found.", pAudioData.ID));
            return;
        }
        var player = channel.audioObjects.Dequeue();
        channel.audioObjects.Enqueue(player);
        player.Play(pAudioData, pVolume, pPitch);
        if (pAudioData.spatialBlend != 0f)
            Log.Warning(string.Format("You are currently playing a spatialized audio ({0}) without using the method \"PlaySpatialized\" which can result in weird and unwanted audio behaviours.", pAudioData.ID));
    }

    public void Play(string pID, float pVolume = Default, float pPitch = Default)
    {
        var data = Find(pID);
        if (data == null) { Log.Warning(string.Format("(Play) {0} AudioData ID was not found.", pID)); return; }
        Play(data, pVolume, pPitch);
    }

    public void Play<TEnum>(TEnum pAudioEnumValue, float pVolume = Default, float pPitch = Default) where TEnum : struct, Enum
    {
        var name = NameOf(pAudioEnumValue);
        var data = Find(name);
        if (data == null) { Log.Warning(string.Format("(Play) {0} AudioData was not found or is not an audio enum value.", name)); return; }
        Play(data, pVolume, pPitch);
    }

    /// <summary>Plays the sound on the given (positioned) player.</summary>
    public void PlaySpatialized(AudioData pAudioData, AudioObject pAudioObject, float pVolume = Default, float pPitch = Default) =>
        pAudioObject.Play(pAudioData, pVolume, pPitch);

    public void PlaySpatialized(string pID, AudioObject pAudioObject, float pVolume = Default, float pPitch = Default)
    {
        var data = Find(pID);
        if (data == null) { Log.Warning(string.Format("(Play Spatialized) {0} AudioData ID was not found.", pID)); return; }
        PlaySpatialized(data, pAudioObject, pVolume, pPitch);
    }

    public void PlaySpatialized<TEnum>(TEnum pAudioEnumValue, AudioObject pAudioObject, float pVolume = Default, float pPitch = Default) where TEnum : struct, Enum
    {
        var name = NameOf(pAudioEnumValue);
        var data = Find(name);
        if (data == null) { Log.Warning(string.Format("(Play Spatialized) {0} AudioData was not found or is not an audio enum value.", name)); return; }
        PlaySpatialized(data, pAudioObject, pVolume, pPitch);
    }

    // ---- pause, resume, stop ----

    enum Act { Pause, Resume, Stop }

    static readonly string[] ActNames = { "Pause", "Resume", "Stop" };

    void Apply(Act act, AudioData data)
    {
        for (int c = 0; c < _channels.Count; c++)
        {
            var channel = _channels[c];
            if (channel.channel != data.channel) continue;
            foreach (var player in channel.audioObjects)
            {
                if (!ReferenceEquals(player.currentAudioData, data)) continue;
                if (act == Act.Pause) player.Pause();
                else if (act == Act.Resume) player.Resume();
                else player.Stop();
                return;
            }
        }
        Log.Warning(string.Format("({0}) {1} AudioData was not found or was not currently playing.", ActNames[(int)act], data.ID));
    }

    void Apply(Act act, string id)
    {
        var data = Find(id);
        if (data == null) { Log.Warning(string.Format("({0}) {1} AudioData ID was not found.", ActNames[(int)act], id)); return; }
        Apply(act, data);
    }

    void ApplyEnum<TEnum>(Act act, TEnum value) where TEnum : struct, Enum
    {
        var name = NameOf(value);
        var data = Find(name);
        if (data == null) { Log.Warning(string.Format("({0}) {1} AudioData was not found or is not an audio enum value.", ActNames[(int)act], name)); return; }
        Apply(act, data);
    }

    /// <summary>Pauses the first player of the sound's channel that holds the sound.</summary>
    public void Pause(AudioData pAudioData) => Apply(Act.Pause, pAudioData);
    public void Resume(AudioData pAudioData) => Apply(Act.Resume, pAudioData);
    public void Stop(AudioData pAudioData) => Apply(Act.Stop, pAudioData);
    public void Pause(string pID) => Apply(Act.Pause, pID);
    public void Resume(string pID) => Apply(Act.Resume, pID);
    public void Stop(string pID) => Apply(Act.Stop, pID);
    public void Pause<TEnum>(TEnum pAudioEnumValue) where TEnum : struct, Enum => ApplyEnum(Act.Pause, pAudioEnumValue);
    public void Resume<TEnum>(TEnum pAudioEnumValue) where TEnum : struct, Enum => ApplyEnum(Act.Resume, pAudioEnumValue);
    public void Stops<TEnum>(TEnum pAudioEnumValue) where TEnum : struct, Enum => ApplyEnum(Act.Stop, pAudioEnumValue);

    /// <summary>Stops every player.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _allAudioObjects.Count; i++)
            if (_allAudioObjects[i].IsAlive()) _allAudioObjects[i].Stop();
    }

    // ---- volume and mute ----

    /// <summary>Sets the global volume (clamped to 0..1) and applies it to the players that are playing.</summary>
    public void ChangeVolume(float pVolume)
    {
        globalVolume = Math.Clamp(pVolume, 0f, 1f);
        for (int i = 0; i < _allAudioObjects.Count; i++)
        {
            var player = _allAudioObjects[i];
            if (player.IsAlive() && player.currentAudioData != null && player.Source.IsPlaying) player.ChangeVolume(globalVolume);
        }
    }

    /// <summary>Mutes or unmutes every player of a channel.</summary>
    public void Mute(Channels pChannel, bool pMute)
    {
        for (int i = 0; i < _allAudioObjects.Count; i++)
        {
            var player = _allAudioObjects[i];
            if (player.IsAlive() && player.channel == pChannel) player.Mute(pMute);
        }
    }

    public void MuteAllChannels(bool pMute)
    {
        for (int i = 0; i < _allAudioObjects.Count; i++)
            if (_allAudioObjects[i].IsAlive()) _allAudioObjects[i].Mute(pMute);
    }

    /// <summary>Registers a (positioned) player, so volume, mute and stop reach it.</summary>
    public void AddAudioObject(AudioObject pAudioObject)
    {
        if (!_allAudioObjects.Contains(pAudioObject)) _allAudioObjects.Add(pAudioObject);
    }

    /// <summary>Enumeration value names, made once per value (a name lookup each play would allocate).</summary>
    static class EnumNames<TEnum> where TEnum : struct, Enum
    {
        static readonly Dictionary<TEnum, string> Names = new();

        public static string Of(TEnum value)
        {
            if (!Names.TryGetValue(value, out var name)) Names[value] = name = value.ToString();
            return name;
        }
    }
}
