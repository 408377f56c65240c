using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>
/// The real game scene played by the autoplay bot allocates nothing in steady frames of play: after a warm-up
/// (pools filled, the bot driving, the first waves under way), every frame in which the bot is in its play state is
/// charged through the frame probe. The game runs as it ships, with the debug ad network and its banner. Frames of
/// screens and level loads build and copy objects and are not held to it.
/// A failure prints the probe's table of who allocated.
/// </summary>
public class GameAllocationTests
{
    const int Warmup = 1800, Measured = 2400;

    // Budgets measured with seed 1, level 1. The physics world's own work: 0 B a frame of play in each of eight runs,
    // and in seeds 3 to 5; 88 B in one frame of 2106 with seed 2 (50 to 51 B a frame before the world made room in
    // Jitter2's pools and sets ahead of play). Outside the world: 0 B over 2107 frames of play (48 B a frame before
    // the game made its routines, texts, tweens, callbacks, pool room and list room ahead, when the scene is built or
    // a level loads). A frame that brings a screen up (the win, the loss, an upgrade proposal) is that screen's first
    // frame and counts with the screens.
    // Work that allocates in frame after frame, however little, is what the test is for: no part of the frame
    // outside the world may allocate in more than a few frames.

    /// <summary>Bytes a frame of play the physics world's own parts of the frame may allocate on average.</summary>
    const double WorldBytesPerFrame = 1;
    /// <summary>Bytes a frame of play everything else may allocate on average.</summary>
    const double OtherBytesPerFrame = 0;
    /// <summary>Frames of play in which any one other piece of work may allocate.</summary>
    const int OtherFramesAtMost = 12;

    [Fact]
    public void FramesOfPlayAllocateNothing()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 1, ads: Quillon.BrumeSDK.AdsMode.Debug);
        AutoplayBot.Join();
        var host = game.Host;
        float dt = host.Options.FixedFrameSeconds;
        for (int i = 0; i < Warmup; i++) host.RunFrame(dt);

        var bot = AutoplayBot.Instance!;
        var play = bot.Rules.Find(r => r.Name == "play")?.State;
        Assert.NotNull(play);
        var charges = new AllocationCharges();
        host.Probe = charges;
        int playing = 0;
        long uncharged = 0;
        for (int i = 0; i < Measured; i++)
        {
            bool inPlay = ReferenceEquals(bot.State, play);
            long before = GC.GetAllocatedBytesForCurrentThread(), charged = charges.Total, own = charges.OwnBytes;
            charges.Begin(inPlay);
            host.RunFrame(dt);
            charges.End();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // a frame that brought a screen up (the win, the loss, an upgrade proposal) is the screen's first frame
            if (inPlay && !ReferenceEquals(bot.Pick(), play))
            {
                inPlay = false;
                charges.Retag(false);
            }
            if (!inPlay) continue;
            playing++;
            uncharged += after - before - (charges.Total - charged) - (charges.OwnBytes - own);
        }
        host.Probe = null;

        Assert.True(playing > Measured / 2, $"the bot was in play for {playing} of {Measured} frames");
        var rows = charges.Rows(tagged: true);
        long world = rows.Where(r => r.Who.StartsWith("physics: ")).Sum(r => r.Bytes);
        long other = rows.Sum(r => r.Bytes) - world + uncharged;
        var often = rows.Where(r => !r.Who.StartsWith("physics: ") && r.Frames > OtherFramesAtMost).Select(r => $"{r.Phase} {r.Who}").ToList();
        Assert.True(world <= WorldBytesPerFrame * playing && other <= OtherBytesPerFrame * playing && often.Count == 0 && uncharged == 0,
            $"over {playing} frames of play: {world} bytes in the physics world's own parts (allowed {WorldBytesPerFrame * playing}), " +
            $"{other} elsewhere (allowed {OtherBytesPerFrame * playing}, {uncharged} where the probe is not told what runs); " +
            $"allocating in more than {OtherFramesAtMost} frames: {(often.Count == 0 ? "none" : string.Join(", ", often))}\n" +
            charges.Table(playing, tagged: true));
    }
}
