using System.Globalization;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Samples;

/// <summary>Shows a slider's value in a label.</summary>
public sealed class GalleryValueText : Component
{
    public Label? label;
    public void Show(float value) { if (label != null) label.text = value.ToString("0", CultureInfo.InvariantCulture); }
}
