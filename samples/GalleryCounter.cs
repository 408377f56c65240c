/*
 * Count, bound by name to a button's click, raises the tally before writing it, so the first click
 * already reads "once".
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Samples;

/// <summary>Counts the gallery button's clicks.</summary>
public sealed class GalleryCounter : Component
{
    public Label? label;
    [Configured] int _count;
    public int CountSoFar => _count;

    public void Count()
    {
        _count++;
        if (label != null) label.text = _count == 1 ? "Pressed <b>once</b>" : $"Pressed <b>{_count}</b> times";
    }
}
