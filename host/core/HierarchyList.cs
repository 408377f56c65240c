using System.Collections;

namespace QuarryGuard.Host;

/// <summary>
/// The ordered list of a transform's children or a scene's root objects. Big flat hierarchies (a field of tens of
/// thousands of objects under one parent, as many pooled copies under their holder) move objects in and out mostly at
/// either end: a fresh copy leaves the end of its holder, an idle one its front, a field is released last object first.
/// So the list is a ring: adding, finding and removing near either end is quick (a search runs from both ends at
/// once, and a removal shifts the shorter side), and a list never costs more than half a pass. Entries are distinct
/// objects, compared by reference. Enumerating allocates nothing; changing the list while enumerating it is an error,
/// as with a list.
/// </summary>
public sealed class HierarchyList<T> : IReadOnlyList<T> where T : class
{
    T?[] _items = Array.Empty<T?>();
    int _head, _count, _version;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside 0..{_count - 1}");
            return _items[Slot(index)]!;
        }
    }

    // the capacity is 0 or a power of two, so a slot is found with a mask
    int Slot(int index) => (_head + index) & (_items.Length - 1);

    public void Add(T item) => Insert(_count, item);

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (0..Count), moving the shorter side along.</summary>
    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_count == _items.Length) Grow();
        int mask = _items.Length - 1;
        if (index < _count - index)
        {
            // the front moves one slot back
            Shift(0, index, -1);
            _head = (_head - 1) & mask;
        }
        else
        {
            Shift(index, _count - index, +1);
        }
        _items[(_head + index) & mask] = item;
        _count++;
        _version++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int mask = _items.Length - 1;
        if (index < _count - 1 - index)
        {
            Shift(0, index, +1);
            _items[_head] = null;
            _head = (_head + 1) & mask;
        }
        else
        {
            Shift(index + 1, _count - 1 - index, -1);
            _items[(_head + _count - 1) & mask] = null;
        }
        _count--;
        _version++;
    }

    /// <summary>
    /// Moves the items at places [from, from + length) one slot towards the back (step +1) or the front (step -1).
    /// Each run of slots that wraps round neither for its source nor for its destination is one block copy: the
    /// lists of pooled objects in play are hundreds long, and an item at a time paid a type check and a write
    /// barrier for every slot.
    /// </summary>
    void Shift(int from, int length, int step)
    {
        int size = _items.Length, mask = size - 1;
        if (step > 0)
        {
            // from the back, so that no item is written over before it has moved
            for (int end = from + length; end > from;)
            {
                int lastSource = (_head + end - 1) & mask, lastTarget = (_head + end) & mask;
                int run = Math.Min(end - from, Math.Min(lastSource, lastTarget) + 1);
                Array.Copy(_items, lastSource - run + 1, _items, lastTarget - run + 1, run);
                end -= run;
            }
        }
        else
        {
            for (int start = from, end = from + length; start < end;)
            {
                int source = (_head + start) & mask, target = (_head + start - 1) & mask;
                int run = Math.Min(end - start, size - Math.Max(source, target));
                Array.Copy(_items, source, _items, target, run);
                start += run;
            }
        }
    }

    /// <summary>Removes the item; false when it is not in the list.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Where the item is, searched from both ends at once; -1 when it is not in the list.</summary>
    public int IndexOf(T item)
    {
        int mask = _items.Length - 1;
        for (int front = 0, back = _count - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(_items[(_head + front) & mask], item)) return front;
            if (ReferenceEquals(_items[(_head + back) & mask], item)) return back;
        }
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        _count = 0;
        _version++;
    }

    public T[] ToArray()
    {
        var a = new T[_count];
        for (int i = 0; i < _count; i++) a[i] = _items[Slot(i)]!;
        return a;
    }

    /// <summary>Makes room for <paramref name="capacity"/> items (rounded up to a power of two), so that adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _items.Length) return;
        Resize((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity));
    }

    void Grow() => Resize(Math.Max(4, _items.Length * 2));

    void Resize(int size)
    {
        var bigger = new T?[size];
        for (int i = 0; i < _count; i++) bigger[i] = _items[Slot(i)];
        _items = bigger;
        _head = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        readonly HierarchyList<T> _list;
        readonly int _version;
        int _index;

        internal Enumerator(HierarchyList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
        }

        public readonly T Current => _list._items[_list.Slot(_index)]!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list was changed while it was being enumerated");
            return ++_index < _list._count;
        }

        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
