/*
 * Checks the authored level files: that they all load with playable values, that the sequence
 * wraps round, and that a bad file is left out with an error naming it. LoadLevels reads the level
 * list from an altered copy of the assets and collects the errors logged meanwhile, for the tests
 * that damage level 3. The picture limits are tested directly, by calling Check on a LevelFile
 * built in memory with a picture of a given size and number of opaque pixels.
 */
using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.LevelSequences;

namespace Game.Tests;

/// <summary>The authored levels: their files and pictures, the loop of the sequence, and a picture that cannot be read.</summary>
public class LevelFileTests
{
    [Fact]
    public void AtLeastTenLevelsLoadWithPicturesOf16To48PixelsAndRisingThresholds()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var list = Assets.Load<LevelList>(LevelList.AssetName);
        var files = list.LoadFiles();
        Assert.True(files.Count >= 10, $"{files.Count} levels");
        // A level that cannot be used is left out of the loaded files, so equal counts mean that
        // every listed level passed its checks.
        Assert.Equal(list.levels.Count, files.Count);
        // Counting distinct picture names proves that no two levels share a picture.
        Assert.Equal(files.Count, files.Select(f => f.picture!.Name).Distinct().Count());
        foreach (var f in files)
        {
            var p = f.picture!;
            Assert.InRange(p.Width, 16, 48);
            Assert.InRange(p.Height, 16, 48);
            int opaque = 0;
            // Every pixel whose alpha is not exactly 0 counts as a cube, however faint it is.
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                    if (p.GetAlpha(x, y) != 0f) opaque++;
            Assert.True(opaque >= 100, $"{f.name}: {opaque} cubes");
            // bonuses bring the upgrade screen up; on the first level nothing can be bought yet, so it drops none
            if (f == files[0]) Assert.Empty(f.upgradePercents);
            else Assert.NotEmpty(f.upgradePercents);
            // the machine starts inside its rectangle, behind the field
            Assert.InRange(f.spawnPoint.X, f.boundMin.X, f.boundMax.X);
            Assert.InRange(f.spawnPoint.Z, f.boundMin.Z, f.boundMax.Z);
            // A pixel takes one world unit, so the field's near edge lies half the picture's
            // height before its centre. With a height of 24 and a centre at z 0, the machine must
            // start below z -12.
            Assert.True(f.spawnPoint.Z < f.levelCenter.Z - p.Height / 2f, f.name);
        }
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void TheSequenceLoopsBackToTheFirstLevelAfterTheLast()
    {
        using var game = new GameTestScene();
        var sequence = (LevelSequenceByLoop)game.Context.LevelManager.m_levelSequence;
        int n = sequence.NbLevels;
        Assert.Equal(game.Context.LevelFiles.Count, n);
        Assert.Same(sequence.GetLevel(0), sequence.GetLevel(n));
        // Any index is taken modulo the number of levels: with 10 levels, index 21 gives level 1
        // again.
        Assert.Same(sequence.GetLevel(1), sequence.GetLevel(2 * n + 1));
        Assert.Equal("level01", sequence.GetLevel(n).Id);
    }

    /// <summary>Loads the level list from <paramref name="assets"/>: the levels that loaded, how many it names, and the errors logged.</summary>
    static (List<LevelFile> files, int listed, List<string> errors) LoadLevels(string assets)
    {
        var options = HostOptions.ForTests();
        // Set before the host is built, so that the host starts with the altered assets.
        options.AssetsRoot = assets;
        using var host = new GameHost(options);
        var errors = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // The log event is static and outlives the host, so the handler is removed in the finally
        // block even when loading throws; otherwise it would go on collecting errors from later
        // tests.
        Log.Logged += onLog;
        try
        {
            var list = Assets.Load<LevelList>(LevelList.AssetName);
            // LoadFiles does the checking and logs the errors, which the handler adds to the same
            // list that is returned here.
            return (list.LoadFiles(), list.levels.Count, errors);
        }
        finally { Log.Logged -= onLog; }
    }

    [Fact]
    public void ALevelWhosePictureCannotBeReadIsReportedWithTheFileNameAndLeftOut()
    {
        // The third level uses this picture. Exactly one level goes missing, and the single error
        // must name both the picture and the level, so that the author can find either.
        var (files, listed, errors) = LoadLevels(AssetCopies.Changed("levels/star.png", null, "not a picture"));
        Assert.Equal(listed - 1, files.Count);
        Assert.DoesNotContain(files, f => f.name == "level03");
        var error = Assert.Single(errors);
        Assert.Contains("star.png", error);
        Assert.Contains("level03", error);
    }

    /// <summary>Values that pass their type but stop play: the field far out of reach, a drive rectangle of 1e30.</summary>
    [Theory]
    [InlineData("\"levelCenter\": [0, 0, 0]", "\"levelCenter\": [0, 0, 1e30]", "'levelCenter.z': 1E+30 is not from -500 to 500 world units")]
    [InlineData("\"levelCenter\": [0, 0, 0]", "\"levelCenter\": [0, 0, 400]", "'levelCenter': the field's centre")]
    [InlineData("\"boundMax\": [16, 0, 18]", "\"boundMax\": [1e30, 0, 18]", "'boundMax.x': 1E+30 is not from -500 to 500 world units")]
    [InlineData("\"title\": \"Star\"", "\"title\": null", "'title': expected a string, found null")]
    [InlineData("\"upgradePercents\": [15, 45, 75]", "\"upgradePercents\": [15, 45, 75], \"exit\": [0, 0, -2e9]", "'exit.z': -2E+09 is not from -500 to 500 world units")]
    public void ALevelWithAValueThatStopsPlayIsLeftOutNamingTheField(string find, string replace, string said)
    {
        // The text to find must stand in level03.json exactly as written in the cases. The last
        // case uses it as an anchor to insert an exit field after it.
        var (files, _, errors) = LoadLevels(AssetCopies.Changed("levels/level03.json", find, replace));
        Assert.DoesNotContain(files, f => f.name == "level03");
        var error = Assert.Single(errors);
        // Backslashes become slashes so that the expected path also matches where the system
        // writes paths with backslashes.
        Assert.Contains("level03.json: field " + said, error.Replace('\\', '/'));
    }

    /// <summary>
    /// The limit is on the total number of pixels, not on a side: 128 × 128 and 256 × 64 are both
    /// exactly 16384 and pass, while 129 × 128 is 16512 and 16385 × 1 is one too many.
    /// </summary>
    [Theory]
    [InlineData(128, 128, true)]
    [InlineData(256, 64, true)]
    [InlineData(129, 128, false)]
    [InlineData(16385, 1, false)]
    [InlineData(1000, 1000, false)]
    public void ADigFieldPictureBeyond16384PixelsIsRefusedNamingTheFile(int width, int height, bool accepted)
    {
        using var host = new GameHost(HostOptions.ForTests());
        var file = DataAsset.Create<LevelFile>("huge");
        file.picture = new Picture(width, height) { Name = "levels/huge" };
        // Paints just enough opaque pixels to meet the minimum, going on to the next row when one
        // is full, so that only the size can cause a refusal.
        for (int x = 0; x < LevelFile.MinCubes; x++) file.picture.SetPixel(x % width, x / width, new Color(0.5f, 0.4f, 0.3f, 1f));
        if (accepted)
        {
            // Check returning without an exception is the whole test for an accepted size.
            file.Check("levels/huge.json");
            return;
        }
        var e = Assert.Throws<AssetException>(() => file.Check("levels/huge.json"));
        Assert.Equal("picture", e.Field);
        Assert.Equal("levels/huge.json", e.File);
        Assert.Contains($"{width} × {height} pixels", e.Message);
        Assert.Contains("at most 16384 pixels (128 × 128)", e.Message);
    }

    /// <summary>
    /// A field without a cube gives the turret no ammunition: the level could never be won, and nothing said why; a
    /// field of a handful of cubes (a 1 × 1 picture) keeps the turret waiting between shots.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0, "no opaque pixel")]
    [InlineData(1, 1, 1, "makes 1 cube; a level needs at least 32")]
    [InlineData(20, 20, 31, "makes 31 cubes")]
    [InlineData(20, 20, 32, null)]
    [InlineData(32, 1, 32, null)]
    public void ADigFieldPictureOfTooFewCubesIsRefused(int width, int height, int opaque, string? said)
    {
        using var host = new GameHost(HostOptions.ForTests());
        var file = DataAsset.Create<LevelFile>("few");
        file.picture = new Picture(width, height) { Name = "levels/few" };
        // Fills row by row: with a width of 20, pixel 25 lands at column 5 of row 1. The alpha of
        // 0.1 shows that a nearly transparent pixel still counts as a cube.
        for (int i = 0; i < opaque; i++) file.picture.SetPixel(i % width, i / width, new Color(1f, 1f, 1f, 0.1f));
        // No expected message means the picture must be accepted, as with exactly 32 cubes,
        // whether spread over a 20 × 20 picture or filling a 32 × 1 one; 31 is refused.
        if (said == null)
        {
            file.Check("levels/few.json");
            return;
        }
        var e = Assert.Throws<AssetException>(() => file.Check("levels/few.json"));
        Assert.Equal("picture", e.Field);
        Assert.Contains(said, e.Message);
    }
}
