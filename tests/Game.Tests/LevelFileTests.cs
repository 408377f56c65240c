/*
 * These tests check the level files against the rules that loading and LevelFile.Check enforce.
 * The shipped levels are loaded through LevelList and measured, and the sequence is read past its
 * end. A copy of the assets with one spoiled picture shows that the bad level is logged and
 * skipped while the rest load. Pictures made in memory probe the limits of Check: at most 16384
 * pixels and at least one opaque one.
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
        // LoadFiles leaves out a level it cannot read, so equal counts mean that none was dropped.
        Assert.Equal(list.levels.Count, files.Count);
        Assert.Equal(files.Count, files.Select(f => f.picture!.Name).Distinct().Count());
        foreach (var f in files)
        {
            var p = f.picture!;
            Assert.InRange(p.Width, 16, 48);
            Assert.InRange(p.Height, 16, 48);
            int opaque = 0;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                    if (p.GetAlpha(x, y) != 0f) opaque++;
            Assert.True(opaque >= 100, $"{f.name}: {opaque} cubes");
            Assert.NotEmpty(f.upgradePercents);
            // the machine starts inside its rectangle, behind the field
            Assert.InRange(f.spawnPoint.X, f.boundMin.X, f.boundMax.X);
            Assert.InRange(f.spawnPoint.Z, f.boundMin.Z, f.boundMax.Z);
            // One pixel is one unit of depth and the field is centred on levelCenter, so its near
            // edge lies half the picture's height before the centre. With a height of 20 and a
            // centre at Z 12, the machine must start below Z 2.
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
        // Indexes wrap around by the number of levels: n gives level 0 again, and 2n + 1 gives
        // level 1.
        Assert.Same(sequence.GetLevel(0), sequence.GetLevel(n));
        Assert.Same(sequence.GetLevel(1), sequence.GetLevel(2 * n + 1));
        Assert.Equal("level01", sequence.GetLevel(n).Id);
    }

    [Fact]
    public void ALevelWhosePictureCannotBeReadIsReportedWithTheFileNameAndLeftOut()
    {
        // Works on a copy in a folder of its own, because the test overwrites a picture that the
        // other tests load.
        var root = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"), "assets");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), root);
        File.WriteAllText(Path.Combine(root, "levels", "star.png"), "not a picture");
        var options = HostOptions.ForTests();
        // The root has to be set before the host is made from these options.
        options.AssetsRoot = root;
        using var host = new GameHost(options);
        var errors = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // The handler is added after the host has started, so only errors from loading the levels
        // are collected. It is removed in the finally block, or it would go on collecting from
        // later tests.
        Log.Logged += onLog;
        try
        {
            var list = Assets.Load<LevelList>(LevelList.AssetName);
            var files = list.LoadFiles();
            Assert.Equal(list.levels.Count - 1, files.Count);
            Assert.DoesNotContain(files, f => f.name == "level03");
            var error = Assert.Single(errors);
            Assert.Contains("star.png", error);
            Assert.Contains("level03", error);
        }
        finally { Log.Logged -= onLog; }
    }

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
        // One opaque pixel keeps the check for an empty field from failing first or failing the
        // accepted sizes.
        file.picture.SetPixel(0, 0, new Color(0.5f, 0.4f, 0.3f, 1f));
        if (accepted)
        {
            file.Check("levels/huge.json");
            return;
        }
        var e = Assert.Throws<AssetException>(() => file.Check("levels/huge.json"));
        Assert.Equal("picture", e.Field);
        Assert.Equal("levels/huge.json", e.File);
        Assert.Contains($"{width} × {height} pixels", e.Message);
        Assert.Contains("at most 16384 pixels (128 × 128)", e.Message);
    }

    /// <summary>A field without a cube gives the turret no ammunition: the level could never be won, and nothing said why.</summary>
    [Fact]
    public void ADigFieldPictureWithoutAnOpaquePixelIsRefusedAndOneOpaquePixelIsEnough()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var file = DataAsset.Create<LevelFile>("empty");
        file.picture = new Picture(20, 20) { Name = "levels/empty" };
        var e = Assert.Throws<AssetException>(() => file.Check("levels/empty.json"));
        Assert.Equal("picture", e.Field);
        Assert.Contains("no opaque pixel", e.Message);
        // The last pixel of the picture at alpha 0.1: the check must scan to the far corner and
        // accept a faint pixel.
        file.picture.SetPixel(19, 19, new Color(1f, 1f, 1f, 0.1f));
        file.Check("levels/empty.json");
    }

    /// <summary>
    /// Copies files first, then each subfolder by calling itself. File.Copy does not overwrite, so
    /// the target must not hold the same files yet, and it must not lie inside the source, or the
    /// copying would never end.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
