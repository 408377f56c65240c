using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.TouchInput;

/// <summary>
/// A per-frame pointer poll for things that follow "the finger" without tracking fingers: after <see cref="Tick"/>,
/// <see cref="down"/> holds in the frame the pointer went down, <see cref="up"/> in the frame it came up,
/// <see cref="hold"/> while it is down, and <see cref="position"/> is its screen point. The host's first touch is
/// read, which is the left mouse button on a desktop and the first finger on a touch screen.
/// </summary>
public static class MobileInputs
{
    public static bool down, up, hold;
    public static Vector2 position;

    public static void Tick()
    {
        down = up = false;
        if (Input.TouchCount == 0)
        {
            hold = false;
            return;
        }
        var touch = Input.GetTouch(0);
        position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                down = true;
                hold = true;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                up = true;
                hold = false;
                break;
            default:
                hold = true;
                break;
        }
    }
}
