using QuarryGuard.Host;

namespace QuillonTools.BrumeManager.Advertisements;

/// <summary>
/// The blocking background shown while an ad is on screen: it covers the game (so nothing under it takes a touch)
/// and its close button hands control back early, calling the pending callback once.
/// </summary>
public class LoadingAdsBackground : Component
{
    public Action? callback;

    public void Activate(Action? _callback)
    {
        SceneObject.SetActive(true);
        callback = _callback;
    }

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        callback = null;
    }

    /// <summary>Bound to the background's close button.</summary>
    public void ButtonClose()
    {
        var c = callback;
        callback = null;
        c?.Invoke();
        Deactivate();
    }
}
