/*
 * Tests loading, checking, sharing and saving of JSON data assets, and of the pictures and sounds
 * they name. The asset classes at the top supply fields of many kinds, and AssetFolder gives each
 * test a temporary folder with a host over it. A typical test writes files with Write, loads them
 * by name through the static Assets class, and inspects either the object or the file, field and
 * message of the AssetException. Loaded and registered objects are kept by name, so a test that
 * must read from disk again calls Restart first.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>
/// Data may give a value by exact name or by number: 0 is Base, 1 is Boss, 2 is Tuto. Tests rely on
/// these numbers and on the order of names in the error text.
/// </summary>
public enum Foe { Base, Boss, Tuto }

/// <summary>
/// Each lane is its own bit, so the text "Left, Right" reads as 1 | 4 = 5.
/// </summary>
[Flags]
public enum Lanes { None = 0, Left = 1, Middle = 2, Right = 4 }

/// <summary>
/// The initial values matter: a wave written as {"enemyType": 1} keeps count 1 and delay 0.5.
/// </summary>
[Serializable]
public class Wave
{
    public Foe enemyType;
    public int count = 1;
    public float delay = 0.5f;
    public List<Foe> extras = new();
}

/// <summary>
/// A struct, so fields left out of its JSON object stay zero: {"max": 4} gives min 0 and max 4.
/// Error messages list the field names in declared order.
/// </summary>
[Serializable]
public struct Interval
{
    public float min, max;
}

public class FoeStats : DataAsset
{
    public float health = 10;
    public Color tint = Color.White;
    public WavePlan? next; // may point back at a plan that refers to this asset
}

/// <summary>An asset that names sounds.</summary>
public class SoundSet : DataAsset
{
    public AudioClip? main;
    public List<AudioClip> variants = new();
}

/// <summary>
/// Holds many kinds of field, including some that data may not set. Renaming a field or changing
/// its type breaks the JSON rows and the expected messages below, which spell the names out.
/// </summary>
public class WavePlan : DataAsset
{
    public string title = "";
    public int reward;
    public long bigNumber;
    public byte small;
    public bool endless;
    public double precise;
    public Foe leader;
    public Lanes lanes;
    public List<Wave> waves = new();
    /// <summary>
    /// A null in the file leaves an empty array here, whereas optionalLimit, being nullable, takes
    /// the null itself.
    /// </summary>
    public int[] counts = Array.Empty<int>();
    public Interval pause;
    public Vector2 offset;
    public Vector3 spawn;
    public Vector4 weights;
    public Quaternion facing = Quaternion.Identity;
    public Color tint;
    public Color glow;
    public FoeStats? boss;
    public List<FoeStats> roster = new();
    public Picture? map;
    public Dictionary<string, int> bonuses = new();
    public int? optionalLimit;
    /// <summary>
    /// The attribute opens a private field to data under its own name, hiddenScale; the unmarked
    /// private field below it is reported as not existing.
    /// </summary>
    [Configured] float hiddenScale = 1;
    float notConfigured = 7;
    /// <summary>
    /// Being readonly, it is not offered to data, and a file that names it is refused with "has no
    /// field".
    /// </summary>
    public readonly int fixedValue = 3;
    [NonSerialized] public int runtimeOnly;
    public SceneObject? template; // no JSON form: written never, an error if given

    public float HiddenScale { get => hiddenScale; set => hiddenScale = value; }
    public float NotConfigured { get => notConfigured; set => notConfigured = value; }
}

/// <summary>
/// Abstract, so a file loaded as a StageData must name a concrete class in "$type"; loading it
/// directly as TemplateStage needs none.
/// </summary>
public abstract class StageData : DataAsset
{
    public int index;
}

public class TemplateStage : StageData
{
    public string templateName = "";
}

/// <summary>
/// The element type is the abstract base, so each named stage file decides its own class.
/// </summary>
public class StageList : DataAsset
{
    public List<StageData> stages = new();
}

/// <summary>An asset with ranged fields, texts that may and may not be null, and a check of its own.</summary>
public class PacedPlan : DataAsset, ICheckedAsset
{
    /// <summary>
    /// Both ends belong to the range: 60 is taken and 0 is refused. The unit is appended to the
    /// message, as in "from 0.1 to 60 seconds".
    /// </summary>
    [ValueRange(0.1, 60, Unit = "seconds")] public float interval = 1f;
    [ValueRange(1, 100)] public int count = 1;
    /// <summary>
    /// The range holds for each part of the vector, and the error names the part at fault, such as
    /// origin.y.
    /// </summary>
    [ValueRange(-50, 50, Unit = "world units")] public Vector3 origin;
    /// <summary>
    /// Null passes without a range check; a given vector is checked part by part.
    /// </summary>
    [ValueRange(-50, 50)] public Vector3? target;
    /// <summary>
    /// Applied to each element, so [5, 101] fails at shares[1].
    /// </summary>
    [ValueRange(0, 100)] public List<float> shares = new();
    public string label = "";
    /// <summary>
    /// The nullable annotation decides whether null is accepted: it is taken here and refused for
    /// label. The same holds for list elements, in maybeNames against names.
    /// </summary>
    public string? note;
    public List<string> names = new();
    public List<string?> maybeNames = new();
    public float from, to;

    /// <summary>
    /// Covers a rule across two fields that no single range can express. Equal bounds pass; from 2
    /// with to 1 throws. The message begins with file and field in the same form as the loader's
    /// own errors, which RefusedNamingTheField asserts.
    /// </summary>
    public void Check(string file)
    {
        if (from > to) throw new AssetException($"{file}: field 'to': {to} lies below from {from}", file, "to");
    }
}

/// <summary>A host whose assets folder is a fresh temporary folder.</summary>
public sealed class AssetFolder : IDisposable
{
    /// <summary>
    /// A fresh Guid per instance keeps tests that run at the same time out of each other's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "qg-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced by Restart, so a reference taken earlier points at a disposed host.
    /// </summary>
    public GameHost Host;

    public AssetFolder()
    {
        Directory.CreateDirectory(Root);
        Host = NewHost();
    }

    GameHost NewHost()
    {
        // Test options with the assets root moved to the temporary folder; the constructor and
        // Restart both come through here, so each host reads the same place.
        var options = HostOptions.ForTests();
        options.AssetsRoot = Root;
        return new GameHost(options);
    }

    /// <summary>A new host over the same folder: nothing loaded yet.</summary>
    public void Restart()
    {
        // The old host is disposed before the new one is built, so the two are never alive
        // together. The files on disk stay, and that is what the next load reads.
        Host.Dispose();
        Host = NewHost();
    }

    /// <summary>
    /// The name may contain folders, as in "plans/A", which are created as needed. An existing file
    /// is overwritten, so a test can correct a bad asset and load it again. The returned path is
    /// what tests compare with AssetException.File.
    /// </summary>
    public string Write(string name, string json)
    {
        var path = Path.Combine(Root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Runs after the host is gone. A folder that cannot be deleted because of an IOException
        // is left behind rather than failing a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class DataAssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each data row, so folder and
    /// host are not shared between them.
    /// </summary>
    readonly AssetFolder _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes <paramref name="json"/> as the asset <paramref name="name"/>, whose load as a <typeparamref name="T"/>
    /// must be refused naming the file and the field, in that order at the start of its message; the message.
    /// </summary>
    string RefusedNamingTheField<T>(string name, string json, string field) where T : DataAsset
    {
        var file = _f.Write(name, json);
        var e = Assert.Throws<AssetException>(() => Assets.Load<T>(name));
        // The exception must carry file and field as separate properties as well as in its text,
        // so callers need not parse the message.
        Assert.Equal((file, field), (e.File, e.Field));
        Assert.StartsWith($"{file}: field '{field}': ", e.Message);
        return e.Message;
    }

    /// <summary>
    /// Each row is the JSON, the path of the field at fault and a fragment of the message. Paths
    /// join fields and dictionary keys with dots and put list positions, counted from 0, in
    /// brackets: the third wave's count is waves[2].count. A vector with too few numbers is
    /// reported on the whole field, an unknown part on the part itself.
    /// </summary>
    [Theory]
    [InlineData("""{"waves": [{}, {}, {"count": "many"}]}""", "waves[2].count", "expected a number, found a string")]
    [InlineData("""{"waves": [{}, {"enemyType": "Dragon"}]}""", "waves[1].enemyType", "expected a Foe (Base, Boss, Tuto)")]
    [InlineData("""{"waves": [{"enemyType": "boss"}]}""", "waves[0].enemyType", "did you mean 'Boss'")]
    [InlineData("""{"leader": 7}""", "leader", "not one of its values")]
    [InlineData("""{"waves": [{"extras": ["Base", 1.5]}]}""", "waves[0].extras[1]", "expected a whole number")]
    [InlineData("""{"counts": [1, 2.5]}""", "counts[1]", "expected a whole number, found 2.5")]
    [InlineData("""{"reward": 3000000000}""", "reward", "from -2147483648 to 2147483647")]
    [InlineData("""{"small": -1}""", "small", "from 0 to 255")]
    [InlineData("""{"endless": 1}""", "endless", "expected true or false, found 1")]
    [InlineData("""{"title": 5}""", "title", "expected a string, found 5")]
    [InlineData("""{"counts": {"a": 1}}""", "counts", "expected an array, found an object")]
    [InlineData("""{"pause": {"min": 1, "mx": 2}}""", "pause.mx", "Interval has no field 'mx' (its fields: min, max)")]
    [InlineData("""{"pause": [1, 2]}""", "pause", "expected an object (a Interval), found an array")]
    [InlineData("""{"spawn": [1, 2]}""", "spawn", "a Vector3 as an array of 3 numbers")]
    [InlineData("""{"spawn": {"x": 1, "q": 2}}""", "spawn.q", "has no part 'q'")]
    [InlineData("""{"facing": {"x": 0, "y": 0, "z": 0}}""", "facing", "'w' is missing")]
    [InlineData("""{"tint": "12345"}""", "tint", "expected a colour")]
    [InlineData("""{"tint": [1, 0]}""", "tint", "found an array of 2")]
    [InlineData("""{"tint": {"r": 1, "g": 1}}""", "tint", "'b' is missing")]
    [InlineData("""{"boss": 3}""", "boss", "expected an asset name (a FoeStats), found 3")]
    [InlineData("""{"boss": "NoSuchFoe"}""", "boss", "no asset 'NoSuchFoe'")]
    [InlineData("""{"map": "nowhere"}""", "map", "no picture 'nowhere'")]
    [InlineData("""{"Reward": 1}""", "Reward", "did you mean 'reward'")]
    [InlineData("""{"wavez": []}""", "wavez", "WavePlan has no field 'wavez'")]
    [InlineData("""{"reward": 1, "reward": 2}""", "reward", "given twice")]
    [InlineData("""{"template": "x"}""", "template", "cannot be given in data")]
    [InlineData("""{"notConfigured": 1}""", "notConfigured", "has no field")]
    [InlineData("""{"fixedValue": 1}""", "fixedValue", "has no field")]
    [InlineData("""{"runtimeOnly": 1}""", "runtimeOnly", "has no field")]
    [InlineData("""{"name": "Other"}""", "name", "an asset's name is its file name")]
    [InlineData("""{"bonuses": {"a": "x"}}""", "bonuses.a", "expected a number, found a string")]
    [InlineData("""{"boss": "../secret"}""", "boss", "is not a valid name")]
    public void AFieldThatDoesNotFitNamesTheFileTheFieldAndWhatWasExpected(string json, string field, string expected)
    {
        Assert.Contains(expected, RefusedNamingTheField<WavePlan>("plans/Bad", json, field));
    }

    /// <summary>
    /// The numbers fit their types, since 1e30 is a finite float and 2147483647 is the largest int,
    /// so it is the declared range that refuses them and not the conversion. The last row passes
    /// the field checks and fails in PacedPlan.Check.
    /// </summary>
    [Theory]
    [InlineData("""{"interval": 1e30}""", "interval", "1E+30 is not from 0.1 to 60 seconds")]
    [InlineData("""{"interval": 0}""", "interval", "0 is not from 0.1 to 60 seconds")]
    [InlineData("""{"count": 0}""", "count", "0 is not from 1 to 100")]
    [InlineData("""{"count": 2147483647}""", "count", "is not from 1 to 100")]
    [InlineData("""{"origin": [0, 1e30, 0]}""", "origin.y", "1E+30 is not from -50 to 50 world units")]
    [InlineData("""{"target": {"z": -51}}""", "target.z", "-51 is not from -50 to 50")]
    [InlineData("""{"shares": [5, 101]}""", "shares[1]", "101 is not from 0 to 100")]
    [InlineData("""{"label": null}""", "label", "expected a string, found null")]
    [InlineData("""{"names": ["a", null]}""", "names[1]", "expected a string, found null")]
    [InlineData("""{"from": 2, "to": 1}""", "to", "lies below from 2")]
    public void AValueOutsideItsDeclaredRangeOrANullTextIsRefusedNamingTheField(string json, string field, string expected)
    {
        Assert.Contains(expected, RefusedNamingTheField<PacedPlan>("plans/Paced", json, field));
    }

    [Fact]
    public void ValuesAtTheEndsOfTheirRangesAndNullsWhereDeclaredAreTaken()
    {
        // Takes the boundary from both sides: interval at its maximum, count at its minimum,
        // origin at -50 and 50, and from equal to to, which Check lets through.
        _f.Write("plans/Paced", """{"interval": 60, "count": 1, "origin": [-50, 50, 0], "target": null, "shares": [0, 100], "note": null, "maybeNames": [null], "from": 1, "to": 1}""");
        var plan = Assets.Load<PacedPlan>("plans/Paced");
        Assert.Equal((60f, 1, (Vector3?)null), (plan.interval, plan.count, plan.target));
        Assert.Null(plan.note);
        // Assert.Single returns the sole element, so this checks both that the null kept its place
        // in the list and that it is null.
        Assert.Null(Assert.Single(plan.maybeNames));
    }

    [Theory]
    [InlineData("""{"title": }""", "malformed JSON at line 1")]
    [InlineData("{\n  \"title\": \"a\"\n  \"reward\": 1\n}", "malformed JSON at line 3")]
    [InlineData("", "malformed JSON")]
    [InlineData("""[1, 2]""", "expected an object, found an array")]
    [InlineData("""{"$type": "FoeStats"}""", "no class 'FoeStats' that is a WavePlan")]
    public void AMalformedFileIsAnErrorNamingTheFile(string json, string expected)
    {
        var file = _f.Write("Broken", json);
        var e = Assert.Throws<AssetException>(() => Assets.Load<WavePlan>("Broken"));
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(expected, e.Message);
        // TryLoad treats only an absent file as absent
        Assert.Throws<AssetException>(() => Assets.TryLoad<WavePlan>("Broken", out _));
    }

    [Fact]
    public void AMissingAssetIsAnErrorButTryLoadAndExistsSayFalse()
    {
        var e = Assert.Throws<AssetException>(() => Assets.Load<WavePlan>("levels/Missing"));
        // For an absent asset, File holds the path where it was looked for, built from the root,
        // the name and ".json".
        Assert.Equal(Path.Combine(_f.Root, "levels", "Missing.json"), e.File);
        Assert.Contains("not found", e.Message);
        Assert.False(Assets.TryLoad<WavePlan>("levels/Missing", out var none));
        Assert.Null(none);
        Assert.False(Assets.Exists("levels/Missing"));
    }

    /// <summary>
    /// A bad name passed from code is an ArgumentException, raised by Exists as well as Load. The
    /// same kind of name inside a data file is instead an AssetException on the field that holds
    /// it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("")]
    public void NamesCannotReachOutsideTheAssetsFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => Assets.Load<WavePlan>(name));
        Assert.Throws<ArgumentException>(() => Assets.Exists(name));
    }

    [Fact]
    public void AnAssetIsLoadedOnceAndSharedByEveryoneThatNamesIt()
    {
        // The colour is red, green, blue, alpha in hex with an optional leading #. Alpha 80 is
        // 128, hence 128 / 255 in the check below.
        _f.Write("foes/Boss", """{"health": 80, "tint": "#FF000080"}""");
        _f.Write("plans/A", """{"boss": "foes/Boss", "roster": ["foes/Boss", "foes/Boss"]}""");
        _f.Write("plans/B", """{"boss": "foes/Boss"}""");

        var a = Assets.Load<WavePlan>("plans/A");
        Assert.Same(a, Assets.Load<WavePlan>("plans/A"));
        Assert.True(Assets.TryLoad<WavePlan>("plans/A", out var again) && ReferenceEquals(a, again));
        var b = Assets.Load<WavePlan>("plans/B");
        var boss = Assets.Load<FoeStats>("foes/Boss");
        Assert.Same(boss, a.boss);
        Assert.Same(boss, b.boss);
        Assert.All(a.roster, r => Assert.Same(boss, r));
        // The name is the last part of the path the asset was loaded by, without its folder.
        Assert.Equal("Boss", boss.name);
        Assert.Equal(80f, boss.health);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), boss.tint);

        // the same name asked for as another class is an error, not a second object
        var e = Assert.Throws<AssetException>(() => Assets.Load<WavePlan>("foes/Boss"));
        // The object is already held as a FoeStats, and the request for another class fails rather
        // than reading the file a second time.
        Assert.Contains("is a FoeStats, not a WavePlan", e.Message);

        // a new host loads afresh
        _f.Restart();
        Assert.NotSame(boss, Assets.Load<FoeStats>("foes/Boss"));
    }

    /// <summary>
    /// Loading Plan starts Foe, whose next asks for Plan while Plan is still being read. The loader
    /// has to hand back the unfinished Plan object; starting over would recurse without end, and a
    /// second object would fail the identity check.
    /// </summary>
    [Fact]
    public void AssetsThatReferToEachOtherLoadAsOnePairOfObjects()
    {
        _f.Write("Plan", """{"boss": "Foe"}""");
        _f.Write("Foe", """{"next": "Plan"}""");
        var plan = Assets.Load<WavePlan>("Plan");
        Assert.Same(plan, plan.boss!.next);
    }

    /// <summary>
    /// Plan is half read when Foe fails on health, so the whole chain fails. The corrected file is
    /// then loaded on the same host, without Restart: a Plan or Foe kept from the first attempt
    /// would show up as wrong values or as a second object.
    /// </summary>
    [Fact]
    public void AFailedLoadLeavesNothingHalfReadBehind()
    {
        _f.Write("Plan", """{"boss": "Foe", "reward": 5}""");
        var foeFile = _f.Write("Foe", """{"health": "lots", "next": "Plan"}""");
        var e = Assert.Throws<AssetException>(() => Assets.Load<WavePlan>("Plan"));
        // the fault is reported in the file that holds it, with the file that led there
        Assert.Equal(foeFile, e.File);
        Assert.Equal("health", e.Field);
        // The outer file's field is added to the message only as context; File and Field still
        // point at Foe, where the correction has to be made.
        Assert.Contains("for field 'boss' of", e.Message);

        _f.Write("Foe", """{"health": 3, "next": "Plan"}""");
        var plan = Assets.Load<WavePlan>("Plan");
        Assert.Equal(5, plan.reward);
        Assert.Equal(3f, plan.boss!.health);
        Assert.Same(plan, plan.boss.next);
    }

    [Fact]
    public void HandWrittenFormsReadAsExpected()
    {
        // Nothing has made the maps folder yet, so SavePng must create it.
        new Picture(2, 1).SavePng(Path.Combine(_f.Root, "maps", "Field.png"));
        _f.Write("Plan", """
            {
              // comments and trailing commas are allowed in hand-written files
              "leader": 1,
              "lanes": "Left, Right",
              "waves": [
                {"enemyType": "Tuto", "count": 3, "extras": [0, "Boss"]},
                {"enemyType": 1},
              ],
              "offset": {"x": 2},
              "spawn": {"x": 1, "y": 2, "z": 3},
              "weights": [1, 2, 3, 4],
              "facing": [0, 0, 0, 1],
              "tint": [1, 0.5, 0.25],
              "glow": {"r": 0.1, "g": 0.2, "b": 0.3, "a": 0.4},
              "pause": {"max": 4},
              "map": "maps/Field",
              "optionalLimit": null,
              "hiddenScale": 2.5,
              "counts": null,
            }
            """);
        var p = Assets.Load<WavePlan>("Plan");
        Assert.Equal(Foe.Boss, p.leader);
        Assert.Equal(Lanes.Left | Lanes.Right, p.lanes);
        Assert.Equal(2, p.waves.Count);
        Assert.Equal((Foe.Tuto, 3, 0.5f), (p.waves[0].enemyType, p.waves[0].count, p.waves[0].delay));
        // Names and numbers may be mixed in one list: 0 reads as Base beside "Boss".
        Assert.Equal(new[] { Foe.Base, Foe.Boss }, p.waves[0].extras);
        Assert.Equal((Foe.Boss, 1), (p.waves[1].enemyType, p.waves[1].count)); // left-out fields keep their defaults
        // Vector parts left out of the object form are 0. A quaternion gets no such default:
        // without 'w' it is refused.
        Assert.Equal(new Vector2(2, 0), p.offset);
        Assert.Equal(new Vector3(1, 2, 3), p.spawn);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.weights);
        Assert.Equal(Quaternion.Identity, p.facing);
        // A colour given as three numbers gets alpha 1.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), p.tint);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), p.glow);
        Assert.Equal((0f, 4f), (p.pause.min, p.pause.max));
        // The field holds the same shared picture object that LoadPicture returns for that name.
        Assert.Same(Assets.LoadPicture("maps/Field"), p.map);
        Assert.Equal((2, 1), (p.map!.Width, p.map.Height));
        Assert.Null(p.optionalLimit);
        // Checked through the property because the configured field itself is private.
        Assert.Equal(2.5f, p.HiddenScale);
        Assert.Empty(p.counts);
        Assert.Equal("", p.title);
    }

    [Fact]
    public void EverythingRoundTripsThroughSave()
    {
        var boss = DataAsset.Create<FoeStats>();
        boss.health = 123.25f;
        // A colour is written as hex only if no precision is lost. Here 0.3 * 255 = 76.5 is not a
        // whole byte, so hex would change the value.
        boss.tint = new Color(0.3f, 0.6f, 0.9f, 1); // not exact as text: written as floats
        // Registering gives the object the name under which Save writes references to it; without
        // one, saving the plan would fail.
        Assets.Register("foes/Boss", boss);
        var map = new Picture(3, 2);
        map.SetPixel(1, 1, Color.Red);
        Assets.Register("maps/Field", map);

        var plan = DataAsset.Create<WavePlan>();
        plan.title = "Wave \"one\" ✓";
        plan.reward = -40;
        plan.bigNumber = long.MaxValue;
        plan.small = 255;
        plan.endless = true;
        plan.precise = 0.1;
        plan.leader = Foe.Tuto;
        plan.lanes = Lanes.Left | Lanes.Middle;
        // The second wave holds awkward values: the enum value cast from its number, a count of 0
        // that differs from the default 1, and 1/3, which has no finite decimal form and must
        // still come back as the same float.
        plan.waves = new List<Wave>
        {
            new() { enemyType = Foe.Boss, count = 2, delay = 1.75f, extras = { Foe.Base, Foe.Tuto } },
            new() { enemyType = (Foe)2, count = 0, delay = 1f / 3f },
        };
        plan.counts = new[] { 3, 1, 4 };
        plan.pause = new Interval { min = 0.5f, max = 2 };
        plan.offset = new Vector2(-1, 2);
        plan.spawn = new Vector3(0.1f, -2.5f, 1e-7f);
        plan.weights = new Vector4(1, 2, 3, 4);
        plan.facing = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        // Each part is a whole byte, so this one is saved as the hex text asserted below.
        plan.tint = Color.FromHex("336699CC");
        // A part above 1 does not fit a hex byte, which forces the number form.
        plan.glow = new Color(2f, 0.5f, 0, 0.123f); // brighter than 1
        plan.boss = boss;
        plan.roster = new List<FoeStats> { boss, boss };
        plan.map = map;
        plan.bonuses = new Dictionary<string, int> { ["combo"] = 5, ["streak"] = -1 };
        plan.optionalLimit = 9;
        plan.HiddenScale = 0.75f;
        // Set to a value other than the default so that its absence from the text and the 0 after
        // loading show it was skipped.
        plan.runtimeOnly = 99;

        // The plan's text holds just the names of boss and map, so both need files of their own at
        // matching paths before Restart drops the registered objects.
        Assets.Save(boss, Path.Combine(_f.Root, "foes", "Boss.json"));
        map.SavePng(Path.Combine(_f.Root, "maps", "Field.png"));
        var planFile = Path.Combine(_f.Root, "plans", "Round.json");
        Assets.Save(plan, planFile);
        var text = File.ReadAllText(planFile);
        Assert.Contains("\"tint\": \"336699CC\"", text);
        Assert.Contains("\"boss\": \"foes/Boss\"", text);
        Assert.Contains("\"leader\": \"Tuto\"", text);
        Assert.DoesNotContain("runtimeOnly", text);
        Assert.DoesNotContain("template", text);

        _f.Restart(); // nothing registered or cached: everything comes from the files
        var back = Assets.Load<WavePlan>("plans/Round");
        Assert.Equal("Round", back.name);
        Assert.Equal(plan.title, back.title);
        Assert.Equal((plan.reward, plan.bigNumber, plan.small, plan.endless, plan.precise), (back.reward, back.bigNumber, back.small, back.endless, back.precise));
        Assert.Equal((plan.leader, plan.lanes), (back.leader, back.lanes));
        Assert.Equal(2, back.waves.Count);
        for (int i = 0; i < 2; i++)
        {
            // Compared field by field because Wave is a class without its own equality; two equal
            // waves would otherwise count as different objects.
            Assert.Equal((plan.waves[i].enemyType, plan.waves[i].count, plan.waves[i].delay), (back.waves[i].enemyType, back.waves[i].count, back.waves[i].delay));
            Assert.Equal(plan.waves[i].extras, back.waves[i].extras);
        }
        Assert.Equal(plan.counts, back.counts);
        Assert.Equal(plan.pause, back.pause);
        Assert.Equal((plan.offset, plan.spawn, plan.weights, plan.facing), (back.offset, back.spawn, back.weights, back.facing));
        Assert.Equal((plan.tint, plan.glow), (back.tint, back.glow));
        Assert.Equal(boss.health, back.boss!.health);
        Assert.Equal(boss.tint, back.boss.tint);
        // The two roster entries and the boss field were one object before saving and must be one
        // object again, since all three are stored as the same name.
        Assert.All(back.roster, r => Assert.Same(back.boss, r));
        Assert.Equal(Color.Red, back.map!.GetPixel(1, 1));
        Assert.Equal(plan.bonuses, back.bonuses);
        Assert.Equal(9, back.optionalLimit);
        Assert.Equal(0.75f, back.HiddenScale);
        Assert.Equal(0, back.runtimeOnly);

        // saving what was loaded gives the same file again
        var again = Path.Combine(_f.Root, "plans", "Again.json");
        // Needs a fixed field order and stable number text, and needs loaded assets to remember
        // the names they came from, such as foes/Boss.
        Assets.Save(back, again);
        Assert.Equal(text, File.ReadAllText(again));
    }

    [Fact]
    public void SavingAReferenceToAnAssetWithNoNameIsAnError()
    {
        var plan = DataAsset.Create<WavePlan>("Plan");
        // Created without a name and never registered, so there is nothing to write in its place.
        plan.roster.Add(DataAsset.Create<FoeStats>());
        var e = Assert.Throws<AssetException>(() => Assets.Save(plan, Path.Combine(_f.Root, "Plan.json")));
        Assert.Contains("field 'roster[0]'", e.Message);
        // The failure must leave no file behind, not even a partial one that a later load would
        // find.
        Assert.False(File.Exists(Path.Combine(_f.Root, "Plan.json")));
    }

    /// <summary>
    /// "$type" accepts the bare class name as well as the name with its namespace, as the first two
    /// files show. The third omits it.
    /// </summary>
    [Fact]
    public void AFileNamesTheClassOfAnAbstractAssetWithType()
    {
        _f.Write("stages/One", """{"$type": "TemplateStage", "index": 1, "templateName": "Quarry"}""");
        _f.Write("stages/Two", """{"$type": "Host.Tests.TemplateStage", "index": 2}""");
        _f.Write("stages/Plain", """{"index": 3}""");
        _f.Write("Stages", """{"stages": ["stages/One", "stages/Two"]}""");

        var list = Assets.Load<StageList>("Stages");
        var one = Assert.IsType<TemplateStage>(list.stages[0]);
        Assert.Equal((1, "Quarry"), (one.index, one.templateName));
        Assert.Equal(2, list.stages[1].index);
        // Asking by the base class returns the object already loaded, because a TemplateStage is a
        // StageData.
        Assert.Same(one, Assets.Load<StageData>("stages/One"));
        // a concrete class needs no "$type"; an abstract one does
        Assert.Equal(3, Assets.Load<TemplateStage>("stages/Plain").index);
        _f.Write("stages/Vague", """{"index": 4}""");
        var e = Assert.Throws<AssetException>(() => Assets.Load<StageData>("stages/Vague"));
        Assert.Contains("\"$type\"", e.Message);

        // and Save writes it, so the file loads back as the same class
        Assets.Save(one, Path.Combine(_f.Root, "stages", "Copy.json"));
        Assert.IsType<TemplateStage>(Assets.Load<StageData>("stages/Copy"));
    }

    /// <summary>
    /// A class of a module loaded after the first lookup, which knows the data assets only through this test module
    /// (its class derives from one of this module's): the lookup finds it.
    /// </summary>
    [Fact]
    public void AFileNamesAClassOfAModuleLoadedLaterThatKnowsTheAssetsOnlyThroughAnother()
    {
        // Makes the loader look up a class name before the new assembly exists, so a list of
        // classes remembered from this first lookup would miss FarStage.
        _f.Write("stages/Early", """{"$type": "TemplateStage", "index": 1}""");
        Assert.IsType<TemplateStage>(Assets.Load<StageData>("stages/Early"));

        // The assembly name is unique per run, so it cannot coincide with one already loaded in
        // the process.
        var name = "LaterStages" + Guid.NewGuid().ToString("N");
        // Builds a real assembly image in memory, with one public class derived from
        // TemplateStage, and loads it from the bytes without a file on disk.
        var builder = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName(name), typeof(object).Assembly);
        var type = builder.DefineDynamicModule(name).DefineType("Later.FarStage", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Class, typeof(TemplateStage));
        type.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
        type.CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        var later = System.Reflection.Assembly.Load(image.ToArray());
        // Guards the premise of the test: the new assembly does not reference the assembly of
        // DataAsset directly. If it did, a search limited to direct references would pass too.
        Assert.DoesNotContain(later.GetReferencedAssemblies(), r => r.Name == typeof(DataAsset).Assembly.GetName().Name);

        _f.Write("stages/Far", """{"$type": "FarStage", "index": 5}""");
        var far = Assets.Load<StageData>("stages/Far");
        Assert.Equal(("Later.FarStage", 5), (far.GetType().FullName, far.index));
        // The class must come from the assembly just loaded, not merely carry the same full name.
        Assert.Same(later, far.GetType().Assembly);
    }

    /// <summary>
    /// Nothing is written to disk for the boss or the picture, so registration alone has to satisfy
    /// Exists, Load and the names given in fields.
    /// </summary>
    [Fact]
    public void RegisteredAssetsAndPicturesAreWhatLoadsAndFieldsGet()
    {
        var boss = DataAsset.Create<FoeStats>();
        Assets.Register("foes/Boss", boss);
        Assert.Equal("Boss", boss.name);
        Assert.True(Assets.Exists("foes/Boss"));
        Assert.Same(boss, Assets.Load<FoeStats>("foes/Boss"));
        var pic = new Picture(1, 1);
        Assets.Register("maps/Tiny", pic);
        _f.Write("Plan", """{"boss": "foes/Boss", "map": "maps/Tiny"}""");
        var plan = Assets.Load<WavePlan>("Plan");
        Assert.Same(boss, plan.boss);
        Assert.Same(pic, plan.map);
    }

    /// <summary>
    /// Writes a minimal mono 16-bit PCM WAV, 2 bytes a frame. The first size counts what follows
    /// it: 36 header bytes plus the samples, so 4000 frames give 36 + 8000 = 8036. The casts to
    /// short matter, since BinaryWriter would write an int as 4 bytes and shift the header. The u8
    /// literals go out as raw bytes, without the length prefix a string would get.
    /// </summary>
    static void WriteWav(string path, int frames, int rate = 8000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // A sine peaking at 12000 stays well inside the range of a short.
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.3) * 12000));
    }

    [Fact]
    public void SoundsLoadOnceByNameAndAssetFieldsNameThem()
    {
        WriteWav(Path.Combine(_f.Root, "sounds", "beep.wav"), 4000);
        WriteWav(Path.Combine(_f.Root, "sounds", "boop.wav"), 2000);
        var beep = Assets.LoadSound("sounds/beep");
        Assert.Same(beep, Assets.LoadSound("sounds/beep"));
        Assert.Equal(("beep", 1, 8000), (beep.Name, beep.Channels, beep.Frequency));
        // Length is in seconds: 4000 frames at 8000 a second is 0.5, and boop's 2000 frames give
        // 0.25.
        Assert.Equal(0.5f, beep.Length, 3);

        _f.Write("Set", """{"main": "sounds/beep", "variants": ["sounds/boop", "sounds/beep"]}""");
        var set = Assets.Load<SoundSet>("Set");
        Assert.Same(beep, set.main);
        Assert.Same(beep, set.variants[1]);
        Assert.Equal(0.25f, set.variants[0].Length, 3);
        var saved = Path.Combine(_f.Root, "Saved.json");
        Assets.Save(set, saved);
        // A sound is saved as the name it was loaded by, folder included, although its Name
        // property is just the last part.
        Assert.Contains("\"sounds/boop\"", File.ReadAllText(saved));

        _f.Write("Missing", """{"variants": ["sounds/none"]}""");
        var missing = Assert.Throws<AssetException>(() => Assets.Load<SoundSet>("Missing"));
        Assert.Equal("variants[0]", missing.Field);
        Assert.Contains("no sound 'sounds/none'", missing.Message);
        var bad = Path.Combine(_f.Root, "sounds", "bad.wav");
        File.WriteAllText(bad, "not a wave");
        var e = Assert.Throws<AssetException>(() => Assets.LoadSound("sounds/bad"));
        // Content that is not a WAV is reported with the path of the file that was opened, both as
        // File and within the message.
        Assert.Equal(bad, e.File);
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void PicturesLoadOnceAndABadOneNamesItsFile()
    {
        var pic = new Picture(4, 3);
        // The alpha is chosen to survive 8-bit storage: 0.2 * 255 = 51, so it reads back as
        // exactly 51 / 255.
        pic.SetPixel(3, 2, new Color(0, 0, 1, 0.2f));
        pic.SavePng(Path.Combine(_f.Root, "levels", "Level01.png"));
        var loaded = Assets.LoadPicture("levels/Level01");
        Assert.Same(loaded, Assets.LoadPicture("levels/Level01"));
        Assert.Equal("Level01", loaded.Name);
        Assert.Equal((4, 3), (loaded.Width, loaded.Height));
        Assert.Equal(51 / 255f, loaded.GetAlpha(3, 2));

        var bad = Path.Combine(_f.Root, "levels", "Bad.png");
        File.WriteAllText(bad, "not a png");
        var e = Assert.Throws<AssetException>(() => Assets.LoadPicture("levels/Bad"));
        Assert.Equal(bad, e.File);
        Assert.Contains(bad, e.Message);
        // An absent picture raises the same exception type as an unreadable one.
        Assert.Throws<AssetException>(() => Assets.LoadPicture("levels/None"));
    }
}
