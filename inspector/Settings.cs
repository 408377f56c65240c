using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Font = QuarryGuard.Host.Interface.Font;

namespace QuillonTools.Sextant;

/// <summary>
/// The overlay's look (data asset "SextantSettings"): palette, font, icons, overall scale and text sizes, and the
/// receiver of reports. The receiver has no value built in: the mailer settings' receiver (environment or data
/// folder) fills it when the asset leaves it empty.
/// </summary>
public sealed class Settings : DataAsset
{
    public const string AssetName = "SextantSettings";

    /// <summary>Where reports go.</summary>
    public string logReceiver = "";
    /// <summary>The active tab and the focus button's background.</summary>
    public Color button = new(0.22f, 0.55f, 0.98f);
    /// <summary>The close button.</summary>
    public Color back = new(0.85f, 0.25f, 0.3f);
    public Color forward = new(0.95f, 0.95f, 0.97f);
    /// <summary>The inactive tab.</summary>
    public Color dark = new(0.16f, 0.17f, 0.21f);
    /// <summary>"Regular" or "Bold": the face of every overlay text.</summary>
    public string basicFont = "Regular";
    public float size = 0.75f;
    public float headerFontSize = 21f;
    public float parapgraphFontSize = 12f;

    [NonSerialized] Font? _basic;
    [NonSerialized] Sprite? _focus, _close;

    /// <summary>The font of all overlay texts.</summary>
    public Font basic
    {
        get => _basic ??= basicFont.Equals("Bold", StringComparison.OrdinalIgnoreCase) ? Font.Default : Font.Regular;
        set => _basic = value;
    }

    /// <summary>The watch button's icon: an eye-like ring.</summary>
    public Sprite focus { get => _focus ??= Sprite.Circle(48, Color.White, 8f, "sextant focus"); set => _focus = value; }
    /// <summary>The icon that leaves focus mode: a filled dot.</summary>
    public Sprite close { get => _close ??= Sprite.Circle(48, Color.White, 0f, "sextant close"); set => _close = value; }

    /// <summary>The asset when the build ships one, else the defaults.</summary>
    public static Settings LoadOrDefault()
    {
        try
        {
            if (Assets.TryLoad<Settings>(AssetName, out var s)) return s;
        }
        catch (AssetException e) { Log.Error("[Sextant] " + e.Message); }
        return Create<Settings>(AssetName);
    }
}
