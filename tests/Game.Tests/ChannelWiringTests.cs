/*
 * Compares the event channels of a built game scene with the handlers expected on them. Bound
 * flattens the listeners a channel holds at that moment into target type, method name and
 * argument; BoundOn reads the same from a pooled template, whose copies need not be in play. The
 * last checks make sure that the objects raising events hold the very channel assets the listeners
 * are bound to.
 */
using Menus;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>The game's channel table as the built scene wires it: each channel reaches the handlers it names.</summary>
public class ChannelWiringTests
{
    /// <summary>
    /// Yields one entry per binding and keeps duplicates. The asserts use Contains, so they prove
    /// that a handler is bound, not how often, and further handlers may be added without breaking
    /// the test.
    /// </summary>
    static List<(Type target, string method, object? argument)> Bound<T>(BaseEvent<T> channel) =>
        channel.listeners.SelectMany(l => l.Response.Bindings).Select(b => (b.Target.GetType(), b.Method, b.Argument)).ToList();

    /// <summary>
    /// Goes through the listener components in the template's hierarchy, not through the channel's
    /// own list. Inactive ones are included and those bound to other channels are dropped.
    /// </summary>
    static List<(Type target, string method, object? argument)> BoundOn<T>(SceneObject template, BaseEvent<T> channel) =>
        template.GetComponentsInChildren<BaseEventListener<T>>(includeInactive: true).Where(l => l.Event == channel)
            .SelectMany(l => l.Response.Bindings).Select(b => (b.Target.GetType(), b.Method, b.Argument)).ToList();

    [Fact]
    public void EveryChannelReachesTheHandlersItsTableNames()
    {
        using var game = new GameTestScene(storedLevel: 1);
        // The channels' lists are read as they stand, so the scene gets a few frames to settle
        // before the lookups.
        game.Host.RunFrames(3);
        var ch = game.Context.Channels;

        var start = Bound(ch.onGameStart);
        // A null third item means that the binding carries no fixed argument.
        Assert.Contains((typeof(Player), nameof(Player.OnLevelStart), null), start);
        Assert.Contains((typeof(DigCamera), nameof(DigCamera.OnLevelStart), null), start);
        Assert.Contains((typeof(CustomAnalytics), nameof(CustomAnalytics.OnLevelStart), null), start);

        var click = Bound(ch.onClickStart);
        Assert.Contains((typeof(Player), nameof(Player.OnClickStart), null), click);
        Assert.Contains((typeof(Spawner), nameof(Spawner.OnClickStart), null), click);

        var over = Bound(ch.onGameOver);
        Assert.Contains((typeof(Player), nameof(Player.OnGameOver), null), over);
        Assert.Contains((typeof(Spawner), nameof(Spawner.OnGameOver), null), over);

        // pooled objects answer while they are in play: the field's cubes now, the enemies through their templates
        Assert.Contains((typeof(Digcube), nameof(Digcube.OnLevelComplete), null), Bound(ch.onLevelComplete));
        Assert.Contains((typeof(Enemy), nameof(Enemy.OnLevelComplete), null), BoundOn(game.Context.EnemyTemplate.SceneObject, ch.onLevelComplete));

        Assert.Contains((typeof(Player), nameof(Player.OnLevelGenerated), null), Bound(ch.onLevelGenerated));
        Assert.Contains((typeof(Player), nameof(Player.OnNewUpgradeProposed), null), Bound(ch.onNewUpgradeProposed));

        var death = Bound(ch.onDeath);
        Assert.Contains((typeof(GameLevel), nameof(GameLevel.OnEnemyDeath), null), death);
        Assert.Contains((typeof(Cannon), nameof(Cannon.OnEnemyDeath), null), death);

        // The binding carries its own argument: a destroyed cannon finishes the level with false,
        // as a loss. The cast boxes the value to fit the tuple's object item, and boxed booleans
        // compare by value.
        Assert.Contains((typeof(GameManager), nameof(GameManager.LevelFinished), (object)false), Bound(ch.onCannonDestroyed));
        Assert.Contains((typeof(ComboCount), nameof(ComboCount.OnComboIncreased), null), Bound(ch.onComboIncreased));

        // the raisers hold these same assets; the tutorial starts play on the manager's own channel
        var manager = GameManager.Instance!;
        // Identity matters here: an equal but separate channel would have its own listeners, and
        // raising it would reach none of the handlers above.
        Assert.Same(ch.onGameStart, manager.onGameStart);
        Assert.Same(ch.onClickStart, manager.onClickStart);
        Assert.Same(ch.onGameOver, manager.onGameOver);
        Assert.Same(ch.onLevelComplete, manager.onLevelComplete);
        Assert.Same(manager.onClickStart, game.Menus.tuto.onClickStart);
        Assert.Same(ch.onDeath, Assets.Load<Vec3EventSO>("channels/onDeath"));
    }
}
