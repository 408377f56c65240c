using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// A sound in memory: interleaved samples from -1 to 1, a channel count and a sample rate. Loaded from WAV or OGG
/// files (decoding needs no sound device) or made from samples in code. Its GPU-like twin, the device's sound
/// buffer, is made on first play when a sound device is ready.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;
    Sound _sound;
    bool _hasSound;
    int _deviceGeneration;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int SampleCount => _samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => SampleCount / (float)Frequency;
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>A clip from interleaved samples (-1 to 1), <paramref name="channels"/> of them per frame.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': 1 or 2 channels, not {channels}");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': a sample rate of {frequency} Hz is not usable");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip '{name}': {samples.Length} samples do not divide into {channels} channels", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Reads a WAV or OGG file. Errors name the file.</summary>
    public static unsafe AudioClip Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"sound '{path}' not found", path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".wav" && ext != ".ogg") throw new InvalidDataException($"sound '{path}' is neither a WAV nor an OGG file");
        var bytes = File.ReadAllBytes(path);
        Wave wave;
        fixed (byte* data = bytes)
        {
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* e = extBytes) wave = Raylib.LoadWaveFromMemory((sbyte*)e, data, bytes.Length);
        }
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            throw new InvalidDataException($"sound '{path}' cannot be read (not a valid {ext[1..].ToUpperInvariant()} file)");
        try
        {
            int channels = (int)wave.Channels;
            if (channels > 2) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, 2);
            float* f = Raylib.LoadWaveSamples(wave);
            try
            {
                int n = (int)wave.SampleCount * (int)wave.Channels;
                var samples = new float[n];
                new ReadOnlySpan<float>(f, n).CopyTo(samples);
                return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(f); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>The device's copy of the sound, made on first use while a device is ready.</summary>
    internal unsafe bool TryGetSound(int deviceGeneration, out Sound sound)
    {
        if (_hasSound && _deviceGeneration != deviceGeneration) _hasSound = false;
        if (!_hasSound)
        {
            // 16-bit samples: every backend takes them
            var pcm = new short[_samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(_samples[i] * 32767f, -32768f, 32767f);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)SampleCount, SampleRate = (uint)Frequency, SampleSize = 16, Channels = (uint)Channels, Data = p };
                _sound = Raylib.LoadSoundFromWave(wave);
            }
            _hasSound = _sound.FrameCount > 0;
            _deviceGeneration = deviceGeneration;
        }
        sound = _sound;
        return _hasSound;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
