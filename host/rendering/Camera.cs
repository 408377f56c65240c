using System.Numerics;

namespace QuarryGuard.Host.Rendering;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), up along its up axis. It draws the
/// renderers whose object layer is in <see cref="cullingMask"/>. Screen points are pixels with the origin at the
/// bottom-left of the window (<see cref="Screen.Width"/> × <see cref="Screen.Height"/>, also headless).
/// Cameras draw in order of <see cref="depth"/>; the first clears the frame.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Object layers drawn: bit n set draws layer n.</summary>
    public int cullingMask = Layers.Everything;
    public float depth;

    /// <summary>
    /// The main camera: the enabled camera tagged "MainCamera" (lowest depth first), else the enabled camera of
    /// lowest depth; null when no camera is enabled.
    /// </summary>
    public static Camera? Main => GameHost.IsRunning ? RenderSystem.Of(GameHost.Current).MainCamera : null;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderSystem.Of(GameHost.Current).SortedCameras();

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>Draws a layer? (the object's layer is in the culling mask)</summary>
    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    // ---- matrices ----

    Matrix4x4 _viewOverride;
    bool _hasViewOverride;

    /// <summary>World to camera space: x right, y up, z forward (the host's axes, seen from the camera). Follows a
    /// view matrix set with <see cref="SetViewMatrix"/> while one is set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_hasViewOverride) return _viewOverride * FlipZ;
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The view matrix for drawing (camera space with z flipped, as the GPU's right-handed clip space wants):
    /// the one set with <see cref="SetViewMatrix"/>, else the one derived from the camera's transform.</summary>
    public Matrix4x4 ViewMatrix => _hasViewOverride ? _viewOverride : WorldToCameraMatrix * FlipZ;

    /// <summary>True while a view matrix set with <see cref="SetViewMatrix"/> replaces the transform's.</summary>
    public bool HasViewMatrixOverride => _hasViewOverride;

    /// <summary>Draws with this view matrix (z flipped, like <see cref="ViewMatrix"/>) until <see cref="ResetViewMatrix"/>.</summary>
    public void SetViewMatrix(Matrix4x4 view)
    {
        _viewOverride = view;
        _hasViewOverride = true;
    }

    /// <summary>Back to the view matrix derived from the camera's transform.</summary>
    public void ResetViewMatrix() => _hasViewOverride = false;

    /// <summary>The drawing projection (clip depth -1..1), for row vectors like the rest of System.Numerics.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Rotations.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    float TanHalf => MathF.Tan(fieldOfView * Rotations.Deg2Rad * 0.5f);

    // ---- mapping ----

    /// <summary>
    /// Screen position of a world point: x and y in pixels from the bottom-left, z its distance in front of the
    /// camera along the view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y from 0 to 1 across the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float z = c.Z;
        float dz = MathF.Abs(z) < 1e-6f ? MathF.CopySign(1e-6f, z == 0 ? 1 : z) : z;
        float th = TanHalf;
        float nx = c.X / (dz * th * Aspect);
        float ny = c.Y / (dz * th);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, z);
    }

    /// <summary>The world point at a screen position (pixels, bottom-left origin) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen position (pixels, bottom-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = CameraDirection(screen);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * nearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(dir, rot));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height));

    // direction in camera space with z = 1
    Vector3 CameraDirection(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        float th = TanHalf;
        return new Vector3(nx * th * Aspect, ny * th, 1f);
    }
}
