/*
 * Plays through four levels and uses weak references to the first one to show that nothing holds
 * it any more.
 */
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
    /// Kept out of line so that no strong reference to the level stays in the test's own stack
    /// frame, where it could keep the level alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference level, WeakReference field) Watch() =>
        (new WeakReference(GameHost.Current.FindFirst<GameLevel>()), new WeakReference(GameHost.Current.FindFirst<ResourcesManager>()));
}
