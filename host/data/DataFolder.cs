namespace QuarryGuard.Host;

/// <summary>
/// The persistent data folder: preferences, the log, saves and screenshots live here. It is `--data-dir DIR`, else
/// the environment variable QUARRYGUARD_DATA_DIR, else "QuarryGuard" in the folder where the desktop keeps
/// applications' data: the XDG data home on Linux (XDG_DATA_HOME, or ~/.local/share), %APPDATA% on Windows, and
/// ~/Library/Application Support on macOS. Created on first use. A relative XDG_DATA_HOME or APPDATA is ignored (as
/// the XDG rules ask), so the folder does not move with the working directory.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "QUARRYGUARD_DATA_DIR";
    public const string FolderName = "QuarryGuard";

    public static string Resolve(string? commandLineDir) => Resolve(commandLineDir, DeviceInfo.Platform);

    /// <summary>The folder as it would be on <paramref name="platform"/>, from the command line and the environment.</summary>
    public static string Resolve(string? commandLineDir, HostPlatform platform)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(ApplicationsDataHome(platform), FolderName);
    }

    /// <summary>Where <paramref name="platform"/>'s desktop keeps the data of the user's applications.</summary>
    static string ApplicationsDataHome(HostPlatform platform)
    {
        // DoNotVerify: the home folder is taken as given even before it exists; verifying would give ""
        // and a data folder relative to the working directory
        string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        switch (platform)
        {
            case HostPlatform.Windows:
            {
                if (AbsoluteVariable("APPDATA") is { } appData) return appData;
                var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                return roaming.Length > 0 ? roaming : Path.Combine(Home(), "AppData", "Roaming");
            }
            case HostPlatform.MacOS:
                return Path.Combine(Home(), "Library", "Application Support");
            default:
                return AbsoluteVariable("XDG_DATA_HOME") ?? Path.Combine(Home(), ".local", "share");
        }
    }

    static string? AbsoluteVariable(string name) =>
        Environment.GetEnvironmentVariable(name) is { } v && !string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v) ? v : null;

    /// <summary>The folder of the running host, created if missing.</summary>
    public static string Current
    {
        get
        {
            var path = GameHost.Current.DataPath;
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
