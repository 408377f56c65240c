using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Room in Jitter2's island sets for the heaps of play. Every body keeps an island (the set of the bodies it touches,
/// directly or not; a resting body's holds itself alone), and Jitter2 grows a set when a merge or a split puts more
/// bodies in it than it has room for: a heap growing past the room of its island allocated in the middle of play.
/// Room for a large heap in every island would hold megabytes of empty sets in a large field, so large sets, made
/// with the pools (<see cref="Reserve"/>), go to the islands that can take in bodies and come back when bodies rest:
///   - before each step (Jitter2's first event in it), every awake island of two bodies or more is given room for
///     twice its bodies and a margin (a merge puts the smaller island into the larger), and one that shrank back to
///     a few gives its large set back; the islands of the bodies woken since the last step
///     room for all of those too (they may meet in one heap in this step), and the islands on top of the island
///     pool room for half the largest awake island (a split moves its smaller side into one of them);
///   - after a body wakes, its island (now joined to the awake bodies it touches) is given the same room, so a row
///     of resting cubes woken against the blade at once joins it in room made for them;
///   - a body that rests alone in its island gives a large set back and takes a small one;
///   - every <see cref="SweepSteps"/> steps, the islands that hold few bodies or none (resting, asleep, or in
///     Jitter2's pool: a merge returns the smaller island there with the set it had, and a removed body's island too)
///     give back a set with more room than their own, whether it was given or grown by Jitter2 itself.
/// So the room held beyond the islands' own is what the heaps out at once take, not the largest each island ever
/// held. In a world whose islands all have a large set's room, the sets with more (for heaps past it) go the same way.
/// A set is given by swapping: the island's bodies are copied into the other set, in the order they had (Jitter2
/// walks them in that order), and the set it had waits for the next swap. Only a heap that outgrows its room within
/// one step, or more islands at once than there are sets, still makes Jitter2 (or the room) allocate.
/// </summary>
internal sealed class IslandRoom
{
    /// <summary>Room a large set has: a heap with the machine and what it pushes.</summary>
    internal const int LargeRoom = JitterReserve.BodiesPerIsland;
    /// <summary>Bodies an island is given room for beyond twice its own.</summary>
    const int Margin = 8;
    /// <summary>Islands on top of the pool looked at before each step: more than a step's splits take.</summary>
    const int PoolWatch = 16;
    /// <summary>Steps between two sweeps of the idle islands (a second of play).</summary>
    const int SweepSteps = 60;
    /// <summary>Sets of an island's own room kept ready, in a world whose islands all have a large set's room, to give
    /// back for sets Jitter2 grew itself.</summary>
    const int OwnSpares = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> PoolOf(World world);

    readonly World _world;
    readonly Stack<HashSet<JBody>> _large = new(), _small = new();
    // sets with more room than a large one (made for the largest heaps, or grown by Jitter2), kept apart so that
    // one is found again for the next heap that large
    readonly List<HashSet<JBody>> _huge = new(16);
    readonly List<JBody> _woken = new(PhysicsWorld.StepListCapacity);
    int _smallRoom, _steps;
    bool _missing;

    public IslandRoom(World world)
    {
        _world = world;
        world.PreStep += _ => BeforeStep();
    }

    /// <summary>Large sets made because none was waiting (a heap past what was made ahead, in play or in a load).</summary>
    internal int Made { get; private set; }

    /// <summary>Large sets waiting to be given.</summary>
    internal int Waiting => _large.Count;

    /// <summary>Every set waiting, large and small (for the census: a set swapped in is not a set grown).</summary>
    internal IEnumerable<HashSet<JBody>> Spare => _large.Concat(_small).Concat(_huge);

    /// <summary>
    /// Room for bodies in the island sets, in the world's islands, in Jitter2's pool and waiting here, beyond an
    /// island's own (for the tests and the soak: it follows the heaps out at once, not how long play went on).
    /// </summary>
    internal long RoomBeyondOwn()
    {
        long room = 0;
        void Add(HashSet<JBody> set) => room += Math.Max(0, set.EnsureCapacity(0) - _smallRoom);
        try
        {
            foreach (var island in _world.Islands) Add(BodiesOf(island));
            foreach (var island in PoolOf(_world)) Add(BodiesOf(island));
        }
        catch (MissingFieldException) { return -1; }
        foreach (var set in Spare) Add(set);
        return room;
    }

    /// <summary>
    /// Makes large sets until <paramref name="sets"/> wait, for islands whose own room is <paramref name="smallRoom"/>
    /// (the room a new body's island gets). A world whose islands all have large room makes a few, to give back for
    /// sets grown past it.
    /// </summary>
    internal void Reserve(int sets, int smallRoom)
    {
        _smallRoom = smallRoom;
        if (_missing) return;
        _large.EnsureCapacity(2 * sets);
        _small.EnsureCapacity(2 * sets);
        _huge.EnsureCapacity(2 * sets);
        // where a large set is an island's own room, a few wait to be given back for grown ones
        int ready = smallRoom >= LargeRoom ? Math.Min(sets, OwnSpares) : sets;
        while (_large.Count < ready) _large.Push(new HashSet<JBody>(LargeRoom));
    }

    /// <summary>A body woke from resting: its island gets room for what it joined and for the bodies woken with it.</summary>
    internal void Woke(JBody body)
    {
        if (_missing) return;
        if (_woken.Count < _woken.Capacity) _woken.Add(body);
        Fit(body.Island, 0);
    }

    /// <summary>A body rests alone in its island: a large set it holds goes back for a small one.</summary>
    internal void Rested(JBody body)
    {
        if (_missing) return;
        try
        {
            var island = body.Island;
            ref var set = ref BodiesOf(island);
            if (set.Count != 1 || !Big(set.EnsureCapacity(0)) || TakeOwn() is not { } own) return;
            Swap(ref set, own);
        }
        catch (MissingFieldException) { _missing = true; }
    }

    void BeforeStep()
    {
        if (_missing) return;
        try
        {
            if (++_steps >= SweepSteps)
            {
                _steps = 0;
                Sweep();
            }
            var active = _world.Islands.Active;
            int largest = 0;
            for (int i = 0; i < active.Length; i++)
            {
                var island = active[i];
                ref var set = ref BodiesOf(island);
                int count = set.Count, need = 2 * count + Margin;
                largest = Math.Max(largest, count);
                int room = set.EnsureCapacity(0);
                // a lone body (a static collider's among them, whose island never takes in another) is left the
                // room it was made with, unless it woke from resting (below)
                if (room < need && count > 1) Give(island, need, make: true);
                // an island that shrank back (a heap taken apart) needs no large set any more
                else if (Big(room) && Few(count) && TakeOwn() is { } own) Swap(ref set, own);
            }
            // the bodies woken since the last step may all meet in one heap: their islands get room for all of them
            int woken = _woken.Count;
            for (int i = 0; i < woken; i++)
                if (_woken[i].IsValid) Fit(_woken[i].Island, woken);
            _woken.Clear();

            // a split puts its smaller side into an island from the pool: the next ones get room for half the
            // largest awake island, from the large sets waiting (a guess: none is made for it)
            int split = (largest + 1) / 2 + Margin, watched = 0;
            if (split <= _smallRoom) return;
            foreach (var island in PoolOf(_world))
            {
                if (++watched > PoolWatch || _large.Count == 0) break;
                if (BodiesOf(island).EnsureCapacity(0) < split) Give(island, split, make: false);
            }
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>More room than an island's own: a set given (or grown by Jitter2) for a heap.</summary>
    bool Big(int room) => room > _smallRoom && room >= LargeRoom;

    /// <summary>
    /// Few enough bodies for an island's own room (for half of it where that is a large set's, so that a heap
    /// crossing the line does not swap sets at every step).
    /// </summary>
    bool Few(int count) => 2 * count + Margin <= (_smallRoom >= LargeRoom ? _smallRoom / 2 : _smallRoom);

    /// <summary>A set of an island's own room waiting, or none.</summary>
    HashSet<JBody>? TakeOwn() =>
        _small.Count > 0 ? _small.Pop() : _smallRoom >= LargeRoom && _large.Count > 0 ? _large.Pop() : null;

    /// <summary>
    /// The islands that hold few bodies (the awake ones are seen at each step) or none, in the world and in Jitter2's
    /// pool but for the top of it (the next splits'), give back a big set for one of their own room.
    /// </summary>
    void Sweep()
    {
        var islands = _world.Islands;
        for (int i = islands.ActiveCount; i < islands.Count; i++)
            if (!GiveBack(islands[i])) return;
        int seen = 0;
        foreach (var island in PoolOf(_world))
            if (++seen > PoolWatch && !GiveBack(island)) return;
    }

    /// <summary>Swaps a big set of an island of few bodies for one of its own room; false when none is waiting.</summary>
    bool GiveBack(Island island)
    {
        ref var set = ref BodiesOf(island);
        if (!Big(set.EnsureCapacity(0)) || !Few(set.Count)) return true;
        if (TakeOwn() is not { } own) return false;
        Swap(ref set, own);
        return true;
    }

    /// <summary>
    /// Gives the island room for twice its bodies and the margin, and for <paramref name="more"/> up to a large set's
    /// room, if it has less.
    /// </summary>
    void Fit(Island island, int more)
    {
        try
        {
            var set = BodiesOf(island);
            int need = 2 * set.Count + Margin;
            need = Math.Max(need, Math.Min(need + more, LargeRoom));
            if (set.EnsureCapacity(0) < need) Give(island, need, make: true);
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>
    /// Swaps a set with room for <paramref name="need"/> bodies into the island: a large one waiting, or, with
    /// <paramref name="make"/>, a new one when none waiting has the room (with at least twice the room the island
    /// had, as Jitter2 would grow it, so that a growing heap takes a new set a few times, not at each step).
    /// </summary>
    void Give(Island island, int need, bool make)
    {
        ref var own = ref BodiesOf(island);
        HashSet<JBody>? room = null;
        if (need <= LargeRoom && _large.Count > 0) room = _large.Pop();
        else
        {
            // the smallest of the huge ones that has the room
            int best = -1;
            for (int i = 0; i < _huge.Count; i++)
                if (_huge[i].EnsureCapacity(0) >= need && (best < 0 || _huge[i].EnsureCapacity(0) < _huge[best].EnsureCapacity(0))) best = i;
            if (best >= 0)
            {
                room = _huge[best];
                _huge[best] = _huge[^1];
                _huge.RemoveAt(_huge.Count - 1);
            }
        }
        if (room == null)
        {
            if (!make) return;
            room = new HashSet<JBody>(Math.Max(Math.Max(need, LargeRoom), need > LargeRoom ? 2 * own.EnsureCapacity(0) : 0));
            Made++;
        }
        Swap(ref own, room);
    }

    /// <summary>Moves the bodies of <paramref name="set"/> into <paramref name="other"/>, in their order, and keeps the emptied set.</summary>
    void Swap(ref HashSet<JBody> set, HashSet<JBody> other)
    {
        foreach (var body in set) other.Add(body);
        set.Clear();
        int room = set.EnsureCapacity(0);
        if (room > LargeRoom) _huge.Add(set);
        else (room == LargeRoom ? _large : _small).Push(set);
        set = other;
    }
}
