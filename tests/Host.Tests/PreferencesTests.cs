/*
 * Runs the static Prefs calls against a real GameHost and a real prefs.json, checking what is
 * stored, when it is written and how damaged files are treated. The constructor starts a host on a
 * data folder unique to the test, and Restart ends that host and starts another on the same
 * folder, so values read afterwards have come through the file. Writes happen at the end of a
 * frame or at shutdown, and the file is read on first use, so the tests depend on where they place
 * RunFrames, Restart and the first Prefs call. Tests that prepare a file by hand mostly dispose
 * the host first, write the file, then start a new one.
 */
using System.Text.Json.Nodes;
using QuarryGuard.Host;

namespace Host.Tests;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// Fixed for the life of the test object, so hosts made by NewHost share one folder. xUnit
    /// creates a new object per test case, which keeps cases apart.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "qg-prefs-" + Guid.NewGuid().ToString("N"));
    GameHost _host;

    public PreferencesTests() => _host = NewHost();

    GameHost NewHost()
    {
        var options = HostOptions.ForTests();
        options.DataDir = _dataDir;
        return new GameHost(options);
    }

    /// <summary>
    /// Disposing comes first: shutdown runs the quit steps and writes pending changes, and only
    /// then may the next host read the file.
    /// </summary>
    void Restart()
    {
        _host.Dispose();
        _host = NewHost();
    }

    string PrefsFile => Path.Combine(_dataDir, "prefs.json");
    /// <summary>
    /// Looked up through the current host on each use, so after Restart it gives the new host's
    /// store, not the old one.
    /// </summary>
    PreferencesSystem Store => _host.RequireSystem<PreferencesSystem>();

    public void Dispose()
    {
        _host.Dispose();
        // A test that saved nothing may have no folder; the DirectoryNotFoundException this raises
        // is an IOException and is ignored here.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Collects log entries from the moment of the call. The returned list keeps filling until the
    /// caller runs stop, which belongs in a finally block because Log.Logged is static and would
    /// otherwise keep the handler after the test.
    /// </summary>
    static List<LogEntry> CaptureLog(out Action stop)
    {
        var lines = new List<LogEntry>();
        Action<LogEntry> handler = lines.Add;
        Log.Logged += handler;
        stop = () => Log.Logged -= handler;
        return lines;
    }

    [Fact]
    public void ValuesSurviveANewHostWithTheSameDataFolder()
    {
        Prefs.SetInt("Level", 4);
        Prefs.SetInt("MONEY", -25);
        Prefs.SetFloat("volume", 0.3f);
        Prefs.SetString("AppVersion", "1.2.3 \"beta\" ✓");
        Prefs.SetString("empty", "");
        _host.RunFrames(1);
        Assert.True(File.Exists(PrefsFile));

        Prefs.SetInt("Level", 5); // changed after the last frame: written at shutdown
        Restart();
        Assert.Equal(5, Prefs.GetInt("Level"));
        // The default given here differs from the stored value, so a lost key could not pass for a
        // saved one.
        Assert.Equal(-25, Prefs.GetInt("MONEY", 100));
        Assert.Equal(0.3f, Prefs.GetFloat("volume"));
        Assert.Equal("1.2.3 \"beta\" ✓", Prefs.GetString("AppVersion"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
    }

    [Fact]
    public void ValuesSetByQuitStepsAreSaved()
    {
        // OnQuit runs while Restart disposes the host, so this passes only if the store's last
        // write comes after the components' quit steps.
        new SceneObject("quitter").AddComponent<QuitWriter>();
        _host.RunFrames(2);
        Restart();
        Assert.Equal(1, Prefs.GetInt("quitting"));
    }

    sealed class QuitWriter : Component
    {
        protected internal override void OnQuit() => Prefs.SetInt("quitting", 1);
    }

    [Theory]
    [InlineData("int", "float", 3f)]      // an integer read as a float converts
    [InlineData("float", "int", -1f)]     // anything else gives the default
    [InlineData("string", "int", -1f)]
    [InlineData("string", "float", -1f)]
    [InlineData("int", "string", null)]
    [InlineData("float", "string", null)]
    public void AValueReadAsAnotherKindConvertsOnlyFromIntegerToFloat(string stored, string read, float? expected)
    {
        // Stores 3, 2.5 or the text "3". The text looks like a number on purpose: reading it as an
        // int must still give the default, not a parsed 3.
        switch (stored)
        {
            case "int": Prefs.SetInt("k", 3); break;
            case "float": Prefs.SetFloat("k", 2.5f); break;
            default: Prefs.SetString("k", "3"); break;
        }
        switch (read)
        {
            // The default of -1 is never stored, so a result of -1 can only mean that the value
            // was not converted. The string rows ignore expected, which is null for them.
            case "int": Assert.Equal((int)expected!.Value, Prefs.GetInt("k", -1)); break;
            case "float": Assert.Equal(expected!.Value, Prefs.GetFloat("k", -1f)); break;
            default: Assert.Equal("default", Prefs.GetString("k", "default")); break;
        }
    }

    [Fact]
    public void SettingAnotherKindReplacesTheValueAndDeletesAreSaved()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("a", "one");
        Prefs.SetInt("b", 2);
        Prefs.SetInt("c", 3);
        // A key holds one kind at a time: storing "one" dropped the integer 1, so GetInt falls
        // back to 0.
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Equal("one", Prefs.GetString("a"));
        Prefs.DeleteKey("b");
        Assert.False(Prefs.HasKey("b"));
        // No frame has run since the deletion, so it reaches the file through the write at
        // shutdown.
        Restart();
        Assert.Equal("one", Prefs.GetString("a"));
        Assert.False(Prefs.HasKey("b"));
        Assert.Equal(3, Prefs.GetInt("c"));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("a") || Prefs.HasKey("c"));
        Restart();
        Assert.False(Prefs.HasKey("a") || Prefs.HasKey("c"));
    }

    [Fact]
    public void BadKeysAndValuesAreRefusedWhereTheyAreGiven()
    {
        Assert.Throws<ArgumentNullException>(() => Prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Prefs.GetInt(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("f", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("f", float.PositiveInfinity));
        // The refused calls must leave no entry behind, not even a key without a usable value.
        Assert.False(Prefs.HasKey("f"));
    }

    [Fact]
    public void AtMostOneWritePerFrameAndNoneWithoutChanges()
    {
        // Fifty changes to one key, a second key and two Save calls all fall between frames, and
        // together cost one write.
        for (int i = 0; i < 50; i++) Prefs.SetInt("count", i);
        Prefs.SetFloat("f", 1);
        Prefs.Save();
        Prefs.Save();
        Assert.Equal(0, Store.WriteCount); // nothing is written in the middle of a frame
        _host.RunFrames(1);
        Assert.Equal(1, Store.WriteCount);

        // With nothing changed since the last write, ten more frames add none.
        _host.RunFrames(10);
        Assert.Equal(1, Store.WriteCount);

        Prefs.SetInt("count", 49); // the same value: not a change
        _host.RunFrames(1);
        Assert.Equal(1, Store.WriteCount);

        // changes made by a component in three frames: three writes, one each
        var obj = new SceneObject("writer");
        obj.AddComponent<PrefsWriter>();
        _host.RunFrames(3);
        Assert.Equal(4, Store.WriteCount);
        // Once inactive, the object gets no OnUpdate, so neither changes nor Save calls arrive and
        // the count stays at 1 + 3 = 4.
        obj.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(4, Store.WriteCount);

        // Save with nothing changed still writes, once, at the end of the frame
        Prefs.Save();
        // Two frames show that the request is used up by the first: the count goes from 4 to 5,
        // not 6.
        _host.RunFrames(2);
        Assert.Equal(5, Store.WriteCount);
    }

    sealed class PrefsWriter : Component
    {
        int _n;
        protected internal override void OnUpdate()
        {
            // Counting up makes the value differ in each frame, so each write has a real change
            // behind it.
            Prefs.SetInt("frame", ++_n);
            Prefs.SetString("frameText", _n.ToString());
            Prefs.Save();
        }
    }

    [Fact]
    public void ASaveInterruptedBeforeTheRenameLeavesThePreviousFileReadable()
    {
        Prefs.SetInt("Level", 2);
        Prefs.SetString("name", "old");
        _host.RunFrames(1);
        // Kept as the exact text, to show later that the interrupted save left the file untouched.
        var before = File.ReadAllText(PrefsFile);

        Store.StopBeforeRename = true; // every later write "crashes" between the temporary file and the rename
        Prefs.SetInt("Level", 3);
        Prefs.SetString("name", "new");
        _host.RunFrames(1);
        var temp = PrefsFile + ".tmp";
        Assert.True(File.Exists(temp));
        // The new values did get as far as the temporary file, so the interruption really falls
        // between writing and renaming.
        Assert.Contains("\"new\"", File.ReadAllText(temp));
        Assert.Equal(before, File.ReadAllText(PrefsFile));

        var log = CaptureLog(out var stop);
        try { Restart(); } // shutdown's write is interrupted too
        finally { stop(); }
        // This first read makes the new host load prefs.json, which still holds 2 and "old". The
        // check for the leftover below has to come after it, since loading is what clears the
        // temporary file.
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Equal("old", Prefs.GetString("name"));
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Warning);
        Assert.False(File.Exists(temp)); // the leftover is cleared on the next load
    }

    [Theory]
    [InlineData("{\"ints\": {\"Level\": 3")]                 // cut short
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                               // not an object
    public void AFileThatCannotBeReadIsMovedAsideAndReported(string content)
    {
        _host.Dispose();
        // Nothing has been saved in this test yet, so the folder may not exist. The call does
        // nothing if it does.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(PrefsFile, content);
        var log = CaptureLog(out var stop);
        try
        {
            _host = NewHost();
            // Asking for a key triggers the load, so it must happen while the log is being
            // captured or the warning would be missed.
            Assert.False(Prefs.HasKey("Level"));
        }
        finally { stop(); }

        var aside = Assert.Single(Directory.GetFiles(_dataDir, "prefs.json.corrupt-*"));
        // The name ends in eight digits, a hyphen and six digits, with nothing after them.
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        var warning = Assert.Single(log, l => l.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.Contains(aside, warning.Message);

        // the game goes on with a fresh store, written normally
        Prefs.SetInt("Level", 1);
        // Shutdown writes the new value to a fresh prefs.json. The count of files set aside must
        // stay at one, which shows that the new file was readable.
        Restart();
        Assert.Equal(1, Prefs.GetInt("Level"));
        Assert.Single(Directory.GetFiles(_dataDir, "prefs.json.corrupt-*"));
    }

    [Theory]
    // the bad part, what the warning names
    [InlineData("\"ints\": [1]", "section 'ints' is not an object")]
    [InlineData("\"ints\": {\"Level\": \"3\"}", "'Level' in 'ints' is not a valid value")]   // a value of the wrong kind
    [InlineData("\"ints\": {\"Level\": 1.5}", "'Level' in 'ints' is not a valid value")]
    [InlineData("\"ints\": {\"Level\": 99999999999}", "'Level' in 'ints' is not a valid value")]
    [InlineData("\"floats\": {\"volume\": 1e60}", "'volume' in 'floats' is not a valid value")]
    [InlineData("\"strings\": {\"name\": \"twice\"}", "'name' in 'strings' is given twice")]  // the first one stays
    [InlineData("\"colours\": {\"sky\": 1}", "unknown section 'colours'")]
    public void OneBadValueDropsOnlyItselfTheOtherKeysStayAndTheFileIsMended(string bad, string named)
    {
        _host.Dispose();
        Directory.CreateDirectory(_dataDir);
        // The bad part goes last, after two good sections, so a section can appear twice. With the
        // first row the file ends in "ints": {"Coins": 40}, "ints": [1], and Coins must survive
        // the second, broken "ints".
        var content = "{\"strings\": {\"name\": \"old\"}, \"ints\": {\"Coins\": 40}, " + bad + "}";
        File.WriteAllText(PrefsFile, content);
        var log = CaptureLog(out var stop);
        try
        {
            _host = NewHost();
            Assert.Equal("old", Prefs.GetString("name"));
            Assert.Equal(40, Prefs.GetInt("Coins"));
            _host.RunFrames(1);
        }
        finally { stop(); }

        var aside = Assert.Single(Directory.GetFiles(_dataDir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Message);
        Assert.Contains(aside, warning.Message);
        // The two are name and Coins in each row. In the row that gives name twice, its first
        // value still counts as kept.
        Assert.Contains("keeping the 2 other keys", warning.Message);
        // the kept keys were written back at once: the next start reads them with no warning
        log = CaptureLog(out stop);
        try
        {
            // The reads stay inside the capture, because loading waits for them and a warning
            // would be logged only then.
            Restart();
            Assert.Equal("old", Prefs.GetString("name"));
            Assert.Equal(40, Prefs.GetInt("Coins"));
        }
        finally { stop(); }
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AFileStartingWithAByteOrderMarkIsReadAsItStands()
    {
        _host.Dispose();
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(PrefsFile, "{\"ints\": {\"Level\": 4}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Confirms that the test file really begins with the mark, whose first byte in UTF-8 is
        // 0xEF.
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsFile)[0]);
        var log = CaptureLog(out var stop);
        try
        {
            _host = NewHost();
            Assert.Equal(4, Prefs.GetInt("Level"));
        }
        finally { stop(); }
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Warning);
        Assert.Empty(Directory.GetFiles(_dataDir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondDoesNotOverwriteTheFirst()
    {
        _host.Dispose();
        Directory.CreateDirectory(_dataDir);
        var log = CaptureLog(out var stop);
        try
        {
            // Two quick rounds will usually fall within one second, where a name built from the
            // time alone would be the same for both.
            for (int i = 0; i < 2; i++)
            {
                File.WriteAllText(PrefsFile, "broken " + i);
                _host = NewHost();
                // Called only to trigger the load that moves the broken file aside; the answer
                // doesn't matter.
                Prefs.HasKey("x");
                _host.Dispose();
            }
        }
        finally { stop(); }
        // The loop disposed its last host, so this gives Dispose a live one to shut down.
        _host = NewHost();
        // Sorted by content, because GetFiles promises no order.
        var asides = Directory.GetFiles(_dataDir, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "broken 0", "broken 1" }, asides);
    }

    [Fact]
    public void TheFileIsReadOnFirstUseAndHoldsOneSectionPerKind()
    {
        Directory.CreateDirectory(_dataDir);
        _host.RunFrames(3);
        Assert.False(File.Exists(PrefsFile)); // never used: nothing written
        Prefs.SetInt("Level", 1);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("AppVersion", "1.0");
        _host.RunFrames(1);
        var json = JsonNode.Parse(File.ReadAllText(PrefsFile))!;
        Assert.Equal(1, (int)json["ints"]!["Level"]!);
        Assert.Equal(0.5f, (float)json["floats"]!["volume"]!);
        Assert.Equal("1.0", (string)json["strings"]!["AppVersion"]!);

        // a hand-edited file is read as it stands on first use
        Restart();
        // Written after the new host has started. A store that loaded at startup would still
        // answer 1; the 9 shows that reading waits for the first call.
        File.WriteAllText(PrefsFile, """{"ints": {"Level": 9}}""");
        Assert.Equal(9, Prefs.GetInt("Level"));
    }
}
