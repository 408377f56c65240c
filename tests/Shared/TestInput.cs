using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Testing;

/// <summary>
/// Taps and key presses through the host's synthetic input, as a player's finger or key makes them: down for one
/// frame, then up for one. Shared by every test project (linked in by Directory.Build.props).
/// </summary>
internal static class TestInput
{
    /// <summary>A finger down at a screen point (pixels, origin bottom-left) for one frame, then lifted for one.</summary>
    public static void Tap(GameHost host, Vector2 at, int finger = 0)
    {
        Input.Synthetic.Touch(finger, at);
        host.RunFrames(1);
        Input.Synthetic.Release(finger);
        host.RunFrames(1);
    }

    /// <summary>A tap at the centre of a rectangle as it stands on the screen now.</summary>
    public static void Tap(GameHost host, RectTransform rect, int finger = 0) => Tap(host, CentreOf(rect), finger);

    /// <summary>A tap at the centre of the component's rectangle (a button, a toggle, a panel).</summary>
    public static void Tap(GameHost host, Component target, int finger = 0) => Tap(host, target.Rect(), finger);

    /// <summary>A key held for one frame, then let go for one.</summary>
    public static void PressKey(GameHost host, Key key)
    {
        Input.Synthetic.PressKey(key);
        host.RunFrames(1);
        Input.Synthetic.ReleaseKey(key);
        host.RunFrames(1);
    }

    /// <summary>The centre of a rectangle on the screen.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        var r = rect.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
