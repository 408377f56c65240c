/*
 * Answers what size an object wants on an axis by comparing the enabled layout elements on it. It
 * reads stored values and calculates nothing, so a group's answer is as fresh as its last
 * calculation.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0, 0f);
    /// <summary>
    /// Never below the minimum: minimum 50 and preferred 30 give 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0, 0f), Get(rt, axis, 1, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, 0f);

    public static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.IsActiveAndEnabled && le.ignoreLayout) return true;
        return false;
    }

    // kind: 0 min, 1 preferred, 2 flexible
    static float Get(RectTransform rt, int axis, int kind, float fallback)
    {
        var comps = rt.SceneObject._components;
        float value = fallback;
        int best = int.MinValue;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (e is LayoutElement le && le.ignoreLayout) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth, (0, 1) => e.preferredWidth, (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight, (_, 1) => e.preferredHeight, _ => e.flexibleHeight,
            };
            // Negative means no opinion, whereas 0 is a real answer and can win.
            if (v < 0f) continue;
            int p = e.layoutPriority;
            // Priority 1 asking 80 beats priority 0 asking 120; at equal priority the larger, 120,
            // wins.
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }
}
