using System.Reflection;
using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

public enum HostPlatform { Linux, Windows, MacOS, Other }

/// <summary>
/// Facts about the device and the application: a device identifier made once and kept in the data folder
/// ("device-id"), the application version (the build's informational version, without build metadata), the
/// product name and identifier, the platform, and the screen's pixel density and sleep setting.
/// </summary>
public static class DeviceInfo
{
    public const string ProductName = "Quarry Guard";
    /// <summary>The application identifier (as a store would know it).</summary>
    public const string Identifier = "com.quillon.quarryguard";
    public const string DeviceIdFileName = "device-id";

    static readonly Dictionary<string, string> Ids = new();
    static string? _version;

    /// <summary>
    /// This device's identifier: a GUID written to the data folder the first time it is asked for and read back
    /// afterwards. An unreadable or damaged file is replaced (with a warning).
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var folder = DataFolder.Current;
            lock (Ids)
            {
                if (Ids.TryGetValue(folder, out var id)) return id;
                id = ReadOrMakeId(Path.Combine(folder, DeviceIdFileName));
                Ids[folder] = id;
                return id;
            }
        }
    }

    static string ReadOrMakeId(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var text = System.Text.Encoding.UTF8.GetString(FileEntry.ReadAll(path, 4096)).Trim(); // never a pipe or a device
                if (Guid.TryParse(text, out var g)) return g.ToString("D");
                Log.Warning($"device identifier file {path} is damaged; a new identifier is made");
            }
            catch (Exception e) { Log.Warning($"device identifier file {path} cannot be read ({e.Message}); a new identifier is made"); }
        }
        var id = Guid.NewGuid().ToString("D");
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(id)); // leaves no temporary behind on a full disk
        }
        catch (Exception e) { Log.Warning($"device identifier cannot be kept in {path}: {e.Message}"); }
        return id;
    }

    /// <summary>The application version, e.g. "1.0.0" (the build's informational version, build metadata removed).</summary>
    public static string AppVersion => _version ??= ReadVersion();

    static string ReadVersion()
    {
        // every assembly of the game carries the same version (the build stamps it), so the host reads its own: the
        // same in the game, its tests and its benchmarks
        var asm = typeof(DeviceInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? asm.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    public static HostPlatform Platform =>
        OperatingSystem.IsLinux() ? HostPlatform.Linux :
        OperatingSystem.IsWindows() ? HostPlatform.Windows :
        OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Other;

    /// <summary>"Linux", "Windows", "MacOS" or "Other".</summary>
    public static string PlatformName => Platform.ToString();

    /// <summary>A desktop computer (no vibration motor, a mouse, a keyboard).</summary>
    public static bool IsDesktop => Platform != HostPlatform.Other;

    /// <summary>A description of the system ("Linux 6.1 ...").</summary>
    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    public static string DeviceModel => Environment.MachineName;

    /// <summary>Pixels per inch of the screen.</summary>
    public static float Dpi => Screen.Dpi;

    /// <summary>The sleep time-out setting, recorded only on the desktop: <see cref="NeverSleep"/> or <see cref="SystemSetting"/>, or seconds.</summary>
    public static int SleepTimeout { get => Screen.SleepTimeout; set => Screen.SleepTimeout = value; }

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
