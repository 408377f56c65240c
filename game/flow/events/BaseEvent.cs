using QuarryGuard.Host;

/// <summary>
/// An event channel: a data asset that raisers hold by reference and call, and that listener components subscribe
/// to while they are enabled. A raise walks the listeners from the last registered to the first, reading the
/// list afresh at each step, so a handler may unregister its own listener (a pooled object released during the
/// raise) without another listener being skipped or called twice; a listener registered during a raise is not
/// called by it.
/// </summary>
public abstract class BaseEvent<T> : DataAsset
{
    /// <summary>A label for debugging.</summary>
    public string Name = "";

    /// <summary>The listeners registered now, in registration order.</summary>
    [NonSerialized] public List<BaseEventListener<T>> listeners = new();

    public virtual void Raise(T type)
    {
        // Index from the end, re-reading the count at every step; a list shortened below the next index by
        // another listener's removal is an error of the caller (the indexer throws).
        for (int i = listeners.Count - 1; i >= 0; i--)
            listeners[i].OnEventRaised(type);
    }

    /// <summary>Appends the listener; registering twice lists it twice.</summary>
    public virtual void RegisterListener(BaseEventListener<T> listener)
    {
        listeners.Add(listener);
        listener.registrations++;
    }

    /// <summary>Removes the first occurrence of the listener; nothing if it is absent.</summary>
    public virtual void UnregisterListener(BaseEventListener<T> listener)
    {
        // Listeners mostly leave near an end of the list: a field's pooled cubes are released last first during a
        // raise, a pool's fresh copy is parked at once, a destroyed level goes first to last. So a listener listed
        // once is searched from both ends at once; with tens of thousands listed, a search from the front made
        // every release a pass over the whole list.
        int i = -1;
        if (listener.registrations > 1) i = listeners.IndexOf(listener);
        else
            for (int front = 0, back = listeners.Count - 1; front <= back; front++, back--)
            {
                if (ReferenceEquals(listeners[back], listener)) { i = back; break; }
                if (ReferenceEquals(listeners[front], listener)) { i = front; break; }
            }
        if (i < 0) return;
        listeners.RemoveAt(i);
        if (listener.registrations > 0) listener.registrations--; // one added to the list by hand was not counted
    }
}

/// <summary>A channel without payload: handlers receive null.</summary>
public class VoidEventSO : BaseEvent<object?>
{
    public override void Raise(object? obj)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
            listeners[i].OnEventRaised(obj);
    }

    /// <summary>Raises the channel (the payload is always null).</summary>
    public void Raise() => Raise(null);
}

/// <summary>A channel carrying a 32-bit integer.</summary>
public class IntEventSO : BaseEvent<int> { }

/// <summary>A channel carrying a 32-bit float.</summary>
public class FloatEventSO : BaseEvent<float> { }

/// <summary>A channel carrying a 3D vector.</summary>
public class Vec3EventSO : BaseEvent<System.Numerics.Vector3> { }
