/*
 * Checks saving to files: single save objects, numbered copies, write conflicts, path rules, the
 * binary form, and stores that keep a record per element. PlayerSave, Weapon and Armoury are small
 * kinds made for these tests, which mostly write with one instance and read into another, so that
 * the compared values come from the file. SaveTests starts a headless host for each test, works in
 * that host's data folder and deletes it afterwards. Failures show in return values and in
 * LogCapture, which has to exist before the call it watches.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns.Datastores;
using QuillonTools.Core.Save;
using Mode = QuillonTools.Core.Save.SerializationManager.ExistingFileResolveMode;

namespace Toolkit.Tests;

public class PlayerSave : SaveData<PlayerSave>
{
    public int coins;
    public string nickname = "";
    public List<int> unlocked = new();
    public Vector3 lastPosition;
    /// <summary>
    /// Private and reached through SecretLevel; the round trip expects its value back, so it counts
    /// as saved data.
    /// </summary>
    [Configured] int secretLevel;
    public int SecretLevel { get => secretLevel; set => secretLevel = value; }
    /// <summary>
    /// Tells a load that fell back to a reset (1) from one that read its file (0).
    /// </summary>
    public int resets;
    /// <summary>
    /// Holds the hook calls in order. Entries of the saving object must not turn up in the loaded
    /// one, where just the two load hooks are expected.
    /// </summary>
    public readonly List<string> hooks = new();

    /// <summary>
    /// Covers coins, nickname and unlocked; lastPosition and secretLevel keep their values, so a
    /// test should not expect a reset to clear them.
    /// </summary>
    public override void ResetData() { coins = 0; nickname = ""; unlocked.Clear(); resets++; }
    protected override void OnBeforeSave() => hooks.Add("before save");
    protected override void OnAfterSave() => hooks.Add("after save");
    protected override void OnBeforeLoad() => hooks.Add("before load");
    protected override void OnAfterLoad() => hooks.Add("after load");
}

/// <summary>
/// An element whose state travels in a Record: ToElementSave fills one for saving, and
/// FromElementSave takes it back, or gets null when the store has no record for this element.
/// </summary>
public class Weapon : ElementSaveable<Weapon.Record>
{
    [Serializable]
    public class Record : ElementSave
    {
        public int level;
        public bool owned;
    }

    public int level = 1;
    public bool owned;
    public bool initialisedFromNothing;

    /// <summary>
    /// The identifier is given by hand so that two weapons made separately can claim the same
    /// record; a generated one would differ between them.
    /// </summary>
    public static Weapon Make(string name, string guid)
    {
        var w = Create<Weapon>(name);
        w._name = name;
        w.guid = guid;
        return w;
    }

    protected override void FromElementSave(Record? save)
    {
        initialisedFromNothing = save == null;
        // Without a record the field defaults stand, so a new weapon has level 1; copying from an
        // empty Record would set it to 0.
        if (save == null) return;
        level = save.level;
        owned = save.owned;
    }

    protected override Record ToElementSave() => new() { level = level, owned = owned };
}

public class Armoury : StoreSaveable<Weapon>
{
    /// <summary>
    /// The save name becomes the store's file name, as in armoury.save. The weapons have to be
    /// added before Initialize, which gives them their records.
    /// </summary>
    public static Armoury Make(string saveName, params Weapon[] weapons)
    {
        var a = Create<Armoury>("armoury");
        a.saveName = saveName;
        a.elements.AddRange(weapons);
        return a;
    }
}

public class SaveTests : IDisposable
{
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly string _data;

    /// <summary>
    /// The host's field initialiser has run before this body, so the folder is that host's. The
    /// path is kept because Dispose needs it after the host is gone.
    /// </summary>
    public SaveTests() => _data = DataFolder.Current;

    public void Dispose()
    {
        _host.Dispose();
        // The folder goes after the host, so that nothing in it is still in use by the host. A
        // missing or busy folder raises an IOException, which must not fail a test that has
        // passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void SaveDataRoundTripsThroughItsFile()
    {
        var save = PlayerSave.Create("player");
        Assert.Equal(Path.Combine(_data, "player.save"), save.FilePath);
        save.coins = 250;
        save.nickname = "Digger";
        save.unlocked.AddRange(new[] { 1, 4 });
        save.lastPosition = new Vector3(1.5f, 0, -2);
        save.SecretLevel = 7;
        save.Save();
        Assert.Equal(new[] { "before save", "after save" }, save.hooks);
        // Saves go through a temporary file beside the target; none may be left after a successful
        // one.
        Assert.False(File.Exists(save.FilePath + ".tmp"));

        var back = PlayerSave.Create("player");
        Assert.True(back.Load());
        Assert.Equal(250, back.coins);
        Assert.Equal("Digger", back.nickname);
        Assert.Equal(new[] { 1, 4 }, back.unlocked);
        Assert.Equal(new Vector3(1.5f, 0, -2), back.lastPosition);
        Assert.Equal(7, back.SecretLevel);
        Assert.Equal(0, back.resets);
        Assert.Equal(new[] { "before load", "after load" }, back.hooks);
        Assert.DoesNotContain("saveFileConfig", File.ReadAllText(save.FilePath)); // where the file lives is not data
    }

    [Fact]
    public void LoadingWithoutAFileResetsTheDataAndWarns()
    {
        using var log = new LogCapture();
        var save = PlayerSave.Create("nobody");
        save.coins = 5;
        Assert.False(save.Load());
        Assert.Equal(0, save.coins);
        Assert.Equal(1, save.resets);
        Assert.Equal($"[Save] Error, can not load from path {save.FilePath}, file does not exist", Assert.Single(log.Warnings));
    }

    [Fact]
    public void ABrokenFileIsReportedAndLeavesTheDataReset()
    {
        using var log = new LogCapture();
        var save = PlayerSave.Create("broken");
        // Broken in two ways: text where coins needs a number, and no closing brace.
        File.WriteAllText(save.FilePath, "{ \"coins\": \"many\" ");
        save.coins = 9;
        Assert.False(save.Load());
        // A failed read clears the object as a missing file does, so the 9 set before the load is
        // gone.
        Assert.Equal(0, save.coins);
        Assert.StartsWith("[Save] Error, fail to load file at " + save.FilePath, Assert.Single(log.Errors));
    }

    [Fact]
    public void ReadingOverAnObjectKeepsTheFieldsTheFileLeavesOut()
    {
        var save = PlayerSave.Create("partial");
        // The key unknown to PlayerSave is skipped, and nickname, absent from the file, keeps its
        // value: a successful load writes over the object without resetting it first.
        File.WriteAllText(save.FilePath, "{ \"coins\": 3, \"someOldField\": true }");
        save.nickname = "kept";
        Assert.True(save.Load());
        Assert.Equal(3, save.coins);
        Assert.Equal("kept", save.nickname);
    }

    [Fact]
    public void IncrementWritesNumberedCopies()
    {
        var data = PlayerSave.Create("mySave");
        var path = data.FilePath;
        // The path passed in stays the same for the three calls, so the number comes from the
        // files already on disk: the plain name while it is free, then 0001, then 0002.
        Assert.True(SerializationManager.SaveToJson(data, path, Mode.Increment));
        Assert.True(File.Exists(Path.Combine(_data, "mySave.save")));
        Assert.True(SerializationManager.SaveToJson(data, path, Mode.Increment));
        Assert.True(File.Exists(Path.Combine(_data, "mySave_0001.save")));
        Assert.True(SerializationManager.SaveToJson(data, path, Mode.Increment));
        Assert.True(File.Exists(Path.Combine(_data, "mySave_0002.save")));
    }

    [Fact]
    public void TheCounterIsReadFromTheFileNameNotTheFolder()
    {
        // The folder's name ends like a counter. Reading the number from the whole path would pick
        // up 0007 and miss the expected mySave_0001.
        var folder = Path.Combine(_data, "slot_0007");
        var path = Path.Combine(folder, "mySave.save");
        var data = PlayerSave.Create(new FileConfiguration(path));
        Assert.True(SerializationManager.SaveToJson(data, path, Mode.Increment));
        Assert.True(SerializationManager.SaveToJson(data, path, Mode.Increment));
        Assert.True(File.Exists(Path.Combine(folder, "mySave_0001.save")));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [FullDeviceFact]
    public void ASaveTheDiskRefusesReturnsFalseKeepsTheOldFileAndIsLoggedOnce()
    {
        using var log = new LogCapture();
        var data = PlayerSave.Create("full");
        data.coins = 1;
        data.Save();
        var before = File.ReadAllText(data.FilePath);
        data.coins = 2;
        // Data is written here first and reaches the real file only when complete, so diverting
        // this path makes the write fail while the old save stays whole.
        var temp = data.FilePath + ".tmp";
        for (int i = 0; i < 2; i++)
        {
            // the temporary file lands on /dev/full, which refuses every write as a full disk does
            File.CreateSymbolicLink(temp, "/dev/full");
            Assert.False(SerializationManager.SaveToJson(data, data.FilePath, Mode.Replace));
            // Made anew because the failed save removed the temporary file, link included;
            // creating a link over an existing one would throw.
            File.CreateSymbolicLink(temp, "/dev/full");
            Assert.False(SerializationManager.SaveToBinary(data, data.FilePath, Mode.Replace));
            Assert.Equal(before, File.ReadAllText(data.FilePath));
            Assert.False(File.Exists(temp));
        }
        // Two rounds of one JSON and one binary save make four failures but a single error: a path
        // that keeps failing is not logged again.
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("[Save] Error, can not write file at " + data.FilePath, error);
        Assert.Contains("No space left on device", error);
        // once the disk takes writes again, saves work and a later failure is logged again
        Assert.True(SerializationManager.SaveToJson(data, data.FilePath, Mode.Replace));
        Assert.Contains("\"coins\": 2", File.ReadAllText(data.FilePath));
        File.CreateSymbolicLink(temp, "/dev/full");
        Assert.False(SerializationManager.SaveToJson(data, data.FilePath, Mode.Replace));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void IgnoreWritesNothingAndLogsTheConflict()
    {
        using var log = new LogCapture();
        var data = PlayerSave.Create("kept");
        data.coins = 1;
        data.Save();
        var before = File.ReadAllText(data.FilePath);
        data.coins = 2;
        Assert.False(SerializationManager.SaveToJson(data, data.FilePath, Mode.Ignore));
        Assert.Equal(before, File.ReadAllText(data.FilePath));
        Assert.Equal("[Save] Error, can not solve conflict with file path name " + data.FilePath, Assert.Single(log.Errors));
    }

    [Fact]
    public void ReplaceOverwritesAndCreatesMissingFolders()
    {
        // The parts join to slots/a/game.dat under the data folder, the extension being given
        // without its dot. The folders do not exist yet, so the save has to create them.
        var config = new FileConfiguration(DirectoryMode.RelativeToPersistentDataPath, "slots/a", "game", "dat");
        var data = PlayerSave.Create(config);
        data.coins = 4;
        data.Save();
        Assert.True(File.Exists(Path.Combine(_data, "slots", "a", "game.dat")));
        var loaded = SerializationManager.LoadFromJson<PlayerSave>(config.GetFilePath())!;
        Assert.Equal(4, loaded.coins);
        data.DeleteFile();
        Assert.False(data.FileExists);
        using var log = new LogCapture();
        // The static load returns null for a missing file and has its own warning text, whereas
        // Load on a save object returns false and resets the data.
        Assert.Null(SerializationManager.LoadFromJson<PlayerSave>(config.GetFilePath()));
        Assert.Equal("[Save] Error, can not load from path " + config.GetFilePath(), Assert.Single(log.Warnings));
    }

    /// <summary>
    /// A save name is a bare file name: both kinds of slash, the parent folder and an empty name
    /// are refused. The backslash is refused even where the system allows it in file names.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("sub\\name")]
    [InlineData("..")]
    [InlineData("")]
    public void SaveNamesThatWouldLeaveTheDataFolderAreRefused(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => PlayerSave.Create(name));
        Assert.Contains("save name", e.Message);
    }

    /// <summary>
    /// The refusal comes from GetFilePath and not from the constructor. The last case starts inside
    /// and climbs out: into a, back to the data folder, then above it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc")]
    [InlineData("a/../../b")]
    public void RelativeFoldersMustStayInsideTheDataFolder(string folder)
    {
        var config = new FileConfiguration(DirectoryMode.RelativeToPersistentDataPath, folder, "x", "save");
        Assert.Throws<ArgumentException>(() => config.GetFilePath());
    }

    [Fact]
    public void FileConfigurationsAndIterations()
    {
        var defaults = new FileConfiguration();
        Assert.Equal(Path.Combine(_data, "mySave.save"), defaults.GetFilePath());
        var full = new FileConfiguration("/tmp/somewhere/level.json");
        Assert.Equal((DirectoryMode.FullPath, "/tmp/somewhere", "level", "json"), (full.directoryMode, full.directory, full.fileName, full.fileExtension));

        // Iterations 0 and 1 both mean the first file, without a suffix; from 2 on, the number is
        // padded to four digits.
        Assert.Equal("name", FileConfiguration.GetFileIterationName("name", 0));
        Assert.Equal("name", FileConfiguration.GetFileIterationName("name", 1));
        Assert.Equal("name_0002", FileConfiguration.GetFileIterationName("name", 2));
        Assert.Equal("name_0012", FileConfiguration.GetFileIterationName("name", 12));

        var twelve = FileConfiguration.CreateIterationFrom(defaults, 12);
        Assert.Equal(Path.Combine(_data, "mySave_0012.save"), twelve.GetFilePath());
        // −1 asks for the next free name: the plain one while mySave.save is missing, and 0002
        // once it exists, since the plain file counts as the first. Mode.Increment numbers its
        // first extra copy 0001 instead.
        Assert.Equal(Path.Combine(_data, "mySave.save"), FileConfiguration.CreateIterationFrom(defaults, -1).GetFilePath());
        File.WriteAllText(defaults.GetFilePath(), "{}");
        Assert.Equal(Path.Combine(_data, "mySave_0002.save"), FileConfiguration.CreateIterationFrom(defaults, -1).GetFilePath());
    }

    [Fact]
    public void TheBinaryFormRoundTrips()
    {
        var data = PlayerSave.Create("bin");
        data.coins = 77;
        data.unlocked.Add(3);
        var path = Path.Combine(_data, "bin.dat");
        Assert.True(SerializationManager.SaveToBinary(data, path, Mode.Replace));
        var back = SerializationManager.LoadFromBinary<PlayerSave>(path)!;
        Assert.Equal(77, back.coins);
        Assert.Equal(new[] { 3 }, back.unlocked);

        using var log = new LogCapture();
        File.WriteAllText(path, "{ \"coins\": 1 }"); // not the binary form
        // Content in the wrong form gives null and one logged error, so a caller has to check for
        // null and need not catch an exception.
        Assert.Null(SerializationManager.LoadFromBinary<PlayerSave>(path));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AStoreSavesEachElementUnderItsIdentifierAndReadsItBack()
    {
        var sword = Weapon.Make("sword", "guid-sword");
        var bow = Weapon.Make("bow", "guid-bow");
        var store = Armoury.Make("armoury", sword, bow);
        store.Initialize();
        Assert.True(sword.initialisedFromNothing); // no file yet: no record
        // The elements share the store's save object, which is how one file carries the records of
        // both.
        Assert.Same(store.storeSave, bow.storeSave);

        // The bow is left alone, so its record holds its defaults and has to come back as level 1,
        // not owned.
        sword.level = 3;
        sword.owned = true;
        store.Save();
        Assert.True(File.Exists(Path.Combine(_data, "armoury.save")));

        // New weapons with the same identifiers stand for a later run; they start from defaults,
        // so level 3 can reach the sword only through the file.
        var sword2 = Weapon.Make("sword", "guid-sword");
        var bow2 = Weapon.Make("bow", "guid-bow");
        var again = Armoury.Make("armoury", sword2, bow2);
        again.Initialize();
        Assert.Equal((3, true), (sword2.level, sword2.owned));
        Assert.Equal((1, false), (bow2.level, bow2.owned));
        Assert.True(sword2.Initialized);
        Assert.Same(sword2, again.GetElementByGuid("guid-sword"));
        Assert.Same(bow2, again.GetElementByName("bow"));
        Assert.Null(again.GetElementByName("axe"));
    }

    [Fact]
    public void StoreRecordsAreFoundByIdentifier()
    {
        var save = StoreSave.Create("records");
        // A missing record reads as an empty string, not null.
        Assert.Equal("", save.GetData("missing"));
        save.SetData("a", "{\"x\":1}");
        // Setting an identifier again replaces its record, so datas still holds one entry.
        save.SetData("a", "{\"x\":2}");
        Assert.Equal("{\"x\":2}", save.GetData("a"));
        Assert.Single(save.datas);
        Assert.NotEqual(Weapon.Make("a", "1").Guid, new Element().Guid);
        // An element given no identifier generates one that parses as a Guid.
        Assert.True(Guid.TryParse(new Element().Guid, out _));
        Assert.Equal("Unnamed", new Element().Name);
    }

    [Fact]
    public void CallbacksWaitForTheInitialisationOrRunAtOnceAfterIt()
    {
        var element = new Element();
        var calls = new List<string>();
        element.AfterInitialization(() => calls.Add("early"));
        Assert.Empty(calls);
        element.Initialize();
        Assert.Equal(new[] { "early" }, calls);
        // The element is already initialised, so the callback runs inside this call and is not put
        // on the waiting list.
        element.AfterInitialization(() => calls.Add("late"));
        Assert.Equal(new[] { "early", "late" }, calls);
        element.Initialize(); // the waiting list was cleared: nothing runs twice
        Assert.Equal(2, calls.Count);
    }
}
