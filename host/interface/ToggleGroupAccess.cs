/*
 * Turns a toggle off even where its group must keep one on, by raising allowSwitchOff around the
 * ordinary setter and then putting the old value back.
 */
namespace QuarryGuard.Host.Interface;

internal static class ToggleGroupAccess
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.group;
        bool keep = g?.allowSwitchOff ?? true;
        if (g != null) g.allowSwitchOff = true;
        t.isOn = false;
        if (g != null) g.allowSwitchOff = keep;
    }

    internal static void ForceOffSilently(this Toggle t)
    {
        var g = t.group;
        bool keep = g?.allowSwitchOff ?? true;
        if (g != null) g.allowSwitchOff = true;
        t.SetIsOnWithoutNotify(false);
        if (g != null) g.allowSwitchOff = keep;
    }
}
