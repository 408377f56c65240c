/*
 * Checks that sound sources keep their playing state by the clip's length and the frames run, with
 * no sound device present, and that clips load or are refused. Beep makes clips in memory and
 * Source puts one on an object that stays silent until Play is called. WriteWav makes a small file
 * for the loading test.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class AudioTests : HostTest
{
    /// <summary>
    /// One channel, so the sample count over the rate is the length: 0.5 s at 22050 makes 11025
    /// samples.
    /// </summary>
    static AudioClip Beep(float seconds, int rate = 22050)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 440f * MathF.Tau / rate) * 0.5f;
        return AudioClip.Create("beep", samples, 1, rate);
    }

    /// <summary>
    /// Starting by itself is turned off so that Play marks the start of the timing. The caller's
    /// configure runs last and can override both settings.
    /// </summary>
    static AudioSource Source(AudioClip clip, Action<AudioSource>? configure = null) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s => { s.clip = clip; s.playOnAwake = false; configure?.Invoke(s); });

    [Fact]
    public void PlayingFollowsTheClipsLengthWithoutASoundDevice()
    {
        Assert.False(Audio.Ready);
        var s = Source(Beep(0.5f));
        Assert.Equal(0.5f, s.clip!.Length, 3);
        s.Play();
        Assert.True(s.IsPlaying);
        _host.RunSeconds(0.4f);
        Assert.True(s.IsPlaying);
        _host.RunSeconds(0.15f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PitchLoopPauseAndStop()
    {
        var fast = Source(Beep(1f), s => s.pitch = 2f);
        var looping = Source(Beep(0.25f), s => s.loop = true);
        fast.Play();
        looping.Play();
        // 0.55 s is past the 0.5 s that a 1 s clip takes at pitch 2, and past two rounds of the
        // 0.25 s loop.
        _host.RunSeconds(0.55f);
        Assert.False(fast.IsPlaying); // twice as fast: over after half a second
        Assert.True(looping.IsPlaying);

        looping.Pause();
        Assert.True(looping.IsPaused);
        // Compared exactly afterwards: a paused source must not advance at all, even over a
        // second.
        float at = looping.PlaybackTime;
        _host.RunSeconds(1f);
        Assert.Equal(at, looping.PlaybackTime);
        looping.UnPause();
        Assert.True(looping.IsPlaying);
        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.False(looping.IsPaused);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledAndDisablingStops()
    {
        var clip = Beep(1f);
        // The callback sets just the clip and leaves playOnAwake at its default. No frame runs
        // before the check, so playback starts within AddComponent, after the callback.
        var s = new SceneObject("speaker").AddComponent<AudioSource>(x => x.clip = clip);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        var silent = new SceneObject("empty").AddComponent<AudioSource>();
        Assert.False(silent.IsPlaying); // no clip: nothing to play, nothing fails
        silent.Play();
        silent.PlayOneShot(clip);
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void TimeScaleDoesNotStretchSound()
    {
        var s = Source(Beep(0.5f));
        s.Play();
        // Game time stands still, yet the 0.5 s clip is over after 0.6 s of frames: playback goes
        // by unscaled time.
        Time.TimeScale = 0f;
        _host.RunSeconds(0.6f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void WavFilesLoadAndBadFilesNameThemselves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "click.wav");
            // 4000 frames at 8000 a second are 0.5 s, whatever the number of channels. The clip
            // takes its name from the file name without the extension.
            WriteWav(wav, rate: 8000, channels: 2, frames: 4000);
            var clip = AudioClip.Load(wav);
            Assert.Equal(("click", 2, 8000, 0.5f), (clip.Name, clip.Channels, clip.Frequency, clip.Length));

            var bad = Path.Combine(dir, "noise.ogg");
            File.WriteAllText(bad, "not a sound");
            // The message must hold the full path, so that a failed load can be traced to its
            // file. A missing file keeps its own exception type.
            Assert.Contains(bad, Assert.Throws<InvalidDataException>(() => AudioClip.Load(bad)).Message);
            var other = Path.Combine(dir, "song.mp3");
            File.WriteAllText(other, "x");
            Assert.Contains("neither a WAV nor an OGG", Assert.Throws<InvalidDataException>(() => AudioClip.Load(other)).Message);
            Assert.Throws<FileNotFoundException>(() => AudioClip.Load(Path.Combine(dir, "missing.wav")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ClipsFromSamplesAreChecked()
    {
        // Three samples do not divide into two channels. The next two have whole frames and fail
        // on the channel count and on the rate.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("many", new float[6], 6, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("slow", new float[6], 1, 10));
        Assert.Equal(1.5f, AudioClip.Create("stereo", new float[44100 * 3], 2, 44100).Length, 3);
    }

    /// <summary>
    /// Writes a 44-byte header and 16-bit PCM samples. The size after RIFF is the file's length
    /// less 8, so 36 + 16000 for the test's file. The casts to short choose the two-byte overload
    /// of Write; without them the fields after would shift.
    /// </summary>
    static void WriteWav(string path, int rate, int channels, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = frames * channels * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        for (int i = 0; i < frames * channels; i++) w.Write((short)(i % 200 * 100));
    }
}
