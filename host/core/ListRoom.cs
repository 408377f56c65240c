namespace QuarryGuard.Host;

/// <summary>
/// Room in a system's lists for every component of one kind made and not destroyed: a pool fills as its scene is
/// built, so switching its copies on in play grows nothing. A component takes a <see cref="Ticket"/> when it is made
/// and gives it back when it is destroyed.
/// </summary>
internal sealed class ListRoom
{
    readonly Action<int> _ensure;
    int _made;

    /// <param name="ensure">Makes room in the lists for this many (called as components are made, not in play).</param>
    public ListRoom(Action<int> ensure) => _ensure = ensure;

    void Change(int by)
    {
        _made += by;
        if (by > 0) _ensure(_made);
    }

    /// <summary>A component's place in the count.</summary>
    public struct Ticket
    {
        ListRoom? _room;

        // a copy of a template may bring the template's ticket along: taking one overwrites it, as it counts anew
        public void Take(ListRoom room)
        {
            room.Change(1);
            _room = room;
        }

        public void Return()
        {
            _room?.Change(-1);
            _room = null;
        }
    }
}
