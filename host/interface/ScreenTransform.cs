using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// The 2D mapping from a rectangle's local units to screen pixels (origin bottom-left):
/// screen = Origin + AxisX × x + AxisY × y. Exact for overlay canvases; for world-space canvases it is the
/// mapping at the rectangle's pivot through the world camera.
/// </summary>
public readonly struct ScreenTransform
{
    public readonly Vector2 Origin, AxisX, AxisY;
    public readonly bool Valid;

    public ScreenTransform(Vector2 origin, Vector2 axisX, Vector2 axisY, bool valid = true)
    {
        Origin = origin; AxisX = axisX; AxisY = axisY; Valid = valid;
    }

    public static ScreenTransform Of(Transform t, Canvas? root)
    {
        var m = t.LocalToWorld;
        if (root == null || root.renderMode == RenderMode.ScreenOverlay)
            return new ScreenTransform(new Vector2(m.M41, m.M42), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22));
        var projector = root.Projector;
        if (projector == null) return default;
        // project the pivot and a step along each local axis; the step is the rectangle's size so the
        // mapping is accurate over the rectangle itself
        float sx = 1f, sy = 1f;
        if (t is RectTransform rt) { var r = rt.rect; sx = MathF.Max(MathF.Abs(r.Width), 1e-3f); sy = MathF.Max(MathF.Abs(r.Height), 1e-3f); }
        var o = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13) * sx;
        var ay = new Vector3(m.M21, m.M22, m.M23) * sy;
        if (!projector.WorldToScreenPoint(o, out var so)) return default;
        if (!projector.WorldToScreenPoint(o + ax, out var sxp)) return default;
        if (!projector.WorldToScreenPoint(o + ay, out var syp)) return default;
        return new ScreenTransform(so, (sxp - so) / sx, (syp - so) / sy);
    }

    public Vector2 Apply(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    public bool TryInverse(Vector2 screen, out Vector2 local)
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (!Valid || MathF.Abs(det) < 1e-12f) { local = default; return false; }
        var d = screen - Origin;
        local = new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
        return true;
    }

    /// <summary>No rotation and no mirroring: local x runs right and local y up on the screen.</summary>
    public bool IsAxisAligned => MathF.Abs(AxisX.Y) < 1e-5f && MathF.Abs(AxisY.X) < 1e-5f && AxisX.X > 0 && AxisY.Y > 0;

    /// <summary>Pixels per local unit along x (for text sizes).</summary>
    public float ScaleX => AxisX.Length();
    public float ScaleY => AxisY.Length();

    /// <summary>Seen from behind: the local axes are mirrored on the screen.</summary>
    public bool IsReversed => AxisX.X * AxisY.Y - AxisX.Y * AxisY.X < 0;

    public Rect Bounds(Rect local)
    {
        var a = Apply(new Vector2(local.XMin, local.YMin));
        var b = Apply(new Vector2(local.XMin, local.YMax));
        var c = Apply(new Vector2(local.XMax, local.YMax));
        var d = Apply(new Vector2(local.XMax, local.YMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
