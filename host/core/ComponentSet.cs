namespace QuarryGuard.Host;

/// <summary>
/// The enabled components of one kind that a system keeps: the host puts a component in its set right before its
/// enable step and takes it out right after its disable step, so a component does nothing to be found. The set keeps
/// each member's place itself, so adding, finding and removing take constant time (a removal moves the last member
/// into the hole), or, made ordered, members stay in the order they were enabled (a removal closes the gap).
/// Capacity grows as components of the kind are made, not as they are enabled: switching a pool's copies on in play
/// grows nothing. A destroyed component gives its capacity back.
/// </summary>
internal abstract class ComponentSet
{
    /// <summary>The components this set takes: this class and every class derived from it.</summary>
    internal abstract Type ItemType { get; }
    /// <summary>The system that keeps the set, for messages.</summary>
    internal abstract HostSystem Owner { get; }
    /// <summary>Components of the kind made and not destroyed; the set always has room for this many.</summary>
    internal abstract int Made { get; }
    /// <summary>How many members the set can hold before it grows.</summary>
    internal abstract int Capacity { get; }

    /// <summary>Members now.</summary>
    internal abstract int MemberCount { get; }
    internal abstract Component MemberAt(int index);
    /// <summary>Whether <paramref name="c"/> is a member now.</summary>
    internal bool Holds(Component c) => c.SystemSet == this && c.SetIndex >= 0;

    internal abstract void CountMade(Component c);
    internal abstract void Add(Component c);
    internal abstract void Remove(Component c);
    internal abstract void CountDestroyed(Component c);
}

/// <inheritdoc cref="ComponentSet"/>
internal sealed class ComponentSet<T> : ComponentSet where T : Component
{
    readonly HostSystem _owner;
    readonly bool _ordered;
    readonly Action<T>? _added, _removed, _destroyed;
    T[] _items = [];
    T[]? _snapshot;
    int _count, _made;

    /// <param name="owner">the system that keeps the set</param>
    /// <param name="ordered">members stay in the order they were enabled (removals cost the length of the set)</param>
    /// <param name="added">called when a member joins, before its enable step</param>
    /// <param name="removed">called when a member leaves, after its disable step</param>
    /// <param name="destroyed">called when a component of the kind that was made is destroyed, after its destruction step</param>
    internal ComponentSet(HostSystem owner, bool ordered, Action<T>? added, Action<T>? removed, Action<T>? destroyed)
    {
        _owner = owner;
        _ordered = ordered;
        _added = added;
        _removed = removed;
        _destroyed = destroyed;
    }

    internal override Type ItemType => typeof(T);
    internal override HostSystem Owner => _owner;
    internal override int Made => _made;
    internal override int Capacity => _items.Length;

    public int Count => _count;
    internal override int MemberCount => _count;
    internal override Component MemberAt(int index) => this[index];

    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The members as they lie now; valid until the set changes.</summary>
    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    public bool Contains(T c) => Holds(c);

    /// <summary>
    /// A copy of the members, for a pass whose steps may enable, disable or destroy members: the copy is kept and
    /// reused (it grows with the set's capacity), so a pass allocates nothing. One pass at a time uses it.
    /// </summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (_snapshot == null || _snapshot.Length < _items.Length) _snapshot = new T[_items.Length];
        Array.Copy(_items, _snapshot, _count);
        return _snapshot.AsSpan(0, _count);
    }

    internal override void CountMade(Component c)
    {
        _made++;
        if (_made > _items.Length) Grow(_made);
    }

    internal override void CountDestroyed(Component c)
    {
        _made--;
        _destroyed?.Invoke((T)c);
    }

    internal override void Add(Component c)
    {
        if (c.SetIndex >= 0) return;
        if (_count == _items.Length) Grow(_count + 1);
        _items[_count] = (T)c;
        c.SetIndex = _count++;
        _added?.Invoke((T)c);
    }

    internal override void Remove(Component c)
    {
        int i = c.SetIndex;
        if (i < 0) return;
        int last = --_count;
        if (_ordered)
        {
            for (int k = i; k < last; k++)
            {
                _items[k] = _items[k + 1];
                _items[k].SetIndex = k;
            }
        }
        else if (i != last)
        {
            _items[i] = _items[last];
            _items[i].SetIndex = i;
        }
        _items[last] = null!;
        c.SetIndex = -1;
        _removed?.Invoke((T)c);
    }

    void Grow(int atLeast)
    {
        int size = Math.Max(atLeast, Math.Max(4, _items.Length * 2));
        Array.Resize(ref _items, size);
        if (_snapshot != null) Array.Resize(ref _snapshot, size);
    }
}
