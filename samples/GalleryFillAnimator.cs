using System.Globalization;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Samples;

/// <summary>Sweeps the gallery's gauge and bar so the fills can be seen moving.</summary>
public sealed class GalleryFillAnimator : Component
{
    public Image? radial;
    public Image? bar;
    public Label? label;
    public float period = 6f;
    float _time;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        // starts at 70 % and moves slowly around it
        float f = 0.7f + 0.25f * MathF.Sin(_time * MathF.Tau / period);
        if (radial != null) radial.fillAmount = f;
        if (bar != null) bar.fillAmount = f;
        if (label != null)
        {
            int pct = (int)MathF.Round(f * 100f);
            if (pct != _shown) { _shown = pct; label.text = pct.ToString(CultureInfo.InvariantCulture) + "%"; }
        }
    }

    int _shown = -1;
}
