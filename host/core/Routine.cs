using System.Collections;

namespace QuarryGuard.Host;

/// <summary>A running routine. Stop it by handle, with all of its owner's routines, or by deactivating or destroying the owner.</summary>
public sealed class Routine
{
    internal Component Owner;
    // the body running now; the bodies it was nested in wait below it (made only when a routine nests one)
    internal IEnumerator? Top;
    Stack<IEnumerator>? _outer;
    internal object? Waiting;
    internal bool EndOfFrame;
    /// <summary>Deadline of a timed wait, on the scaled or the real clock.</summary>
    internal double Until;
    internal bool UntilIsReal;
    // Started without a handle (Component.LaunchRoutine): nobody outside the scheduler can hold it, so the scheduler
    // reuses it once it is over and out of its lists.
    internal bool Pooled;
    // Over and out of the running list, but still listed for the end of the frame: reused after that pass.
    internal bool ReuseAfterEndOfFrame;
    /// <summary>In the scheduler's running list (a stopped routine stays there until the frame's pass drops it).</summary>
    internal bool Listed;

    /// <summary>Over, held by a handle, and not waiting in the end-of-frame list: a reusable body's routine may begin a new run.</summary>
    internal bool Idle => !IsRunning && !EndOfFrame && !Pooled;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>A pooled routine begins a new run.</summary>
    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
        _outer?.Clear();
        Waiting = null;
        EndOfFrame = false;
        Until = 0;
        UntilIsReal = false;
        ReuseAfterEndOfFrame = false;
        IsRunning = true;
    }

    /// <summary>
    /// Forgets the owner and the bodies of the run that is over, so that they can be collected while it waits for
    /// reuse: a spare routine that kept its owner kept that owner's whole object tree (a level left long ago) alive.
    /// </summary>
    internal void Forget()
    {
        Owner = null!;
        Top = null;
        _outer?.Clear();
        Waiting = null;
    }

    /// <summary>Runs <paramref name="nested"/> until it ends, then goes on with the body that yielded it.</summary>
    internal void Nest(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>The body on top ended: back to the one it was nested in; false when it was the outermost.</summary>
    internal bool Unnest()
    {
        if (_outer == null || _outer.Count == 0) { Top = null; return false; }
        Top = _outer.Pop();
        return true;
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
    }
}
