using QuarryGuard;
using QuarryGuard.Builders;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>
/// The real game scene in a headless test host: the start-up hooks run, the stored level is set if asked, the game
/// scene is built by its builder (with an optional change of its objects before they are created) and loaded.
/// </summary>
sealed class GameTestScene : IDisposable
{
    public GameHost Host { get; }
    public GameSceneContext Context { get; private set; } = null!;

    /// <param name="storedLevel">the "Level" preference stored before the scene loads (left as it is by default)</param>
    /// <param name="adjust">changes the built scene's objects before they are created</param>
    /// <param name="seed">the host's random seed</param>
    /// <param name="dataDir">the data folder to use (another host's, to play a restart of the game); a fresh one by default</param>
    /// <param name="ads">the ad network the SDK starts with (none by default)</param>
    /// <param name="build">the build kind the scene is built for (the packaged build settings' by default)</param>
    /// <param name="safeArea">a phone's safe area to simulate (pixels from the bottom-left of the 540 × 960 screen)</param>
    public GameTestScene(int? storedLevel = null, Action<GameSceneContext>? adjust = null, int seed = 1, string? dataDir = null,
        Quillon.BrumeSDK.AdsMode ads = Quillon.BrumeSDK.AdsMode.None, QuillonTools.Core.BuildHelpers.BuildTypes? build = null,
        Rect? safeArea = null)
    {
        var options = HostOptions.ForTests(seed);
        if (dataDir != null) options.DataDir = dataDir;
        options.SafeArea = safeArea;
        Host = new GameHost(options);
        GameSetup.StartUp(ads);
        if (build is { } kind)
            QuillonTools.Core.BuildHelpers.BuildSetting.Make(QuillonTools.Core.BuildHelpers.Platforms.Android, kind, "1.0.0", "1").Initialize();
        if (storedLevel is int level) Prefs.SetInt("Level", level);
        Host.Scenes.Register(0, "Scenes/Game", scene =>
        {
            Context = GameSceneBuilder.Build(scene);
            adjust?.Invoke(Context);
        });
        Host.Scenes.Load(0);
    }

    public QuillonTools.Menus.MenuList Menus => Context.Menus;

    /// <summary>
    /// Plays on until the level's first enemies are out (at most <paramref name="maxSeconds"/> of game time), so a test
    /// of play under attack does not hang on a wave plan's first breath; fails when none came.
    /// </summary>
    public void RunUntilEnemiesAreOut(float maxSeconds = 45f)
    {
        var spawners = Host.FindAll<Spawner>();
        for (int f = 0; f < maxSeconds * 60f; f++)
        {
            if (spawners.Sum(s => s.totalSpawn) > 0) break;
            Host.RunFrames(1);
        }
        Host.RunSeconds(1f); // a moment on their way
        if (Host.FindAll<Enemy>().Count == 0) throw new Xunit.Sdk.XunitException($"no enemy came in {maxSeconds} s; the test means nothing");
    }

    /// <summary>The button of a screen by its object's name.</summary>
    public static QuarryGuard.Host.Interface.Button ButtonOf(QuillonTools.Menus.Menu menu, string name) =>
        menu.GetComponentsInChildren<QuarryGuard.Host.Interface.Button>().Single(b => b.Name == name);

    /// <summary>The analytics lines written so far, parsed.</summary>
    public List<System.Text.Json.JsonElement> AnalyticsEvents()
    {
        var path = Path.Combine(Host.DataPath, "analytics.jsonl");
        var list = new List<System.Text.Json.JsonElement>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
            if (line.Length > 0) list.Add(System.Text.Json.JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    /// <summary>Names of the progression events with the given status ("start", "complete", "fail").</summary>
    public List<string> Progressions(string status) =>
        AnalyticsEvents().Where(e => e.GetProperty("kind").GetString() == "progression" && e.GetProperty("fields").GetProperty("status").GetString() == status)
            .Select(e => e.GetProperty("name").GetString()!).ToList();

    public void Dispose() => Host.Dispose();
}
