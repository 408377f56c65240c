namespace QuarryGuard.Host;

/// <summary>
/// The persistent data folder: preferences, the log, saves and screenshots live here. It is
/// `--data-dir DIR`, else the environment variable QUARRYGUARD_DATA_DIR, else the XDG data home
/// (XDG_DATA_HOME, or ~/.local/share) with "QuarryGuard" below it. Created on first use. A relative XDG_DATA_HOME
/// is ignored, as the XDG rules ask, so the folder does not move with the working directory.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "QUARRYGUARD_DATA_DIR";

    public static string Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            // DoNotVerify: the home folder is taken as given even before it exists; verifying would give ""
            // and a data folder relative to the working directory
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        }
        return Path.Combine(xdg, "QuarryGuard");
    }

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
