using System.Numerics;

namespace QuillonTools.TouchInput;

/// <summary>One tracked finger, from its down to its up. Positions are screen pixels, origin at the bottom-left.</summary>
public sealed class FingerTouch
{
    /// <summary>The host's finger id.</summary>
    public int id;
    /// <summary>Position this frame.</summary>
    public Vector2 current;
    /// <summary>Position in the previous processed frame.</summary>
    public Vector2 previous;
    /// <summary>Position at touch down.</summary>
    public Vector2 start;
    /// <summary>Seconds spent in held frames (moved or stationary).</summary>
    public float holdDuration;
    /// <summary>The finger is over an element of the interface layer.</summary>
    public bool isOverUI;

    /// <summary>Movement since the previous processed frame.</summary>
    public Vector2 delta => current - previous;
    /// <summary>Offset from the down position.</summary>
    public Vector2 diff => current - start;

    public override string ToString() => $"Finger({id}, {current}, held {holdDuration:0.00}s)";
}

/// <summary>The quarter of the screen a swipe points to.</summary>
public enum Direction
{
    UP = 0,
    RIGHT = 1,
    DOWN = 2,
    LEFT = 3,
}

/// <summary>The swipe in progress or last ended: one per touch manager.</summary>
public sealed class SwipeInfo
{
    public int id;
    public Vector2 start;
    public Vector2 end;
    /// <summary>Degrees clockwise from screen-up, 0 to 360.</summary>
    public float angle;
    /// <summary>Pixels from <see cref="start"/> to <see cref="end"/>.</summary>
    public float length;
    public Direction direction;
    public bool started;
    public bool ended;
    public bool cancelled;

    /// <summary>Clockwise angle from screen-up of the move from <paramref name="from"/> to <paramref name="to"/> (0 when they coincide).</summary>
    public static float AngleFromUp(Vector2 from, Vector2 to)
    {
        var v = to - from;
        // unsigned angle to (0, 1), computed with atan2 so exact diagonals stay exact
        double unsigned = v == Vector2.Zero ? 0 : Math.Atan2(Math.Abs((double)v.X), v.Y) * (180.0 / Math.PI);
        float a = (float)unsigned;
        return to.X < from.X ? 360f - a : a;
    }

    public static Direction DirectionOf(float angle)
    {
        if (angle >= 315f || angle < 45f) return Direction.UP;
        if (angle < 135f) return Direction.RIGHT;
        if (angle < 225f) return Direction.DOWN;
        return Direction.LEFT;
    }

    public override string ToString() => $"Swipe({id}, {direction}, {angle:0.#}°, {length:0.#}px)";
}
