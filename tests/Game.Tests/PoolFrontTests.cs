/*
 * Checks what a level draws on: enemies, cubes and coins taken from pre-sized pools and put back,
 * the dirt material it digs, that material tinted by picture pixels, and the stakes that rise as
 * the level sequence loops. The pool and material tests each build their own DigWorld, act through
 * its PooledObjectsHandler, and compare the result with the idle and in-use counts Reservoir keeps
 * per template. Tints and stakes arithmetic are called directly, without a world. The last test
 * runs the game itself, to see that level, spawner and enemy agree on the scaled numbers.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.Reservoir;

namespace Game.Tests;

public class PoolFrontTests
{
    [Fact]
    public void TheFrontPreSizesItsSixPoolsWithInactiveCopies()
    {
        using var w = new DigWorld();
        var p = w.Pools;
        Assert.Same(p, PooledObjectsHandler.Instance);
        (SceneObject template, int size)[] expected =
        {
            (p.dirtCube.SceneObject, 200), (p.bonus.SceneObject, 10), (p.enemy.SceneObject, 30),
            (p.tuto.SceneObject, 2), (p.boss.SceneObject, PooledObjectsHandler.BossPoolSize), (p.uiCoin.SceneObject, PooledObjectsHandler.CoinPoolSize),
        };
        // Runs before any copy is taken out, since idle equals the configured size only while
        // nothing is in use.
        foreach (var (template, size) in expected)
        {
            Assert.Equal(size, Reservoir.IdleCount(template));
            Assert.Equal(0, Reservoir.InUseCount(template));
            var holder = Reservoir.HolderOf(template)!;
            // The holder's name carries the pool size in brackets, so the enemy pool starts as
            // "[30] Enemy" and has to be renamed when it grows.
            Assert.Equal($"[{size}] {template.Name}", holder.Name);
            Assert.All(holder.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        }

        // a 31st enemy in use at the same time makes its pool grow by one; each kind takes its own template
        var enemies = Enumerable.Range(0, 31).Select(_ => p.CreateEnemy(EnemyType.Base, Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(31, Reservoir.InUseCount(p.enemy.SceneObject));
        Assert.Equal("[31] Enemy", Reservoir.HolderOf(p.enemy.SceneObject)!.Name);
        p.CreateEnemy(EnemyType.Tuto, Vector3.Zero, Quaternion.Identity);
        p.CreateEnemy(EnemyType.Boss, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, Reservoir.InUseCount(p.tuto.SceneObject));
        Assert.Equal(1, Reservoir.InUseCount(p.boss.SceneObject));
        // Returning one of the 31 lowers the in-use count to 30; the tuto and boss copies taken
        // above do not enter into it, as they are counted under their own templates.
        p.DestroyEnemy(enemies[0]);
        Assert.Equal(30, Reservoir.InUseCount(p.enemy.SceneObject));

        var cube = p.CreateCube(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        Assert.Equal(new Vector3(1f, 2f, 3f), cube.Transform.Position);
        // A copy in use has left its holder and stands at the scene root, so the position asked
        // for is also its world position.
        Assert.Null(cube.Transform.Parent);
        p.DestroyCube(cube);
        Assert.False(cube.SceneObject.ActiveSelf);
        var coin = p.CreateUICoin();
        Assert.True(coin.SceneObject.ActiveSelf);
        p.DestroyCoin(coin);
        // The coin went back to its pool instead of being destroyed, so the idle count is at its
        // full starting size again.
        Assert.Equal(PooledObjectsHandler.CoinPoolSize, Reservoir.IdleCount(p.uiCoin.SceneObject));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstThreeLevelsDigTheFirstMaterial(int level)
    {
        using var w = new DigWorld(storedLevel: level);
        var list = w.Pools.materials.cubeMaterials;
        // With a single material in the list the next check would pass whatever the level, so more
        // than one is required first.
        Assert.True(list.Count > 1);
        for (int i = 0; i < 20; i++) Assert.Same(list[0], w.Pools.GetLevelMaterial());
        // and the field's cubes wear it, tinted by their picture pixel (one shared material per colour)
        var field = w.LoadLevel(DigWorld.Solid(2, 2));
        w.Host.RunFrames(1);
        // Tinted hands back the same instance for the same material and colour, so asking again
        // here yields the very object the cubes should wear, and identity can be compared.
        var tinted = w.Pools.materials.Tinted(list[0], new Color(0.6f, 0.4f, 0.2f));
        Assert.All(w.CubesInPlay(), c => Assert.Same(tinted, c.renderer.material));
    }

    [Fact]
    public void LaterLevelsDrawTheirMaterialFromTheWholeList()
    {
        using var w = new DigWorld(storedLevel: 3);
        var list = w.Pools.materials.cubeMaterials;
        var drawn = new HashSet<Material>();
        // The set drops repeats, so it reaches the list's length only if each material came up
        // within 200 draws; a far longer list would need more draws.
        for (int i = 0; i < 200; i++) drawn.Add(w.Pools.GetLevelMaterial());
        Assert.Equal(list.Count, drawn.Count);

        // with a list of one, that one
        var single = DataAsset.Create<MaterialHandlerSo>("one");
        // The colour has to be in the list before BuildMaterials runs, because the materials are
        // made from the colours present at that call.
        single.cubeColors.Add(new Color(0.2f, 0.3f, 0.4f));
        single.BuildMaterials();
        w.Pools.materials = single;
        Assert.Same(single.cubeMaterials[0], w.Pools.GetLevelMaterial());
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), single.cubeMaterials[0].Color);

        // an empty list is the configuration's fault, reported by the list itself
        w.Pools.materials = DataAsset.Create<MaterialHandlerSo>("none");
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Pools.GetLevelMaterial());
    }

    [Fact]
    public void TheCubeColoursComeFromTheirDataFile()
    {
        using var w = new DigWorld();
        var asset = Assets.Load<MaterialHandlerSo>(QuarryGuard.Builders.GameData.CubeMaterialsAsset);
        Assert.Same(asset, w.Pools.materials);
        Assert.Equal(asset.cubeColors.Count, asset.cubeMaterials.Count);
        Assert.Equal(asset.cubeColors[0], asset.cubeMaterials[0].Color);
        Assert.True(asset.cubeMaterials[0].Lit);
        // the builder makes them once
        Assert.Same(asset.cubeMaterials, asset.BuildMaterials());
        // The second BuildMaterials call must not append a second set: the counts still match
        // after it.
        Assert.Equal(asset.cubeColors.Count, asset.cubeMaterials.Count);
    }
}

/// <summary>Field cubes show their picture: the dirt tinted by the pixel, one material per colour for the whole run.</summary>
public class PictureColourTests
{
    [Fact]
    public void APixelTintsTheDirtAndEqualColoursShareOneMaterial()
    {
        var materials = DataAsset.Create<MaterialHandlerSo>("tints");
        var dirt = new Material(new Color(0.6f, 0.4f, 0.2f), name: "Dirt");
        var red = materials.Tinted(dirt, new Color(1f, 0f, 0f));
        // Alpha plays no part in telling tints apart: half-transparent red finds the material
        // already made for opaque red, and the result stays opaque.
        Assert.Same(red, materials.Tinted(dirt, new Color(1f, 0f, 0f, 0.5f)));
        Assert.NotSame(red, materials.Tinted(dirt, new Color(0f, 0f, 1f)));
        // The base material counts as well as the pixel, so the same red over another material
        // gives a separate tint.
        Assert.NotSame(red, materials.Tinted(new Material(Color.White, name: "Chalk"), new Color(1f, 0f, 0f)));
        var expected = Color.Lerp(dirt.Color, new Color(1f, 0f, 0f), MaterialHandlerSo.PictureShare);
        Assert.Equal(expected.R, red.Color.R, 4);
        Assert.Equal(expected.G, red.Color.G, 4);
        Assert.Equal(1f, red.Color.A);
    }
}

/// <summary>The stakes of a level rise with each pass of the looping sequence.</summary>
public class LevelStakesTests
{
    /// <summary>
    /// The first pass covers all the levels, each later one only count minus reset. With 30 levels
    /// and a reset of 10, index 49 is 19 into the loop, still pass 2, and index 50 is 20 into it,
    /// which starts pass 3.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 0, 1)]
    [InlineData(29, 30, 0, 1)]
    [InlineData(30, 30, 0, 2)]
    [InlineData(59, 30, 0, 2)]
    [InlineData(60, 30, 0, 3)]
    [InlineData(30, 30, 10, 2)]   // the loop replays levels 10..29: 20 levels a pass
    [InlineData(49, 30, 10, 2)]
    [InlineData(50, 30, 10, 3)]
    public void ThePassOfAStoredLevel(int index, int count, int reset, int pass) =>
        Assert.Equal(pass, LevelStakes.PassOf(index, count, reset));

    /// <summary>
    /// With 30 levels and a reset of 10, pass 16 covers 310 to 329, so 330 folds back to 310. With
    /// a reset of 0, the largest int lies 7 levels into its pass and becomes 450 + 7 = 457.
    /// </summary>
    [Theory]
    [InlineData(479, 30, 0, 479)]            // the last level of the sixteenth pass
    [InlineData(480, 30, 0, 450)]            // the same level (the first) on the last pass
    [InlineData(2147483647, 30, 0, 457)]
    [InlineData(329, 30, 10, 329)]           // 20 levels a pass: 30 + 15 × 20 − 1
    [InlineData(330, 30, 10, 310)]
    [InlineData(5, 1, 0, 5)]                 // one level looping on itself: sixteen passes of one
    [InlineData(20, 1, 0, 15)]
    public void AStoredLevelPastTheLastPassIsTheSameLevelOnTheLastPass(int index, int count, int reset, int bounded)
    {
        Assert.Equal(bounded, LevelStakes.Bounded(index, count, reset));
        Assert.Equal(Math.Min(LevelStakes.MaxPass, LevelStakes.PassOf(index, count, reset)), LevelStakes.PassOf(bounded, count, reset));
        // Equal remainders mean the same place in the loop: for 330 and 310 they are 300 % 20 and
        // 280 % 20, both 0.
        if (index >= count) Assert.Equal((index - count) % (count - reset), (bounded - count) % (count - reset));
    }

    [Fact]
    public void ALaterPassBringsTougherEnemiesThatPayMoreAndAFewMoreOfThemUpToTheLastPass()
    {
        var first = LevelStakes.ForPass(1);
        Assert.Equal((1f, 1f, 1f), (first.Count, first.Health, first.Reward));
        Assert.Equal(10, first.Scaled(10));
        var third = LevelStakes.ForPass(3);
        Assert.Equal(12, third.Scaled(10));
        // Even a lone enemy gains a companion, so fractions cannot be rounded to the nearest: that
        // would take a factor of 1.5, which would turn 10 into 15, not 12.
        Assert.Equal(2, third.Scaled(1));
        Assert.Equal(LevelStakes.SecondPassHealth, LevelStakes.ForPass(2).Health, 4);
        Assert.Equal(LevelStakes.SecondPassHealth * LevelStakes.HealthGrowth, third.Health, 4);
        Assert.True(third.Reward > LevelStakes.ForPass(2).Reward);
        // the count stops growing well before the last pass; beyond the last pass nothing grows
        var last = LevelStakes.ForPass(LevelStakes.MaxPass);
        Assert.Equal(LevelStakes.MaxCount, last.Count);
        Assert.Equal(last, LevelStakes.ForPass(LevelStakes.MaxPass + 5));
        Assert.True(float.IsFinite(last.Health) && float.IsFinite(last.Reward));
    }

    [Fact]
    public void OnTheSecondPassTheLevelCountsAndSpawnsTheScaledWavesWithTougherEnemies()
    {
        // Index 34 is past the 30 levels of the first pass, so the level is played with
        // second-pass stakes.
        using var game = new GameTestScene(storedLevel: 30 + 4);
        game.Host.RunFrames(2);
        var level = GameHost.Current.FindFirst<GameLevel>()!;
        var spawner = GameHost.Current.FindFirst<Spawner>()!;
        Assert.Equal(2, spawner.stakes.Pass);
        int authored = spawner.waveData.GetTotalEnemyCount();
        Assert.True(level.enemyCount > authored, $"{level.enemyCount} enemies against {authored} authored");
        // The level's count and the spawner's total must both use the scaled waves; otherwise the
        // level would expect a different number of enemies than the spawner counts.
        Assert.Equal(spawner.TotalEnemies(), level.enemyCount);
        spawner.SpawnEnemy(EnemyType.Base);
        var enemy = spawner.spawnedEnemies[^1];
        // Health is a product of three factors: the enemy's own start value, the wave's scale and
        // the pass's stakes. The newest enemy is the last in the list.
        Assert.Equal(enemy.startHealth * spawner.waveData.healthScale * spawner.stakes.Health, enemy.actualHealth, 3);
        Assert.Equal(spawner.stakes.Reward, enemy.coinScale);
    }
}
