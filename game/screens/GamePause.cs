using QuarryGuard.Host;

namespace Menus;

/// <summary>
/// The desktop's pause: the game's time stands still while the window is out of focus and runs again when the
/// focus comes back (unless something else still holds it, such as the pause panel); Escape opens the pause panel
/// and closes it again. The panel's buttons resume, turn the sound on or off (the music and the effects together,
/// the same settings as the start screen's) and quit through the host's usual quit steps, which save the
/// preferences. Escape is left alone while a text field has the keyboard. The autoplay bot plays on out of focus.
/// </summary>
public class GamePause : Component
{
    /// <summary>The key that opens and closes the pause panel.</summary>
    public const Key PanelKey = Key.Escape;

    /// <summary>What the focus hold is known by.</summary>
    public const string FocusHold = "window focus";

    public Pause panel;
    /// <summary>The game's sounds, whose settings the panel's toggle sets; optional.</summary>
    public GameSounds? sounds;

    /// <summary>True while anything holds the game's time (the focus, the panel, a proposal).</summary>
    public static bool IsPaused => TimeHolds.IsHeld;

    /// <summary>True while the window is out of focus.</summary>
    public bool OutOfFocus => TimeHolds.IsHeldBy(FocusHold);

    protected override void OnFocusChanged(bool focused)
    {
        // the autoplay bot needs no focus: a watched or recorded run of it (several at once, say) goes on
        if (!focused && AutoplayBot.Instance.IsAlive()) return;
        if (focused) TimeHolds.Release(FocusHold);
        else TimeHolds.Hold(FocusHold);
    }

    protected override void OnDestroyed() => TimeHolds.Release(FocusHold);

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(PanelKey)) return;
        if (GameHost.Current.GetSystem<InputSystem>()?.KeyboardCaptured?.Invoke() == true) return;
        TogglePanel();
    }

    public void TogglePanel()
    {
        if (panel.IsShownOrAlmost) Resume();
        else OpenPanel();
    }

    public void OpenPanel()
    {
        if (panel.IsShownOrAlmost) return;
        Log.Info("the game is paused (pause panel)");
        panel.Show(null, false, null, true);
    }

    /// <summary>The panel's resume button (and Escape again): the panel hides and the game goes on.</summary>
    public void Resume()
    {
        if (!panel.IsShownOrAlmost) return;
        Log.Info("the game goes on (pause panel closed)");
        panel.Hide(null, null, true);
    }

    /// <summary>The panel's quit button: the host quits after this frame, through its quit steps (preferences saved).</summary>
    public void Quit()
    {
        Log.Info("quit from the pause panel");
        GameHost.Current.Quit();
    }

    /// <summary>Whether any sound is on: the music or the effects.</summary>
    public bool SoundOn => sounds == null || sounds.MusicOn || sounds.EffectsOn;

    /// <summary>The panel's sound toggle: the music and the effects on or off together, kept as the start screen keeps them.</summary>
    public void SetSoundOn(bool on)
    {
        if (sounds == null) return;
        if (sounds.MusicOn != on) sounds.SetMusicOn(on);
        if (sounds.EffectsOn != on) sounds.SetEffectsOn(on);
        sounds.musicToggle?.SetIsOnWithoutNotify(on);
        sounds.effectsToggle?.SetIsOnWithoutNotify(on);
    }

    /// <summary>The panel shows what is in force as it comes up.</summary>
    public void RefreshPanel() => panel.soundToggle?.SetIsOnWithoutNotify(SoundOn);
}
