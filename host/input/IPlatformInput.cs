using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// What the window's input device asks of the platform, one call per question, in the platform's own terms
/// (window coordinates from the top-left; keys are the host's own). The window uses Raylib; tests use a fake.
/// </summary>
public interface IPlatformInput
{
    /// <summary>Window size in the units of the mouse position.</summary>
    Vector2 WindowSize { get; }
    /// <summary>Drawing surface size in pixels (differs from the window size on scaled screens).</summary>
    Vector2 PixelSize { get; }
    Vector2 MousePosition { get; }
    Vector2 MouseWheel { get; }
    bool IsMouseButtonDown(int button);
    /// <summary>
    /// The next mouse button press or release since the last frame, in order (0 left, 1 right, 2 middle); false when
    /// there are no more, or where the platform keeps only the buttons' state. A click shorter than a frame shows
    /// only here.
    /// </summary>
    bool NextMouseButtonEvent(out int button, out bool pressed);
    bool IsKeyDown(Key key);
    /// <summary>The next typed character (Unicode code point) of this frame, or 0 when there are no more.</summary>
    int NextCharPressed();
    /// <summary>The next key pressed since the last frame, or <see cref="Key.None"/> when there are no more; a tap shorter than a frame shows only here.</summary>
    Key NextKeyPressed();
    int TouchPointCount { get; }
    int TouchPointId(int index);
    Vector2 TouchPosition(int index);
    void SetCursorLocked(bool locked);
}
