/*
 * Runs the real game scene without a player and checks the short-lived visuals: hit sparks, ground
 * splats and popup texts. A test builds a GameTestScene, runs two frames so that the level and its
 * managers exist, triggers an effect and then advances the host by frames or seconds. Results are
 * read from the managers' live, playing and pending counts and from Reservoir's idle and in-use
 * counts for a template. Timed checks come in pairs, one just before the expected end and one just
 * after, so an effect that ends early fails as surely as one that stays too long.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;
using QuillonTools.Reservoir;

namespace Game.Tests;

/// <summary>Hit sparks, ground splats and popup texts on the real game scene: pooled, timed, and gone with their level.</summary>
public class HitEffectsTests
{
    /// <summary>
    /// The second value is the effect's life in seconds of game time: 1 for the spark on an enemy,
    /// 2 for the one on metal.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void AHitEffectGoesBackToItsPoolAfterItsTimeAndWaitsWhilePaused(bool metal, float life)
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var fx = FXManager.Instance!;
        var template = (metal ? fx.metalHit : fx.enemyHit).SceneObject;
        // Taken before the effect plays, so the last assertion can tell a copy that went back to
        // the pool from one that was destroyed or newly made.
        int idle = Reservoir.IdleCount(template);
        if (metal) fx.PlayMetalHit(new Vector3(1f, 2f, 3f)); else fx.PlayHitParticle(new Vector3(1f, 2f, 3f));
        Assert.Equal(1, Reservoir.InUseCount(template));

        // With the time scale at 0 the host runs a second longer than the whole life, and the copy
        // must still be out: the life counts scaled time.
        Time.TimeScale = 0f;
        game.Host.RunSeconds(life + 1f);
        Assert.Equal(1, Reservoir.InUseCount(template));
        Time.TimeScale = 1f;
        // For a life of 1 s this stops at 0.9 s, still playing; the next step reaches 1.05 s, when
        // the copy must be back. The paused seconds add nothing to either sum.
        game.Host.RunSeconds(life - 0.1f);
        Assert.Equal(1, Reservoir.InUseCount(template));
        game.Host.RunSeconds(0.15f);
        Assert.Equal(0, Reservoir.InUseCount(template));
        Assert.Equal(idle, Reservoir.IdleCount(template));
    }

    /// <summary>
    /// A level's start makes room in the hit-effect pools for what its enemies can have playing at once: sparks on
    /// enemies, one per enemy; metal hits, two per enemy (a blow every 1.2 s, each spark 2 s long) but no more than
    /// the blows its turrets can take, so a crowd at the turret makes no copies in play; a retry adds none.
    /// </summary>
    [Theory]
    [InlineData(20)]          // the game's turrets: their health bounds the metal hits
    [InlineData(1_000_000)]   // a turret that holds: two a enemy
    public void ALevelMakesRoomForItsHitEffectsBeforePlayAndARetryAddsNone(int turretHealth)
    {
        // the 21st level on the sequence's second pass (a quarter more enemies): more than the pools' first size
        using var game = new GameTestScene(storedLevel: 50, adjust: ctx => { foreach (var t in ctx.TurretTemplates) t.maxHealth = turretHealth; });
        game.Host.RunFrames(2);
        var fx = FXManager.Instance!;
        var level = GameHost.Current.FindFirst<GameLevel>()!;
        int turrets = GameHost.Current.FindAll<Cannon>().Count;
        // Guards the expectation below: the enemy-spark pool can equal the enemy count only when
        // that count exceeds the pool's first size.
        Assert.True(level.enemyCount > FXManager.PoolSize, $"{level.enemyCount} enemies");
        // Adds idle and in-use copies, so the total does not depend on how many effects happen to
        // be playing.
        static int Copies(SceneObject template) => Reservoir.IdleCount(template) + Reservoir.InUseCount(template);
        // The smaller of two bounds, but not below the pool's first size. With 30 enemies and 2
        // turrets of 20 health it is min(60, 40) = 40; with a million health the enemies decide,
        // and it is 60.
        int metal = Math.Max(FXManager.PoolSize, Math.Min(FXManager.MetalHitsPerEnemy * level.enemyCount, turrets * turretHealth));
        Assert.Equal((metal, level.enemyCount), (Copies(fx.metalHit.SceneObject), Copies(fx.enemyHit.SceneObject)));

        // A lost level followed by the retry click starts the level again; the new GameLevel
        // instance proves that a second start ran, and the same totals prove that it added no
        // copies.
        GameManager.Instance!.LevelFinished(false);
        game.Host.RunFrames(2);
        GameManager.Instance.OnRetryClick();
        game.Host.RunFrames(2);
        Assert.NotSame(level, GameHost.Current.FindFirst<GameLevel>());
        Assert.Equal((metal, level.enemyCount), (Copies(fx.metalHit.SceneObject), Copies(fx.enemyHit.SceneObject)));
    }

    [Fact]
    public void ACubeHittingAnEnemyPlaysTheHitEffectAndAKillLaysSplats()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var fx = FXManager.Instance!;
        var decals = GameHost.Current.FindFirst<DecalManager>()!;
        var enemy = PooledObjectsHandler.Instance!.CreateEnemy(EnemyType.Base, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        var cannon = GameHost.Current.FindFirst<Cannon>()!;
        enemy.Init(cannon, GameHost.Current.FindFirst<Spawner>()!);
        game.Host.RunFrames(1);

        // No frame runs between the two hits, so the first spark is still playing when the killing
        // blow adds the second and the count reaches 2.
        enemy.OnHit(1f);
        Assert.Equal(1, fx.PlayingCount);
        enemy.OnHit(1000f);
        Assert.False(enemy.alive);
        Assert.Equal(2, fx.PlayingCount);
        game.Host.RunFrames(1);
        // The first splat lies one frame after the kill. The others follow with a delay, so the
        // full two or three are counted a quarter of a second later, with none left pending.
        Assert.InRange(decals.LiveCount, 1, 1);
        game.Host.RunSeconds(0.25f);
        Assert.InRange(decals.LiveCount, 2, 3);
        Assert.Equal(0, decals.PendingCount);
    }

    [Fact]
    public void AKillLaysTwoOrThreeSplatsLeadingAwayFromTheMachineEvenWhilePaused()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var decals = GameHost.Current.FindFirst<DecalManager>()!;
        var machine = decals.player.Position;
        var at = machine + new Vector3(3f, 0f, 20f);
        // Game time stands still for the whole test, so splats that still appear after the first
        // cannot be waiting on scaled time.
        Time.TimeScale = 0f;
        // Repeated because a kill may lay two or three splats at varying distances; each trial has
        // to fit the same ranges.
        for (int trial = 0; trial < 12; trial++)
        {
            decals.OnEnemyKilled(at, new Color(0.8f, 0.1f, 0.2f));
            // Single throws unless exactly one splat is active right after the kill, so every
            // trial must start from an empty field.
            var first = GameHost.Current.FindAll<Decal>().Single(d => d.SceneObject.ActiveInHierarchy);
            Assert.Equal(at.X, first.Transform.Position.X, 4);
            Assert.Equal(at.Z, first.Transform.Position.Z, 4);
            game.Host.RunSeconds(0.12f);
            Assert.InRange(decals.LiveCount, 2, 3);
            game.Host.RunSeconds(0.12f);
            var laid = GameHost.Current.FindAll<Decal>().Where(d => d.SceneObject.ActiveInHierarchy).ToList();
            Assert.Equal(decals.LiveCount, laid.Count);
            Assert.InRange(laid.Count, 2, 3);
            // Ground distance from the machine to the kill, here the length of (3, 20), about
            // 20.2. Each later splat is measured by how much farther from the machine it lies.
            float d0 = Flat(at - machine);
            foreach (var d in laid)
            {
                if (d == first) continue;
                float further = Flat(d.Transform.Position - machine) - d0;
                Assert.InRange(further, 0.5f, 4.01f); // 0.75..4 along a trail that bends by at most 15° a step
                Assert.InRange(d.Transform.LocalScale.Z, 0f, 1.75f);
            }
            // The two ends of the allowed tint: halfway to white and halfway to mid grey. For this
            // enemy red must lie between 0.65 and 0.9 and green between 0.3 and 0.55, with a small
            // margin for rounding.
            var light = Color.Lerp(new Color(0.8f, 0.1f, 0.2f), Color.White, 0.5f);
            var dim = Color.Lerp(new Color(0.8f, 0.1f, 0.2f), new Color(0.5f, 0.5f, 0.5f), 0.5f);
            foreach (var d in laid)
            {
                var c = d.sprite.Color;
                Assert.InRange(c.R, MathF.Min(light.R, dim.R) - 1e-4f, MathF.Max(light.R, dim.R) + 1e-4f);
                Assert.InRange(c.G, MathF.Min(light.G, dim.G) - 1e-4f, MathF.Max(light.G, dim.G) + 1e-4f);
            }
            // Clears the field for the next trial, whose Single call would otherwise find the old
            // splats too.
            decals.OnLevelComplete();
            Assert.Equal(0, decals.LiveCount);
        }
    }

    [Fact]
    public void ASplatGrowsToItsLengthThenFadesAndIsBackInThePoolAbout41SLater()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var decals = GameHost.Current.FindFirst<DecalManager>()!;
        decals.InstantiateNewDecal(0f, new Vector3(2f, 0f, 5f), Vector3.UnitZ, Color.White);
        var splat = GameHost.Current.FindAll<Decal>().Single(d => d.SceneObject.ActiveInHierarchy);
        Assert.Equal(Decal.StartOpacity, splat.sprite.Alpha, 4);
        game.Host.RunSeconds(0.12f);
        Assert.InRange(splat.Transform.LocalScale.Z, 3f, 5f);
        // 3.92 s have passed here and the splat is still live; the next step makes it 4.22 s, by
        // which time it must have gone back.
        game.Host.RunSeconds(3.8f);
        Assert.Equal(1, decals.LiveCount);
        game.Host.RunSeconds(0.3f);
        Assert.Equal(0, decals.LiveCount);
        Assert.Equal(0, Reservoir.InUseCount(decals.decalPrefab.SceneObject));
    }

    [Fact]
    public void AScreenPopupShowsWhereItsWorldPointIsSeenAndIsBackInThePoolAfterAbout44S()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var popups = UIBonusManager.Instance!;
        var point = GameHost.Current.FindFirst<Player>()!.Transform.Position + new Vector3(0f, 0f, 10f);
        var popup = popups.DisplayScreenText(LevelExit.CleanText, point);
        // Projects the same world point through the main camera, so the popup's place is checked
        // against the view in use and not against fixed pixels.
        var screen = QuarryGuard.Host.Rendering.Camera.Main!.WorldToScreenPoint(point);
        Assert.Equal(screen.X, popup.Transform.Position.X, 2);
        Assert.Equal(screen.Y, popup.Transform.Position.Y, 2);
        Assert.Equal(LevelExit.CleanText, popup.text.text);
        // The popup starts at zero size and must reach full size and opacity by 0.45 s. It is
        // still live at 4.3 s and gone at 4.5 s.
        Assert.Equal(Vector3.Zero, popup.Transform.LocalScale);
        game.Host.RunSeconds(0.45f);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);
        Assert.Equal(1f, popup.text.Alpha, 3);
        game.Host.RunSeconds(3.85f);
        Assert.Equal(1, popups.LiveCount);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(0, popups.LiveCount);
        Assert.Equal(0, Reservoir.InUseCount(popups.bonusText.SceneObject));
    }

    [Fact]
    public void LeavingALevelSendsEveryEffectSplatAndPopupBack()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        FXManager.Instance!.PlayHitParticle(Vector3.One);
        FXManager.Instance.PlayMetalHit(Vector3.One);
        var decals = GameHost.Current.FindFirst<DecalManager>()!;
        decals.OnEnemyKilled(new Vector3(0f, 0f, 20f), Color.White);
        UIBonusManager.Instance!.DisplayWorldBonus("+10_W", new Vector3(0f, 2f, 0f));
        // One frame is enough for the first splat only, so the retry comes while later ones can
        // still be waiting; the pending count checks that those are dropped as well.
        game.Host.RunFrames(1);

        GameManager.Instance!.OnRetryClick();
        game.Host.RunFrames(2);
        Assert.Equal(0, FXManager.Instance.PlayingCount);
        Assert.Equal(0, decals.LiveCount);
        Assert.Equal(0, decals.PendingCount);
        Assert.Equal(0, UIBonusManager.Instance.LiveCount);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>
    /// Length on the ground plane, ignoring height: (3, 9, 4) gives 5.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
