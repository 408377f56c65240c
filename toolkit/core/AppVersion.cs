using System.Globalization;
using QuarryGuard.Host;
using QuillonTools.Core.Attributes;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.Core;

/// <summary>
/// Remembers the application version of the previous run. At creation it reads the preference "AppVersion"
/// ("0.0.0" when absent), compares it with the running application's version and stores the running version
/// under that key, so a game can tell a first launch or an update from an ordinary start.
/// </summary>
[ScriptExecutionOrder(-1100)]
public sealed class AppVersion : SingletonAutoInitialize<AppVersion>
{
    public const string PreferenceKey = "AppVersion";
    public const string NoVersion = "0.0.0";

    /// <summary>The version stored by the previous run ("0.0.0" on a first launch).</summary>
    public string PreviousVersion { get; private set; } = NoVersion;

    /// <summary>The running application's version.</summary>
    public string CurrentVersion { get; private set; } = NoVersion;

    /// <summary>Sign of the comparison of the running version with the previous one: 1 newer, 0 same, -1 older.</summary>
    public int Comparison { get; private set; }

    /// <summary>True when no version was stored before this run.</summary>
    public bool IsFirstLaunch { get; private set; }

    /// <summary>True when the running version differs from the stored one (first launches included).</summary>
    public bool HasChanged => Comparison != 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        IsFirstLaunch = !Prefs.HasKey(PreferenceKey);
        PreviousVersion = Prefs.GetString(PreferenceKey, NoVersion);
        CurrentVersion = ApplicationVersion();
        Comparison = Compare(CurrentVersion, PreviousVersion);
        Prefs.SetString(PreferenceKey, CurrentVersion);
    }

    /// <summary>The running application's version, as the host's device facts give it ("1.0.0").</summary>
    public static string ApplicationVersion() => DeviceInfo.AppVersion;

    /// <summary>
    /// Compares two dotted versions part by part as numbers ("1.10.0" is above "1.9.3"); missing parts count as 0
    /// and a part that is not a number compares as text. Returns -1, 0 or 1.
    /// </summary>
    public static int Compare(string? a, string? b)
    {
        var pa = (a ?? "").Split('.');
        var pb = (b ?? "").Split('.');
        int n = Math.Max(pa.Length, pb.Length);
        for (int i = 0; i < n; i++)
        {
            var x = i < pa.Length ? pa[i].Trim() : "0";
            var y = i < pb.Length ? pb[i].Trim() : "0";
            int c;
            if (long.TryParse(x.Length == 0 ? "0" : x, NumberStyles.None, CultureInfo.InvariantCulture, out var nx)
                && long.TryParse(y.Length == 0 ? "0" : y, NumberStyles.None, CultureInfo.InvariantCulture, out var ny))
                c = nx.CompareTo(ny);
            else c = string.CompareOrdinal(x, y);
            if (c != 0) return Math.Sign(c);
        }
        return 0;
    }
}
