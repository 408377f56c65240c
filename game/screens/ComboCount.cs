using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

namespace Menus;

/// <summary>The combo counter: flashes the current combo length ("x7") and fades it out.</summary>
public class ComboCount : Menu
{
    /// <summary>The combo label.</summary>
    public Label score;

    // "x7" and the like, made once: the label changes at every cube of a combo
    static readonly string[] ComboTexts = MakeComboTexts(512);

    protected override void OnShowStart()
    {
        base.OnShowStart();
        score.text = "";
    }

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();

    /// <summary>A new combo step: the label pops in with "x{i}", then fades out over 2 s.</summary>
    public void OnComboIncreased(int i)
    {
        // only the pop of the label's transform stops; a fade still running on the label itself goes on
        score.Transform.KillTweens();
        score.Alpha = 1f;
        score.Transform.LocalScale = new System.Numerics.Vector3(0.25f);
        score.Transform.TweenScale(1f, 0.15f).SetEase(Ease.Linear).SetRecyclable();
        score.text = ComboText(i);
        score.TweenAlpha(0f, 2f).SetEase(Ease.InQuart).SetRecyclable();
    }

    static string ComboText(int i) =>
        (uint)i < (uint)ComboTexts.Length ? ComboTexts[i] : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x{i}");

    static string[] MakeComboTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x{i}");
        return texts;
    }
}
