/*
 * Checks digging in the complete game scene: the field built from a level's picture, the machine's
 * starting state, and the hand-over between the upgrade screen and play. Each test makes its own
 * GameTestScene, runs two frames so that start-up is done, then reads the result through the
 * context, menus and host. GameManager.OnClickStart is the step that lets the machine move, and
 * synthetic touches do the driving. Counters such as GameStats are static, so readings are
 * compared with an earlier one.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

namespace Game.Tests;

/// <summary>The digging area inside the real game scene, as its builders make it.</summary>
public class DiggingSceneTests
{
    [Fact]
    public void TheFirstLevelsFieldIsItsPictureCentredOnItsCentreWithTheMachineAtItsSpawnPoint()
    {
        using var game = new GameTestScene(seed: 3);
        game.Host.RunFrames(2);
        var ctx = game.Context;
        var file = ctx.LevelFiles[0];
        var picture = file.picture!;
        // The picture decides the expected numbers: a pixel with non-zero alpha must give one
        // cube, so this count is checked against the field, the cubes in use and what is left in
        // the pool.
        int opaque = 0;
        for (int x = 0; x < picture.Width; x++)
            for (int y = 0; y < picture.Height; y++)
                if (picture.GetAlpha(x, y) != 0f) opaque++;

        var resources = game.Host.FindFirst<ResourcesManager>()!;
        Assert.Equal(opaque, resources.cubeCount);
        Assert.Equal(opaque, Reservoir.InUseCount(ctx.CubeTemplate.SceneObject));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in resources.levelCubes) { min = Vector3.Min(min, t.Position); max = Vector3.Max(max, t.Position); }
        // the picture's first and last columns and rows are used by its shape, so the field spans its size
        var centre = (min + max) * 0.5f;
        Assert.True(MathF.Abs(centre.X - file.levelCenter.X) <= 0.5f, $"field centre {centre}, level centre {file.levelCenter}");
        Assert.True(MathF.Abs(centre.Z - file.levelCenter.Z) <= 0.5f, $"field centre {centre}, level centre {file.levelCenter}");
        Assert.Equal(0.5f, min.Y, 4);
        // each cube wears the first dirt tinted by its own pixel's colour: one shared material per colour
        var dirtName = ctx.CubeMaterials.cubeMaterials[0].Name;
        Assert.All(resources.levelCubes, t => Assert.StartsWith(dirtName, t.SceneObject.GetComponent<Digcube>()!.renderer.material!.Name));
        var looks = resources.levelCubes.Select(t => t.SceneObject.GetComponent<Digcube>()!.renderer.material).Distinct().Count();
        // One index walks the whole picture: at a width of 4, i = 6 gives column 2, row 1.
        // Transparent pixels drop out because they make no cube.
        var colours = Enumerable.Range(0, picture.Width * picture.Height).Select(i => picture.GetPixel(i % picture.Width, i / picture.Width))
            .Where(c => c.A != 0f).Select(c => (c.R, c.G, c.B)).Distinct().Count();
        Assert.Equal(colours, looks);

        var player = ctx.Player;
        Assert.Equal(file.spawnPoint, player.Transform.Position);
        Assert.True(player.boundFixed);
        Assert.Equal(file.boundMin, player.minBound);
        Assert.Equal(file.boundMax, player.maxBound);
        Assert.Same(resources, player.resources);
        Assert.False(player.canWalk);                       // the tutorial's first touch starts play
        Assert.Equal(3f, ctx.Shovel.Transform.LocalScale.X); // the size upgrade's first value

        var p = ctx.Pools;
        // Field cubes come out of the same pool of 200, so a picture with 150 opaque pixels would
        // leave 50 idle.
        Assert.Equal(200 - opaque, Reservoir.IdleCount(p.dirtCube.SceneObject));
        Assert.Equal(10, Reservoir.IdleCount(p.bonus.SceneObject));
        // Idle and in-use counts are added because the scene may already have taken some enemies
        // out; only the total is fixed.
        Assert.Equal(30, Reservoir.IdleCount(p.enemy.SceneObject) + Reservoir.InUseCount(p.enemy.SceneObject));
        Assert.Equal(PooledObjectsHandler.BossPoolSize, Reservoir.IdleCount(p.boss.SceneObject) + Reservoir.InUseCount(p.boss.SceneObject));
        Assert.Equal(2, Reservoir.IdleCount(p.tuto.SceneObject) + Reservoir.InUseCount(p.tuto.SceneObject));
        Assert.Equal(PooledObjectsHandler.CoinPoolSize, Reservoir.IdleCount(p.uiCoin.SceneObject));
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void OnTheUpgradeScreenAHeldFingerNeitherDrivesNorDigsUntilPlayIsPressed()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 3);
        game.Host.RunFrames(2);
        var player = game.Context.Player;
        Assert.True(game.Menus.upgrade.IsDisplayed);
        var start = player.Transform.Position;
        int dug = GameStats.CubesDug;
        var fingers = Input.Synthetic;
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f);
        fingers.Touch(0, at);
        game.Host.RunFrames(1);
        fingers.Touch(0, at + new Vector2(0f, 60f));
        game.Host.RunSeconds(3f);
        Assert.Equal(start, player.Transform.Position);
        Assert.True(player.rb.isKinematic);
        Assert.Equal(dug, GameStats.CubesDug);
        Assert.All(game.Host.FindAll<Digcube>(), c => Assert.Equal(Digcube.StartHealth, c.health));
        fingers.Release(0);
        game.Host.RunFrames(1);

        game.Context.GameManager.OnClickStart();
        Assert.True(player.canWalk);
        // The same gesture as before, now with play started. It must carry the machine more than
        // one unit along Z, which shows that the earlier stillness came from the screen and not
        // from too small a push.
        fingers.Touch(0, at);
        game.Host.RunFrames(1);
        fingers.Touch(0, at + new Vector2(0f, 60f));
        game.Host.RunSeconds(1f);
        Assert.True(player.Transform.Position.Z > start.Z + 1f);
        fingers.Release(0);
        game.Host.RunFrames(1);
    }

    [Fact]
    public void ABonusThatReachesTheMachineBringsUpTheUpgradeScreenAndPlayResumesWithoutRestartingTheWaves()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 3);
        game.Host.RunFrames(2);
        var ctx = game.Context;
        ctx.GameManager.OnClickStart();
        Assert.False(game.Menus.upgrade.IsDisplayed);
        var lane = game.Host.FindFirst<Spawner>()!;
        // The routine object itself is kept, because a restart would store a new one and fail the
        // Assert.Same after the second OnClickStart.
        var waves = lane.spawnRoutine;
        Assert.NotNull(waves);

        var resources = game.Host.FindFirst<ResourcesManager>()!;
        resources.SpawnBonus(ctx.Player.backPosition);
        var bonus = game.Host.FindFirst<Bonus>()!;
        game.Host.RunSeconds(1.1f);
        // moved away and back onto the machine once it can be taken
        bonus.rb.isKinematic = true;
        // Nine units behind is out of reach, and two frames there let any contact end, so the
        // return to 2.2 units behind counts as a new arrival. The body is kinematic so that
        // physics does not shift it from these places.
        bonus.Transform.Position = ctx.Player.Transform.Position + new Vector3(0f, 0.5f, -9f);
        game.Host.RunFrames(2);
        bonus.Transform.Position = ctx.Player.Transform.Position + new Vector3(0f, 0.5f, -2.2f);
        game.Host.RunSeconds(0.5f);
        Assert.False(bonus.SceneObject.ActiveSelf);
        Assert.False(ctx.Player.canWalk);
        Assert.True(game.Menus.upgrade.IsDisplayed);

        ctx.GameManager.OnClickStart();
        Assert.True(ctx.Player.canWalk);
        Assert.Same(waves, lane.spawnRoutine);
        game.Host.RunSeconds(3f);
        Assert.Equal(0, game.Host.ErrorCount);
    }
}
