namespace QuarryGuard.Host;

/// <summary>
/// The components that run one per-frame step, kept sorted by execution order then age. Components joining or
/// leaving during a pass do not disturb it: joins wait in a pending list merged before the next pass, leaves
/// only clear a bit and are swept after the pass. A pass allocates nothing.
/// </summary>
internal sealed class StepList
{
    readonly byte _bit;
    Component?[] _items = new Component?[256];
    int _count;
    readonly List<Component> _pending = new();
    bool _needsSweep;

    public StepList(StepKind kind) => _bit = (byte)(1 << (int)kind);

    public int Count => _count;
    public bool Iterating { get; private set; }

    public void Add(Component c)
    {
        c.ListedMask |= _bit;
        if ((c.PresentMask & _bit) != 0) return; // still physically here from before a removal this frame
        c.PresentMask |= _bit;
        _pending.Add(c);
    }

    public void Remove(Component c)
    {
        if ((c.ListedMask & _bit) == 0) return;
        c.ListedMask = (byte)(c.ListedMask & ~_bit);
        _needsSweep = true;
    }

    /// <summary>Sweeps leavers and merges joiners, keeping the order.</summary>
    public void Prepare()
    {
        if (_needsSweep) Sweep();
        if (_pending.Count > 0) Merge();
    }

    void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r]!;
            if ((c.ListedMask & _bit) != 0) _items[w++] = c;
            else c.PresentMask = (byte)(c.PresentMask & ~_bit);
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _needsSweep = false;
    }

    void Merge()
    {
        // drop joiners that already left again
        int n = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if ((c.ListedMask & _bit) != 0) _pending[n++] = c;
            else c.PresentMask = (byte)(c.PresentMask & ~_bit);
        }
        _pending.RemoveRange(n, _pending.Count - n);
        if (n == 0) return;
        _pending.Sort(Compare);
        int total = _count + n;
        if (total > _items.Length) Array.Resize(ref _items, Math.Max(total, _items.Length * 2));
        // merge from the back so the array is filled in place
        int a = _count - 1, b = n - 1, w = total - 1;
        while (b >= 0)
        {
            if (a >= 0 && Compare(_items[a]!, _pending[b]) > 0) _items[w--] = _items[a--];
            else _items[w--] = _pending[b--];
        }
        _count = total;
        _pending.Clear();
    }

    internal static readonly Comparison<Component> Compare = static (x, y) =>
    {
        int c = x.TypeInfo.Order.CompareTo(y.TypeInfo.Order);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };

    public void Run(GameHost host, StepKind kind)
    {
        Prepare();
        Iterating = true;
        var items = _items;
        int count = _count;
        var probe = host.Probe;
        var phase = kind switch { StepKind.Physics => FramePhase.PhysicsSteps, StepKind.Update => FramePhase.Update, _ => FramePhase.Late };
        probe?.Enter(phase, null);
        for (int i = 0; i < count; i++)
        {
            var c = items[i]!;
            if ((c.ListedMask & _bit) == 0) continue;
            probe?.Enter(phase, c);
            try
            {
                switch (kind)
                {
                    case StepKind.Update: c.OnUpdate(); break;
                    case StepKind.Physics: c.OnPhysicsStep(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e) { host.ReportStepFailure(c, kind.ToString(), e); }
        }
        Iterating = false;
        probe?.Enter(phase, null);
    }
}
