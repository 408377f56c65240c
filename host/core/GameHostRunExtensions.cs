namespace QuarryGuard.Host;

public static class GameHostRunExtensions
{
    /// <summary>Runs <paramref name="frames"/> frames of the host's fixed frame time (headless runs and tests).</summary>
    public static void RunFrames(this GameHost host, int frames)
    {
        float dt = host.Options.FixedFrameSeconds;
        for (int i = 0; i < frames; i++) host.RunFrame(dt);
    }

    /// <summary>Runs whole fixed frames until at least <paramref name="seconds"/> of real (unscaled) frame time passed.</summary>
    public static void RunSeconds(this GameHost host, float seconds)
    {
        float dt = host.Options.FixedFrameSeconds;
        host.RunFrames((int)Math.Ceiling(seconds / dt - 1e-4));
    }
}
