using System.Globalization;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.TouchInput;

/// <summary>
/// The touch toolkit's demonstration: a panel per finger on the screen with its id, whether it is over the
/// interface, how far it has been dragged and how long it has been held; a marker flashed on every tap; every swipe
/// written to the log.
/// </summary>
public class InputExample : BaseTouchInput
{
    /// <summary>Seconds a tap marker stays.</summary>
    public const float TapMarkerSeconds = 0.1f;

    /// <summary>A panel whose first four children carry text labels.</summary>
    public Transform inputPanel_prefab;
    /// <summary>Parent of the panels.</summary>
    public Transform container;
    /// <summary>The tap marker.</summary>
    public SceneObject tapdislay;

    /// <summary>One panel per finger on the screen.</summary>
    [NotCopied] public Dictionary<int, Transform> panels = new();

    public override void OnDown(FingerTouch finger)
    {
        // A finger the platform cancelled never lifted: its panel is stale once the same id touches again.
        if (panels.Remove(finger.id, out var stale)) SceneObject.Destroy(stale.SceneObject);
        var panel = SceneObject.Instantiate(inputPanel_prefab.SceneObject, container).Transform;
        panels.Add(finger.id, panel);
        LogInputInfo(finger, panel);
    }

    public override void OnHeld(FingerTouch finger)
    {
        if (panels.TryGetValue(finger.id, out var panel)) LogInputInfo(finger, panel);
    }

    public override void OnUp(FingerTouch finger)
    {
        if (!panels.Remove(finger.id, out var panel)) return;
        SceneObject.Destroy(panel.SceneObject);
    }

    public override void OnTap(FingerTouch finger)
    {
        var marker = SceneObject.Instantiate(tapdislay, Transform);
        SceneObject.Destroy(marker, TapMarkerSeconds);
    }

    public override void OnSwipe(SwipeInfo swipe)
    {
        Log.Info("Swipe Detected! Direction : " + swipe.direction + ", Angle : " + swipe.angle.ToString(CultureInfo.InvariantCulture)
            + ", Length : " + swipe.length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes the finger's id, over-interface flag, drag distance and hold time into the target's first four labels.</summary>
    public void LogInputInfo(FingerTouch finger, Transform target)
    {
        SetText(target, 0, finger.id.ToString(CultureInfo.InvariantCulture));
        SetText(target, 1, finger.isOverUI ? "True" : "False");
        SetText(target, 2, finger.diff.Length().ToString("0.00", CultureInfo.InvariantCulture));
        SetText(target, 3, finger.holdDuration.ToString("0.00", CultureInfo.InvariantCulture));
    }

    static void SetText(Transform target, int child, string text)
    {
        var label = target.GetChild(child).SceneObject.GetComponent<Label>()
            ?? throw new InvalidOperationException($"child {child} of the input panel '{target.Name}' has no label");
        if (label.text != text) label.text = text;
    }
}
