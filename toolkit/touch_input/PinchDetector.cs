using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.TouchInput;

/// <summary>Pinch and turn of two fingers this frame, from the host's first two touches.</summary>
public static class PinchDetector
{
    /// <summary>Smallest change (pixels or degrees) that counts; smaller ones are jitter.</summary>
    const float MinChange = 0.1f;
    /// <summary>Turn deltas are scaled by this to feel like a wheel under the fingers.</summary>
    const float TurnRatio = 1.5707964f;

    public static float pinchDistance;
    public static float pinchDistanceDelta;
    public static float turnAngle;
    public static float turnAngleDelta;

    public static void CalculatePinch()
    {
        pinchDistance = pinchDistanceDelta = turnAngle = turnAngleDelta = 0f;
        if (Input.TouchCount != 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;

        var aBefore = a.Position - a.DeltaPosition;
        var bBefore = b.Position - b.DeltaPosition;

        pinchDistance = Vector2.Distance(a.Position, b.Position);
        pinchDistanceDelta = pinchDistance - Vector2.Distance(aBefore, bBefore);
        if (MathF.Abs(pinchDistanceDelta) <= MinChange) pinchDistance = pinchDistanceDelta = 0f;

        turnAngle = LineAngle(a.Position, b.Position);
        turnAngleDelta = DeltaAngle(LineAngle(aBefore, bBefore), turnAngle);
        if (MathF.Abs(turnAngleDelta) > MinChange) turnAngleDelta *= TurnRatio;
        else turnAngle = turnAngleDelta = 0f;
    }

    /// <summary>Direction of the line from p to q, degrees 0..360 counter-clockwise from the x axis.</summary>
    static float LineAngle(Vector2 p, Vector2 q)
    {
        var d = q - p;
        float deg = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>The signed smallest difference from one angle to another, -180..180.</summary>
    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}
