using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// A registry of items in no particular order, with adding, finding and removing in constant time: each item keeps
/// its index in the list (through <typeparamref name="TIndex"/>, so one item may sit in several such lists), and a
/// removal moves the last item into the hole. Adding an item already listed, or removing one that is not, does
/// nothing. The order changes with removals; iterate by index, and copy the items first when the pass may add or
/// remove some. Nothing is allocated once the list has grown to its largest size.
/// </summary>
internal sealed class SwapRemoveList<T, TIndex> where T : class where TIndex : IListIndex<T>
{
    readonly List<T> _items;

    public SwapRemoveList(int capacity = 0) => _items = new List<T>(capacity);

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public bool Contains(T item) => TIndex.Get(item) >= 0;

    /// <summary>Lists the item; false when it was listed already.</summary>
    public bool Add(T item)
    {
        if (TIndex.Get(item) >= 0) return false;
        TIndex.Set(item, _items.Count);
        _items.Add(item);
        return true;
    }

    /// <summary>Takes the item out, moving the last item into its place; false when it was not listed.</summary>
    public bool Remove(T item)
    {
        int i = TIndex.Get(item);
        if (i < 0) return false;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            TIndex.Set(moved, i);
        }
        _items.RemoveAt(last);
        TIndex.Set(item, -1);
        return true;
    }

    /// <summary>Makes room for <paramref name="capacity"/> items, so that adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    /// <summary>Takes every item out.</summary>
    public void Clear()
    {
        for (int i = 0; i < _items.Count; i++) TIndex.Set(_items[i], -1);
        _items.Clear();
    }

    /// <summary>The items as they lie now; valid until the list changes.</summary>
    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(_items);

    /// <summary>Copies the items into <paramref name="into"/> (cleared first), for a pass that may change the list.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(_items);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
