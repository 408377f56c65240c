using System.Runtime.CompilerServices;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>Long play: a level that was left is gone for good, so memory stays flat over hours of levels.</summary>
public class LongPlayTests
{
    [Fact]
    public void ALevelLeftBehindIsNoLongerReferencedOnceAFewLevelsHavePassed()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(3);
        var first = Watch();
        for (int i = 0; i < 4; i++)
        {
            GameManager.Instance!.LevelFinished(true);
            GameManager.Instance.OnContinueClick();
            game.Host.RunFrames(3);
        }
        // The second collection frees what was only held by objects waiting for their finalizers
        // in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.level.IsAlive, "the first level's root component is still referenced");
        Assert.False(first.field.IsAlive, "the first level's dig field owner is still referenced");
        Assert.Single(QuillonTools.LevelManager.LevelManager.Instance!.GetAllLoadedLevelData());
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>
    /// The bot plays a level (cubes dug, shot and pooled again, enemies killed and pooled) and the level is left: no
    /// copy idle in the pools still points at the level's field owner, lane or turret. An idle copy that did kept the
    /// whole level left behind alive until it was handed out again.
    /// </summary>
    [Fact]
    public void CopiesBackInThePoolsKeepNothingOfTheLevelTheyServed()
    {
        using var game = new GameTestScene(storedLevel: 4, seed: 7);
        AutoplayBot.Join();
        game.Host.RunSeconds(40f);
        Assert.True(GameStats.CubesDug > 20 && GameStats.EnemiesKilled > 0, $"{GameStats.CubesDug} cubes dug, {GameStats.EnemiesKilled} kills");
        GameManager.Instance!.LevelFinished(true);
        GameManager.Instance.OnContinueClick();
        game.Host.RunFrames(3);

        var pools = PooledObjectsHandler.Instance!;
        var cubes = Idle<Digcube>(pools.dirtCube.SceneObject);
        var enemies = Idle<Enemy>(pools.enemy.SceneObject);
        Assert.True(cubes.Count > 20 && enemies.Count > 0, $"{cubes.Count} cubes, {enemies.Count} enemies idle");
        Assert.All(cubes, c => Assert.Null(c.resourcesManager));
        Assert.All(Idle<Bonus>(pools.bonus.SceneObject), b => Assert.Null(b.resources));
        Assert.All(enemies, e => Assert.Equal((null, null), (e.spawner, e.targetCannon)));
    }

    static List<T> Idle<T>(SceneObject template) where T : Component
    {
        var holder = QuillonTools.Reservoir.Reservoir.HolderOf(template)!;
        var idle = new List<T>();
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).SceneObject.GetComponent<T>() is { } c) idle.Add(c);
        return idle;
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the level stays in the test's own stack
    /// frame, where it could keep the level alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference level, WeakReference field) Watch() =>
        (new WeakReference(GameHost.Current.FindFirst<GameLevel>()), new WeakReference(GameHost.Current.FindFirst<ResourcesManager>()));
}
