using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Sextant;

namespace Inspector.Tests;

/// <summary>Declared out of numeric order: drop-downs list values as declared.</summary>
public enum Mood { Calm = 0, Angry = 5, Sleepy = 2 }

/// <summary>A behaviour with a tagged member of every kind the inspector knows, and some it does not.</summary>
public sealed class Tunables : Component
{
    [Sextant.Command(0f, 10f)] public float ranged = 2f;
    [Sextant.Command(0.5f)] public float stepped = 1f;
    [Sextant.Command("")] public float typed = 3f;
    public float untagged = 1f;
    [Sextant.Command(0, 10)] public int rangedInt = 4;
    [Sextant.Command(2)] public int steppedInt = 5;
    [Sextant.Command("")] public int typedInt = 6;
    [Sextant.Command("")] public string words = "hi";
    [Sextant.Command("")] public bool flag;
    [Sextant.Command("")] public Mood mood = Mood.Angry;
    [Sextant.Command("")] public Vector2 flat = new(1, 2);
    [Sextant.Command("")] public Vector3 spot = new(1, 2, 3);
    [Sextant.Command("")] public List<int> list = new();
    [Sextant.Command("")] public string? nothing;

    public readonly List<object?[]> calls = new();

    [Sextant.Command("Grants coins.")]
    void Grant(bool twice, int amount, string reason) => calls.Add(new object?[] { twice, amount, reason });

    [Sextant.Command("")]
    public void WithDefaults(int count = 7, Mood mood = Mood.Sleepy, Vector3 at = default, float scale = 0.5f) =>
        calls.Add(new object?[] { count, mood, at, scale });

    public void NotTagged() { }
}

/// <summary>A behaviour with tagged fields only (its panel goes when it goes).</summary>
public sealed class FieldsOnly : Component
{
    [Sextant.Command(1)] public int lives = 3;
}

/// <summary>A tag on a base method counts for the override.</summary>
public class BaseBehaviour : Component
{
    [Sextant.Command("from the base")] public virtual void Ping() { }
}

public sealed class DerivedBehaviour : BaseBehaviour
{
    public int pings;
    public override void Ping() => pings++;
}

/// <summary>A host running the inspector over a few tagged behaviours, one fixed frame at a time.</summary>
public sealed class InspectorRig : IDisposable
{
    public readonly GameHost Host = new(HostOptions.ForTests());
    public readonly Tunables Tunables;
    public readonly SextantGUI Gui;
    public readonly List<LogEntry> Logged = new();

    public InspectorRig(bool shown = true)
    {
        Log.Logged += Collect;
        Tunables = new SceneObject("Knobs").AddComponent<Tunables>();
        Gui = SextantBuilder.Build(shown: shown);
        Host.RunFrames(2);
    }

    void Collect(LogEntry e) => Logged.Add(e);

    public Minion PanelOf(Component c) => Gui.minions.Single(m => ReferenceEquals(m.mono, c));

    public Agent AgentOf(string field) => PanelOf(Tunables).agents.Single(a => a.field == field && a is not MethodAgent);

    public MethodAgent MethodOf(string name) => PanelOf(Tunables).agents.OfType<MethodAgent>().Single(a => a.field == name);

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose()
    {
        Log.Logged -= Collect;
        Host.Dispose();
    }
}
