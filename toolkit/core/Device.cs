using QuarryGuard.Host;
using QuillonTools.Core.Attributes;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.Core;

/// <summary>Screen shape and density queries, read from the host's screen facts each time they are asked.</summary>
[ScriptExecutionOrder(-1100)]
public sealed class Device : SingletonAutoInitialize<Device>
{
    /// <summary>The density that counts as one interface unit per pixel (a phone's baseline).</summary>
    public const float BaselineDpi = 160f;

    /// <summary>Screen height over width (above 1 in portrait); 0 for an empty screen.</summary>
    public static float ScreenRatio => Screen.Width <= 0 ? 0f : (float)Screen.Height / Screen.Width;

    /// <summary>Long side over short side, whatever the orientation; 0 for an empty screen.</summary>
    public static float AspectRatio
    {
        get
        {
            int shortSide = Math.Min(Screen.Width, Screen.Height), longSide = Math.Max(Screen.Width, Screen.Height);
            return shortSide <= 0 ? 0f : (float)longSide / shortSide;
        }
    }

    public static bool IsPortrait => Screen.Height >= Screen.Width;

    /// <summary>Pixels per inch of the screen.</summary>
    public static float Dpi => Screen.Dpi;

    /// <summary>Pixels per interface unit: the screen density over the 160 dpi baseline.</summary>
    public static float DensityScale => Screen.Dpi > 0 ? Screen.Dpi / BaselineDpi : 1f;

    /// <summary>True for screens at least as tall as 2 : 1 (phones with notches), false for squarer tablets.</summary>
    public static bool IsTallScreen => AspectRatio >= 2f;

    /// <summary>True for squarer screens (4 : 3 to 16 : 10), as tablets have.</summary>
    public static bool IsTabletShape => AspectRatio > 0f && AspectRatio <= 1.6f;
}
