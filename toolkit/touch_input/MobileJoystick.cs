using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.MobileJoystick;

/// <summary>
/// A floating joystick: where the first finger touches becomes the centre, and the finger's offset from it, over
/// <see cref="radius"/> and limited to length 1, is <see cref="direction"/>. It reads the host's first touch itself.
/// </summary>
public class MobileJoystick : Component
{
    /// <summary>The joystick of the scene, set at creation.</summary>
    public static MobileJoystick? i;

    /// <summary>Finger offset (pixels) that gives a direction of length 1.</summary>
    public float radius = 5f;
    /// <summary>How fast (per second) the centre catches up with a finger beyond the radius.</summary>
    public float followLerpSpeed = 1f;
    public bool followFinger = true;
    /// <summary>The direction returns to zero when the finger lifts.</summary>
    public bool resetOnRelease = true;

    /// <summary>The output: x is screen right, y is screen up, length 0 to 1.</summary>
    [NotCopied] public Vector2 direction;
    /// <summary>The centre, screen pixels.</summary>
    [NotCopied] public Vector2 startPosition;
    /// <summary>The finger, screen pixels.</summary>
    [NotCopied] public Vector2 currentPosition;
    [NotCopied] public bool activated;

    protected override void OnCreate() => i = this;

    protected override void OnDestroyed()
    {
        if (i == this) i = null;
    }

    protected override void OnEnable() => Reset();
    protected override void OnDisable() => Reset();

    protected override void OnUpdate()
    {
        if (IsFingerDown())
        {
            SpawnJoystick(GetFingerPosition());
        }
        else if (IsFingerUp() || (activated && FirstTouch() == null))
        {
            // a cancelled touch, or one the host lost, releases like a lifted finger
            DestroyJoystick();
            return;
        }
        else if (!activated) return;

        currentPosition = GetFingerPosition();
        direction = GetDirectionInput(startPosition, currentPosition);
        if (followFinger && direction.LengthSquared() > 1f)
            startPosition += (currentPosition - startPosition) * Time.DeltaTime * followLerpSpeed;
        float length = direction.Length();
        if (length > 1f) direction /= length;
    }

    /// <summary>The host's first touch has just begun.</summary>
    public bool IsFingerDown() => FirstTouch() is int i && Input.GetTouch(i).Phase == TouchPhase.Began;

    /// <summary>The host's first touch has just ended (or was cancelled by the platform).</summary>
    public bool IsFingerUp() => FirstTouch() is int i && Input.GetTouch(i).Phase is TouchPhase.Ended or TouchPhase.Canceled;

    public Vector2 GetFingerPosition() => FirstTouch() is int i ? Input.GetTouch(i).Position : currentPosition;

    /// <summary>The index of the first touch that is the game's (not one the interface claimed for an overlay), or null.</summary>
    static int? FirstTouch()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (!QuarryGuard.Host.Interface.EventSystem.IsPointerClaimed(touches[i].FingerId)) return i;
        return null;
    }

    public Vector2 GetDirectionInput(Vector2 center, Vector2 current) => (current - center) / radius;

    public void SpawnJoystick(Vector2 position)
    {
        startPosition = position;
        activated = true;
    }

    /// <summary>Releases the joystick: the finger is back on the centre and, with <see cref="resetOnRelease"/>, the direction is zero.</summary>
    public void DestroyJoystick()
    {
        activated = false;
        currentPosition = startPosition;
        if (resetOnRelease) direction = Vector2.Zero;
    }

    public void Reset()
    {
        direction = Vector2.Zero;
        startPosition = Vector2.Zero;
        currentPosition = Vector2.Zero;
        activated = false;
    }
}
