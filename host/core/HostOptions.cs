namespace QuarryGuard.Host;

public sealed class HostOptions
{
    /// <summary>No window: frames advance by <see cref="FixedFrameSeconds"/> as fast as the machine allows.</summary>
    public bool Headless = true;
    public string? DataDir;
    public int Seed;
    public float FixedFrameSeconds = 1f / 60f;
    public bool LogToConsole = true;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    /// <summary>Simulated safe area (x, y, width, height in pixels from the bottom-left), as `--safe-area` gives it.</summary>
    public Rect? SafeArea;
    /// <summary>Folder of the packaged resources (data assets, pictures); defaults to "assets" beside the program.</summary>
    public string? AssetsRoot;
    /// <summary>The window's icon: a picture in the packaged resources (or a full path); none when null.</summary>
    public string? WindowIcon;

    /// <summary>
    /// After each scene build, warn of every public reference field left unset on a component (see
    /// <see cref="WiringCheck"/>). On in debug builds and in tests.
    /// </summary>
#if DEBUG
    public bool CheckWiring = true;
#else
    public bool CheckWiring;
#endif

    /// <summary>Options for a test: headless, quiet, a fresh temporary data folder, a fixed seed.</summary>
    public static HostOptions ForTests(int seed = 1) => new()
    {
        Headless = true,
        LogToConsole = false,
        Seed = seed,
        CheckWiring = true,
        DataDir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N")),
    };
}
