using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Bench;

/// <summary>
/// One moment of the real game drawn with each shadow quality, to look at side by side: the game scene on a stored
/// level, played by the autoplay bot for S seconds (10 unless given: on the first level the bot is still digging, not
/// yet on the win screen) of fixed 1/60 s frames in a 540 × 960 window, without ads; then the frame is
/// drawn again without moving the game on (frames of no time) with the shadows off, low and high, each written to
/// DIR as shadows-off.png, shadows-low.png and shadows-high.png.
/// `xvfb-run -a dotnet run -c Release --project bench -- shots DIR [--level N] [--seconds S] [--seed N]`
/// </summary>
public static class ShadowShots
{
    public static void Run(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: bench shots DIR [--level N] [--seconds S] [--seed N]");
            Environment.ExitCode = 2;
            return;
        }
        var folder = Path.GetFullPath(args[0]);
        int level = FrameBench.IntArg(args, "--level", 0), seconds = FrameBench.IntArg(args, "--seconds", 10), seed = FrameBench.IntArg(args, "--seed", 1);
        if (NoDisplay.Said("shots", "shots DIR")) return;
        Directory.CreateDirectory(folder);
        using var host = new GameHost(HostOptions.ForTests(seed));
        if (!DesktopWindow.Open(host, 540, 960, out var why, audio: false))
        {
            Console.Error.WriteLine("shots: " + why);
            Environment.ExitCode = 1;
            return;
        }
        try
        {
            DesktopWindow.Uncapped = true;
            // no ad network: a rewarded card or an interstitial the bot meets would cover the play in all three pictures
            GameSetup.StartUp(Quillon.BrumeSDK.AdsMode.None);
            Prefs.SetInt("Level", level);
            host.Scenes.Register(0, "Scenes/Game", scene => GameSceneBuilder.Build(scene));
            host.Scenes.Load(0);
            AutoplayBot.Join();
            for (int i = 0; i < seconds * 60; i++) DesktopWindow.Frame(host, 1f / 60f);
            foreach (var quality in new[] { ShadowQuality.Off, ShadowQuality.Low, ShadowQuality.High })
            {
                RenderSettings.Shadows = quality;
                DesktopWindow.Frame(host, 0f);
                var path = Path.Combine(folder, $"shadows-{quality.Name()}.png");
                bool written = false;
                Screenshots.Capture(path, ok => written = ok);
                DesktopWindow.Frame(host, 0f);
                Console.WriteLine(written ? $"shots: {path}" : $"shots: {path} could not be written");
                if (!written) Environment.ExitCode = 1;
            }
            Console.WriteLine($"shots: level {level}, seed {seed}, {seconds} s of autoplay, {host.ErrorCount} errors; shadow casters {RenderSettings.LastShadowCasters.Visible} " +
                              $"in {RenderSettings.LastShadowCasters.DrawCalls} draw calls");
        }
        finally { DesktopWindow.Close(); }
    }
}
