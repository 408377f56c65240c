using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace Menus;

/// <summary>
/// The pause panel's SHADOWS row: OFF, LOW and HIGH, the one in force lit up. A button chooses its quality and keeps
/// it (<see cref="ShadowSetting.Choose"/>); a step down the renderer made by itself shows too, as soon as it happens.
/// </summary>
public class ShadowChoice : Component
{
    /// <summary>The buttons' faces, by quality: off, low, high.</summary>
    public Image[] faces = [];
    public Color chosenColor = new(0.3f, 0.75f, 0.4f);
    public Color otherColor = new(0.35f, 0.38f, 0.48f);

    ShadowQuality? _shown;

    public void ChooseOff() => Choose(ShadowQuality.Off);
    public void ChooseLow() => Choose(ShadowQuality.Low);
    public void ChooseHigh() => Choose(ShadowQuality.High);

    void Choose(ShadowQuality quality)
    {
        ShadowSetting.Choose(quality);
        Show();
    }

    protected override void OnEnable() => Show();

    protected override void OnUpdate()
    {
        if (_shown != RenderSettings.Shadows) Show();
    }

    void Show()
    {
        var quality = RenderSettings.Shadows;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i] != null) faces[i].color = i == (int)quality ? chosenColor : otherColor;
        _shown = quality;
    }
}
