/*
 * Tests what happens at program start, before any scene is loaded: SingletonScans.Run creates the
 * self-starting singletons and loads the settings assets. The constructor gives each test a host
 * whose assets folder is new and empty. A test writes its asset files or preferences first, then
 * runs the scan, then reads the Instance properties. That order matters, because the scan is the
 * point at which files and stored values are read.
 */
using QuarryGuard.Host;
using QuillonTools.Core;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.Core.DesignPatterns.Helpers;

namespace Toolkit.Tests;

public class StartUpTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test a folder of its own, so files written by one are
    /// not seen by another.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "quarryguard-tests", "assets-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;

    public StartUpTests()
    {
        // The folder is made and entered in the options before the host is built from them.
        Directory.CreateDirectory(_assets);
        var options = HostOptions.ForTests();
        options.AssetsRoot = _assets;
        _host = new GameHost(options);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first, then its folder is deleted. A file still in use raises an
        // IOException, which is ignored so that a leftover temporary folder does not fail a test.
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// The file name without its extension is the name the asset is looked up by. Call this before
    /// the scan, which does the loading.
    /// </summary>
    void WriteAsset(string name, string json) => File.WriteAllText(Path.Combine(_assets, name + ".json"), json);

    /// <summary>
    /// Looks each object up by the full name of its type, the name that created singletons carry,
    /// and checks that it is kept across loads. The scene load at the end shows that the updater
    /// really does survive.
    /// </summary>
    [Fact]
    public void TheScanCreatesEveryAutoInitialisedSingletonOnceBeforeTheFirstScene()
    {
        SingletonScans.Run();
        foreach (var type in new[] { typeof(AppVersion), typeof(Device), typeof(StateMachineUpdater) })
        {
            var obj = _host.FindObject(type.FullName!);
            Assert.NotNull(obj);
            Assert.True(obj!.IsKeptAcrossLoads);
            Assert.NotNull(obj.GetComponent(type));
        }
        Assert.NotNull(AppVersion.Instance);
        Assert.NotNull(Device.Instance);
        Assert.NotNull(StateMachineUpdater.Instance);

        SingletonScans.Run(); // once per run
        Assert.Single(_host.FindAll<StateMachineUpdater>());

        _host.Scenes.Register(0, "Scenes/Game", _ => new SceneObject("game"));
        _host.Scenes.Load(0);
        Assert.True(StateMachineUpdater.Instance.IsAlive());
    }

    /// <summary>
    /// The old version has to be stored before the scan, because AppVersion compares at its
    /// creation and then overwrites the preference. Afterwards the old value can be read from
    /// PreviousVersion alone.
    /// </summary>
    [Fact]
    public void AppVersionComparesWithTheStoredVersionAndStoresTheRunningOne()
    {
        Prefs.SetString(AppVersion.PreferenceKey, "0.0.1");
        SingletonScans.Run();
        var v = AppVersion.Instance!;
        Assert.Equal("0.0.1", v.PreviousVersion);
        Assert.False(v.IsFirstLaunch);
        Assert.Equal(AppVersion.ApplicationVersion(), v.CurrentVersion);
        Assert.Equal(v.CurrentVersion, Prefs.GetString(AppVersion.PreferenceKey));
    }

    /// <summary>
    /// With nothing stored, the previous version reads as 0.0.0 and the launch counts as the first.
    /// </summary>
    [Fact]
    public void AFirstLaunchReadsTheDefaultVersion()
    {
        SingletonScans.Run();
        Assert.Equal("0.0.0", AppVersion.Instance!.PreviousVersion);
        Assert.True(AppVersion.Instance.IsFirstLaunch);
        // Uses the literal key and not the constant, so changing the key under which players'
        // versions are stored fails here.
        Assert.True(Prefs.HasKey("AppVersion"));
    }

    /// <summary>
    /// Parts are compared as numbers: 10 is greater than 9 in the first case, where comparing text
    /// would put 1.10.0 before 1.9.3. A missing part counts as zero, so 1.2 equals 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.3", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("0.0.0", "2.0.0", -1)]
    public void VersionsCompareByNumber(string a, string b, int expected) => Assert.Equal(expected, AppVersion.Compare(a, b));

    /// <summary>
    /// Update and late update follow the frames, six of each, while physics follows elapsed time:
    /// 0.1 s divided by 0.02 s gives five. The handlers are added after the scan, since the updater
    /// does not exist before it.
    /// </summary>
    [Fact]
    public void TheUpdaterRaisesEachHostStepToItsSubscribers()
    {
        SingletonScans.Run();
        int updates = 0, physics = 0, lates = 0;
        var updater = StateMachineUpdater.Instance!;
        updater.OnUpdate += () => updates++;
        updater.OnFixedUpdate += () => physics++;
        updater.OnLateUpdate += () => lates++;
        _host.RunFrames(6); // 0.1 s: five physics steps of 0.02 s
        Assert.Equal(6, updates);
        Assert.Equal(6, lates);
        Assert.Equal(5, physics);
    }

    [Theory]
    [InlineData("""
        { "$type": "QuillonTools.Core.BuildHelpers.BuildSetting",
          "platform": "Android", "buildType": "SoftLaunch", "versionNumber": "1.4.2", "buildNumber": "37" }
        """, Platforms.Android, BuildTypes.SoftLaunch, "1.4.2", "37")]
    // unset settings read as their defaults
    [InlineData("""{ "$type": "QuillonTools.Core.BuildHelpers.BuildSetting" }""", Platforms.iOs, BuildTypes.Development, "0.0.0", "0")]
    public void TheBuildSettingsAssetIsLoadedByItsFileName(string json, Platforms platform, BuildTypes type, string version, string build)
    {
        // The asset's file is called BuildHelpersSetting although the type is BuildSetting, so
        // renaming the file to match the type would leave Instance null.
        WriteAsset("BuildHelpersSetting", json);
        SingletonScans.Run();
        var s = BuildSetting.Instance!;
        Assert.Equal((platform, type, version, build), (s.Platform, s.BuildType, s.VersionNumber, s.BuildNumber));
        var text = s.ToJSON();
        Assert.Equal((platform.ToString(), type.ToString(), version, build), (text.Platform, text.BuildType, text.VersionNumber, text.BuildNumber));
        Assert.Equal("QUILLONBUILD_", BuildSetting.SymbolPrefix);
        Assert.Null(ScriptingSymbolManaged.Instance); // no file: no instance, nothing reported
    }

    /// <summary>
    /// Separates two failures: a missing file is normal and silent, while a file with an unknown
    /// member is an error that names both the asset and the member. Neither stops the rest of the
    /// scan.
    /// </summary>
    [Fact]
    public void AMissingSettingsFileLeavesNoInstanceAndABrokenOneIsReported()
    {
        using var log = new LogCapture();
        WriteAsset("ScriptingSymbolManaged", """{ "$type": "QuillonTools.Core.BuildHelpers.ScriptingSymbolManaged", "nope": 1 }""");
        SingletonScans.Run();
        Assert.Null(BuildSetting.Instance);
        Assert.Null(ScriptingSymbolManaged.Instance);
        // Exactly one error is allowed, so the missing build settings file must not have added one
        // of its own.
        var error = Assert.Single(log.Errors);
        Assert.Contains("ScriptingSymbolManaged", error);
        Assert.Contains("nope", error);
        Assert.NotNull(StateMachineUpdater.Instance); // the scan went on
    }

    /// <summary>
    /// The text form holds platform and build type as names, which ToSetting turns back into enum
    /// values. An unknown name raises a FormatException that quotes it, so a typing error can be
    /// found.
    /// </summary>
    [Fact]
    public void TheTextFormTurnsBackIntoSettingsAndNamesABadValue()
    {
        var s = new BuildSettingJSON { Platform = "Android", BuildType = "Launch", VersionNumber = "2.0.0", BuildNumber = "9" }.ToSetting();
        Assert.Equal((Platforms.Android, BuildTypes.Launch, "2.0.0", "9"), (s.Platform, s.BuildType, s.VersionNumber, s.BuildNumber));
        var e = Assert.Throws<FormatException>(() => new BuildSettingJSON { Platform = "Windows" }.ToSetting());
        Assert.Contains("Windows", e.Message);
    }

    /// <summary>
    /// No scan is run in the second host, and neither getter creates an instance itself, so
    /// anything other than null would be left over from the first run.
    /// </summary>
    [Fact]
    public void AnInstanceOfAnEarlierRunIsNotReturned()
    {
        SingletonScans.Run();
        Assert.NotNull(StateMachineUpdater.Instance);
        _host.Dispose();
        using var next = new GameHost(HostOptions.ForTests());
        Assert.Null(StateMachineUpdater.Instance);
        Assert.Null(BuildSetting.Instance);
    }
}
