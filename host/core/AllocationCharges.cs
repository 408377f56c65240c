using System.Text;

namespace QuarryGuard.Host;

/// <summary>
/// A frame probe that charges each piece of work of a frame (component steps, system hooks, routines, destruction)
/// the bytes this thread allocated while it ran, for the allocation benchmark and the tests that hold steady frames
/// to no allocation. Set it as <see cref="GameHost.Probe"/> and wrap each frame in <see cref="Begin"/> and
/// <see cref="End"/>; <see cref="Table"/> then says who allocated.
/// </summary>
public sealed class AllocationCharges : IFrameProbe
{
    readonly Dictionary<(bool, FramePhase, string), Row> _rows = new();
    bool _tagged;
    FramePhase _phase = FramePhase.Outside;
    object? _who;
    long _mark;
    int _frame;
    // the charges of the frame under way, so that the frame can be moved to the other tag once it is over
    readonly List<(FramePhase phase, string who, long bytes)> _thisFrame = new();

    /// <summary>Bytes charged so far, over every frame.</summary>
    public long Total { get; private set; }

    /// <summary>Bytes the probe allocated for its own rows (charged to no one, and not in <see cref="Total"/>).</summary>
    public long OwnBytes { get; private set; }

    public sealed class Row
    {
        /// <summary>The tag the frame was begun with (the benchmark tells frames of play from screens with it).</summary>
        public bool Tagged;
        public string Phase = "", Who = "";
        public long Bytes;
        /// <summary>Frames in which this row was charged.</summary>
        public int Frames;
        internal int LastFrame = -1;
    }

    public void Begin(bool tagged = true)
    {
        _frame++;
        _tagged = tagged;
        _thisFrame.Clear();
        _phase = FramePhase.Outside;
        _who = null;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End() => Enter(FramePhase.Outside, null);

    public void Enter(FramePhase phase, object? who)
    {
        long d = GC.GetAllocatedBytesForCurrentThread() - _mark;
        // the frame loop's own calls after the frame are the caller's business
        if (d > 0 && _phase != FramePhase.Outside)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Charge(d);
            OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        _phase = phase;
        _who = who;
        _mark = GC.GetAllocatedBytesForCurrentThread(); // the bookkeeping above is not charged to anyone
    }

    void Charge(long bytes)
    {
        string who = Label(_who);
        Add(_tagged, _phase, who, bytes);
        _thisFrame.Add((_phase, who, bytes));
        Total += bytes;
    }

    void Add(bool tagged, FramePhase phase, string who, long bytes)
    {
        if (!_rows.TryGetValue((tagged, phase, who), out var row))
            _rows[(tagged, phase, who)] = row = new Row { Tagged = tagged, Phase = phase.ToString(), Who = who };
        row.Bytes += bytes;
        if (row.LastFrame != _frame) { row.LastFrame = _frame; row.Frames++; }
    }

    /// <summary>
    /// Moves the charges of the frame just ended (after <see cref="End"/>) to <paramref name="tagged"/>: a frame found
    /// to be of the other kind once it is over (the benchmark's frame of play that brought a screen up).
    /// </summary>
    public void Retag(bool tagged)
    {
        if (tagged == _tagged) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (phase, who, bytes) in _thisFrame)
        {
            var row = _rows[(_tagged, phase, who)];
            row.Bytes -= bytes;
            if (row.LastFrame == _frame) { row.LastFrame = -1; row.Frames--; }
        }
        foreach (var (phase, who, bytes) in _thisFrame) Add(tagged, phase, who, bytes);
        _tagged = tagged;
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Who did the work: a label as given, a delegate's method (tween callbacks), the host's own components with
    /// the object they sit on (an animator, an effect), the class of anything else (game components, systems).
    /// </summary>
    internal static string Label(object? who) => who switch
    {
        null => "(the loop itself)",
        string label => label,
        Delegate d => MethodName(d.Method),
        Component c when c.GetType().Namespace?.StartsWith("QuarryGuard.Host") == true => $"{c.GetType().Name} on '{c.SceneObject?.Name}'",
        _ => who.GetType().Name,
    };

    static string MethodName(System.Reflection.MethodInfo m)
    {
        var type = m.DeclaringType;
        // a lambda's closure class is nested in the class that wrote the lambda
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<')) type = type.DeclaringType;
        return $"{type?.Name}: {m.Name}";
    }

    /// <summary>The rows charged in frames begun with this tag.</summary>
    public List<Row> Rows(bool tagged = true) => _rows.Values.Where(r => r.Tagged == tagged && r.Frames > 0).ToList();

    /// <summary>The rows of frames begun with this tag, largest first, as a table: part of the frame, who, bytes per frame over <paramref name="frames"/>, frames charged.</summary>
    public string Table(int frames, bool tagged = true)
    {
        var rows = Rows(tagged);
        if (rows.Count == 0) return "  (nothing allocated)\n";
        var sb = new StringBuilder();
        sb.AppendLine($"  {"part of the frame",-20} {"who",-60} {"bytes/frame",12} {"frames",7}");
        foreach (var row in rows.OrderByDescending(r => r.Bytes))
            sb.AppendLine($"  {row.Phase,-20} {row.Who,-60} {row.Bytes / (double)Math.Max(frames, 1),12:0.00} {row.Frames,7}");
        return sb.ToString();
    }
}
