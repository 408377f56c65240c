using System.Globalization;

namespace QuarryGuard.Host;

/// <summary>The program's command line. A bad argument is reported with the usage line and exit status 2.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: QuarryGuard [--headless] [--frames N | --seconds S] [--seed N] [--data-dir DIR] [--level N] [--autoplay [expert|novice]] " +
        "[--screenshot FILE] [--report FILE] [--window WxH] [--safe-area x,y,w,h] [--scene NAME] [--ads none|debug] [--no-analytics] [--shadows off|low|high] [--version] [--help]";

    /// <summary>
    /// Largest window side `--window` accepts. Beyond it the drawing crawls (8192 pixels a side runs at about a frame
    /// a second) and X refuses sides of 32767 and more outright; a window larger than the display is refused too.
    /// </summary>
    public const int MaxWindowSide = 7680;

    public bool Headless;
    public int? Frames;
    public float? Seconds;
    public int Seed;
    public bool SeedGiven;
    public string? DataDir;
    public int? Level;
    public bool Autoplay;
    /// <summary>How the bot plays (`--autoplay NAME`): one of <see cref="AutoplayProfiles"/>; null is the first of them.</summary>
    public string? AutoplayProfile;
    public string? Screenshot;
    public string? Report;
    public int WindowWidth = 540, WindowHeight = 960;
    public Rect? SafeArea;
    public string? Scene;
    /// <summary>The ad network chosen with `--ads` ("none" or "debug"); null leaves the choice to the build kind.</summary>
    public string? Ads;
    /// <summary>`--no-analytics`: no play data is recorded or sent in this run.</summary>
    public bool NoAnalytics;
    /// <summary>The shadow quality chosen with `--shadows` for this run; null leaves it to the stored setting.</summary>
    public Rendering.ShadowQuality? Shadows;
    /// <summary>`--window` was given (the default size is not checked against the display).</summary>
    public bool WindowGiven;
    /// <summary>`--help`: print the usage and exit 0.</summary>
    public bool Help;
    /// <summary>`--version`: print the product name and version and exit 0.</summary>
    public bool Version;

    /// <summary>The bot's ways of playing `--autoplay` takes: a player who plays as well as the bot can, and a new one.</summary>
    public static readonly string[] AutoplayProfiles = ["expert", "novice"];

    public sealed class UsageException(string message) : Exception(message);

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // a leading "--" (what `dotnet run -- ...` and launch scripts put before a program's own options) is passed over
        int first = args.Count > 0 && args[0] == "--" ? 1 : 0;
        for (int i = first; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--autoplay":
                    c.Autoplay = true;
                    // the profile is optional: a next argument that is not an option names it
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        c.AutoplayProfile = args[++i];
                        if (Array.IndexOf(AutoplayProfiles, c.AutoplayProfile) < 0)
                            throw new UsageException($"--autoplay takes {string.Join(" or ", AutoplayProfiles)}, not '{c.AutoplayProfile}'");
                    }
                    break;
                case "--frames": c.Frames = PositiveInt(a, Value()); break;
                case "--seconds": c.Seconds = PositiveFloat(a, Value()); break;
                case "--seed": c.Seed = Int(a, Value()); c.SeedGiven = true; break;
                case "--level": c.Level = NonNegativeInt(a, Value()); break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--no-analytics": c.NoAnalytics = true; break;
                case "--data-dir":
                {
                    // an empty folder name would fall back to the player's own profile folder
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--data-dir needs a folder name, not an empty one");
                    c.DataDir = v;
                    break;
                }
                case "--screenshot": c.Screenshot = FileName(a, Value()); break;
                case "--report": c.Report = FileName(a, Value()); break;
                case "--scene": c.Scene = Value(); break;
                case "--ads":
                    c.Ads = Value();
                    if (c.Ads is not ("none" or "debug")) throw new UsageException($"--ads takes none or debug, not '{c.Ads}'");
                    break;
                case "--shadows":
                {
                    var v = Value();
                    if (!Rendering.ShadowQualityNames.TryParse(v, out var quality))
                        throw new UsageException($"--shadows takes {string.Join(", ", Rendering.ShadowQualityNames.All)}, not '{v}'");
                    c.Shadows = quality;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException($"--window takes WxH, not '{v}'");
                    c.WindowWidth = PositiveInt(a, parts[0]);
                    c.WindowHeight = PositiveInt(a, parts[1]);
                    if (c.WindowWidth > MaxWindowSide || c.WindowHeight > MaxWindowSide)
                        throw new UsageException($"--window {v} is too large: at most {MaxWindowSide} pixels a side");
                    c.WindowGiven = true;
                    break;
                }
                case "--safe-area":
                {
                    var v = Value();
                    var p = v.Split(',');
                    if (p.Length != 4) throw new UsageException($"--safe-area takes x,y,w,h, not '{v}'");
                    float x = NonNegativeFloat(a, p[0]), y = NonNegativeFloat(a, p[1]), w = PositiveFloat(a, p[2]), h = PositiveFloat(a, p[3]);
                    c.SafeArea = new Rect(x, y, w, h);
                    break;
                }
                default: throw new UsageException($"unknown argument '{a}'");
            }
        }
        if (c.Frames.HasValue && c.Seconds.HasValue) throw new UsageException("give --frames or --seconds, not both");
        // headless there is no drawn frame to capture
        if (c.Headless && c.Screenshot != null) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        return c;
    }

    static string FileName(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a file name, not an empty one") : v;

    /// <summary>
    /// Why <paramref name="path"/> cannot be written as an output file, or null when it can: its folder is made, and a
    /// probe file is created beside it and removed, so a bad `--report` or `--screenshot` is found before the run.
    /// </summary>
    public static string? OutputFileProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"'{path}' is a folder";
            // the file is written through a temporary one renamed over it: never over a device, a link or a pipe
            if (FileEntry.ReplaceProblem(full) is { } replace) return replace;
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var probe = full + ".probe-" + Environment.ProcessId;
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Why the data folder <paramref name="folder"/> cannot hold the game's files, or null when it can: it is made,
    /// and a probe file is created in it and removed, so a `--data-dir` where nothing could be saved is found at start.
    /// </summary>
    public static string? DataFolderProblem(string folder)
    {
        try
        {
            if (File.Exists(folder)) return $"'{folder}' is a file";
            Directory.CreateDirectory(folder);
            using (File.Create(Path.Combine(folder, ".probe-" + Environment.ProcessId), 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{name} takes a whole number, not '{v}'");
    static int PositiveInt(string name, string v) { int n = Int(name, v); return n > 0 ? n : throw new UsageException($"{name} takes a number above 0, not '{v}'"); }
    static int NonNegativeInt(string name, string v) { int n = Int(name, v); return n >= 0 ? n : throw new UsageException($"{name} takes a number of 0 or more, not '{v}'"); }
    static float Float(string name, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n) ? n : throw new UsageException($"{name} takes a number, not '{v}'");
    static float PositiveFloat(string name, string v) { float n = Float(name, v); return n > 0 ? n : throw new UsageException($"{name} takes a number above 0, not '{v}'"); }
    static float NonNegativeFloat(string name, string v) { float n = Float(name, v); return n >= 0 ? n : throw new UsageException($"{name} takes a number of 0 or more, not '{v}'"); }

    public HostOptions ToHostOptions() => new()
    {
        Headless = Headless,
        DataDir = DataDir,
        Seed = SeedGiven ? Seed : Environment.TickCount,
        WindowWidth = WindowWidth,
        WindowHeight = WindowHeight,
        SafeArea = SafeArea,
    };
}
