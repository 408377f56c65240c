using QuarryGuard.Host;

namespace QuillonTools.AudioManager;

/// <summary>
/// The audio manager's demonstration: its buttons play two music tracks and two effects, pause and resume the
/// music, mute the music or the effects, and its slider sets the global volume.
/// </summary>
public class AudioExample : Component
{
    /// <summary>The track last asked for, which pause and resume act on.</summary>
    public Music currentMusic = Music.Music_1;
    /// <summary>Shows what plays; optional.</summary>
    public QuarryGuard.Host.Interface.Label? status;

    static AudioManager? Manager => AudioManager.Instance;

    public void PlayMusic1() => PlayMusic(Music.Music_1);
    public void PlayMusic2() => PlayMusic(Music.Music_2);

    public void PlayMusic(Music track)
    {
        currentMusic = track;
        Manager?.Play(track);
        Show("Playing " + track);
    }

    public void PlayLaser() => Manager?.Play(SFX.Laser);
    public void PlayPowerUp() => Manager?.Play(SFX.PowerUp);

    public void PauseMusic()
    {
        Manager?.Pause(currentMusic);
        Show(currentMusic + " paused");
    }

    public void ResumeMusic()
    {
        Manager?.Resume(currentMusic);
        Show("Playing " + currentMusic);
    }

    public void MuteMusic(bool mute) => Manager?.Mute(Channels.Music, mute);
    public void MuteSFX(bool mute) => Manager?.Mute(Channels.SFX, mute);
    public void ChangeVolume(float volume) => Manager?.ChangeVolume(volume);

    void Show(string text)
    {
        if (status != null) status.text = text;
    }
}
