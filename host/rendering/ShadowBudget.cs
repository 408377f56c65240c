namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Watches the drawn frames for the shadows' automatic step-down: the frames are judged in spells of
/// <see cref="SpellSeconds"/>; a spell in which nearly every frame's own work went over its budget (one frame at the
/// target rate) asks for a step down. A frame paced to the target rate takes its budget and a little more (the wait's
/// own overshoot, within <see cref="Tolerance"/>), so a frame longer than that did more work than the budget holds.
/// A single long frame (a level loading, a hitch of the system) does not make a spell; nor do the first seconds of a
/// new window (code compiled on first use, shaders, the first uploads), whose spell is not judged.
/// </summary>
internal sealed class ShadowBudget
{
    /// <summary>The seconds of frames judged together.</summary>
    public const double SpellSeconds = 3.0;

    /// <summary>The share of a spell's frames that must be over budget.</summary>
    const double OverShare = 0.8;

    /// <summary>How far past its budget a paced frame may end without counting as over it.</summary>
    public const double Tolerance = 1.05;

    double _spell;
    int _frames, _over;
    bool _warmingUp;

    /// <summary>Counts one frame that took <paramref name="frameSeconds"/>; true when it closes a spell that was over budget.</summary>
    public bool Observe(double frameSeconds, double budgetSeconds)
    {
        _spell += frameSeconds;
        _frames++;
        if (frameSeconds > budgetSeconds * Tolerance) _over++;
        if (_spell < SpellSeconds) return false;
        bool over = !_warmingUp && _over >= _frames * OverShare;
        Restart();
        return over;
    }

    /// <summary>
    /// Starts a new spell (the quality changed); after <paramref name="warmUp"/> (a new window) the spell is not judged.
    /// </summary>
    public void Restart(bool warmUp = false)
    {
        _spell = 0;
        _frames = _over = 0;
        _warmingUp = warmUp;
    }
}
