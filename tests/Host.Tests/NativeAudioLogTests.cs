using QuarryGuard.Host;

namespace Host.Tests;

public class NativeAudioLogTests
{
    /// <summary>
    /// The sound library writes straight to the process's stderr, past the managed console, so the probe runs in a
    /// child whose output is read whole. Where a sound card exists nothing is printed either way.
    /// </summary>
    [Fact]
    public void ProbingTheSoundDevicePrintsNoNativeErrorLines()
    {
        var output = WindowProbe.RunInChild(nameof(OpenAndCloseTheSoundDevice));
        Assert.DoesNotContain("ALSA lib", output);
    }

    internal static void OpenAndCloseTheSoundDevice()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var audio = host.RequireSystem<AudioSystem>();
        audio.OpenDevice();
        audio.CloseDevice();
    }
}
