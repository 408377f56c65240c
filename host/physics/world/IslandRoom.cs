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
///   - a body that rests alone in its island gives a large set back and takes a small one.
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
    int _smallRoom;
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
    /// Makes large sets until <paramref name="sets"/> wait, for islands whose own room is <paramref name="smallRoom"/>
    /// (the room a new body's island gets). A world whose islands all have large room makes none.
    /// </summary>
    internal void Reserve(int sets, int smallRoom)
    {
        _smallRoom = smallRoom;
        if (_missing || smallRoom >= LargeRoom) return;
        _large.EnsureCapacity(2 * sets);
        _small.EnsureCapacity(2 * sets);
        while (_large.Count < sets) _large.Push(new HashSet<JBody>(LargeRoom));
    }

    /// <summary>A body woke from resting: its island gets room for what it joined and for the bodies woken with it.</summary>
    internal void Woke(JBody body)
    {
        if (_missing || _smallRoom >= LargeRoom) return;
        if (_woken.Count < _woken.Capacity) _woken.Add(body);
        Fit(body.Island, 0);
    }

    /// <summary>A body rests alone in its island: a large set it holds goes back for a small one.</summary>
    internal void Rested(JBody body)
    {
        if (_missing || _small.Count == 0) return;
        try
        {
            var island = body.Island;
            ref var set = ref BodiesOf(island);
            if (set.Count != 1 || set.EnsureCapacity(0) < LargeRoom) return;
            Swap(ref set, _small.Pop());
        }
        catch (MissingFieldException) { _missing = true; }
    }

    void BeforeStep()
    {
        if (_missing || _smallRoom >= LargeRoom) return;
        try
        {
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
                else if (room >= LargeRoom && need <= _smallRoom && _small.Count > 0) Swap(ref set, _small.Pop());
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
    /// <paramref name="make"/>, a new one when none waiting has the room.
    /// </summary>
    void Give(Island island, int need, bool make)
    {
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
            room = new HashSet<JBody>(Math.Max(need, LargeRoom));
            Made++;
        }
        Swap(ref BodiesOf(island), room);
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
