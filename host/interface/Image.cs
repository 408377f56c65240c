using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum ImageType
{
    /// <summary>The whole sprite (or colour) over the rectangle.</summary>
    Simple,
    /// <summary>Only <see cref="Image.fillAmount"/> of it, by <see cref="Image.fillMethod"/> (gauges, cool-downs).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// An image: a sprite, or a plain colour panel when it has none, tinted by <see cref="Graphic.color"/>. Plain
/// panels can have rounded corners (<see cref="cornerRadius"/> in local units). A filled image shows only
/// <see cref="fillAmount"/> of itself: a horizontal or vertical bar from its origin edge, or a radial sweep around
/// its centre starting at the origin side (the sweep is uniform in the rectangle's proportions, so a quarter fill
/// of a tall rectangle covers exactly one quarter of it).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary><see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>, as a number.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1f;
    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect;
    /// <summary>Radius of rounded corners, in local units (0: square corners).</summary>
    public float cornerRadius;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, sprite.Width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, sprite.Height);
    }

    /// <summary>The part of the rectangle the picture covers (the whole rectangle unless it keeps the sprite's aspect).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.rect;
            if (!preserveAspect || sprite == null || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = sprite.Aspect;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        }
    }

    float Radius(Rect r) => Math.Clamp(cornerRadius, 0f, MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2f);

    public override bool IsRaycastHit(Vector2 local)
    {
        var r = RectTransform.rect;
        if (!r.Contains(local)) return false;
        float rad = Radius(r);
        if (rad <= 0f) return true;
        // outside the rounded corner arcs?
        float cx = Math.Clamp(local.X, r.XMin + rad, r.XMax - rad);
        float cy = Math.Clamp(local.Y, r.YMin + rad, r.YMax - rad);
        return Vector2.DistanceSquared(local, new Vector2(cx, cy)) <= rad * rad;
    }

    /// <summary>
    /// The polygon that is drawn, in local units, after rounding and filling: fanning triangles out of its first
    /// point covers it exactly. Empty when nothing is drawn (a fill of 0).
    /// </summary>
    public void GetFillPolygon(List<Vector2> into, float pixelsPerUnit = 1f)
    {
        into.Clear();
        var r = DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float rad = Radius(r);
        if (rad > 0f)
        {
            int segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(rad * MathF.Max(pixelsPerUnit, 0.01f)) * 1.6f), 2, 24);
            Shapes.RoundedOutline(into, r, rad, segments);
        }
        else Shapes.RectOutline(into, r);
        if (type != ImageType.Filled) return;
        float f = Math.Clamp(fillAmount, 0f, 1f);
        if (f <= 0f) { into.Clear(); return; }
        if (f >= 1f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == (int)OriginHorizontal.Right) Shapes.ClipHalfPlane(into, new Vector2(-1, 0), -(r.XMax - r.Width * f));
                else Shapes.ClipHalfPlane(into, new Vector2(1, 0), r.XMin + r.Width * f);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == (int)OriginVertical.Top) Shapes.ClipHalfPlane(into, new Vector2(0, -1), -(r.YMax - r.Height * f));
                else Shapes.ClipHalfPlane(into, new Vector2(0, 1), r.YMin + r.Height * f);
                break;
            default:
                float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                Shapes.ClipSector(into, r, start, f, fillClockwise);
                break;
        }
    }

    static readonly List<Vector2> Polygon = new(64);

    internal override void Draw(InterfaceRenderer renderer, in ScreenTransform xf, float groupAlpha)
    {
        var col = DrawColorUnder(groupAlpha);
        if (col.A <= 0.001f) return;
        GetFillPolygon(Polygon, xf.ScaleX);
        if (Polygon.Count < 3) return;
        renderer.FillFan(Polygon, xf, col, sprite, DrawRect);
    }

    // ---- layout element: the sprite's size ----

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float preferredWidth => sprite?.Width ?? 0f;
    public float preferredHeight => sprite?.Height ?? 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Polygon helpers for images: outlines and clipping into reused lists (no allocation).</summary>
internal static class Shapes
{
    static readonly List<Vector2> Scratch = new(64);
    static readonly List<(float rel, Vector2 p)> Angles = new(64);

    /// <summary>Counter-clockwise corners from the lower-left.</summary>
    public static void RectOutline(List<Vector2> o, Rect r)
    {
        o.Clear();
        o.Add(new Vector2(r.XMin, r.YMin));
        o.Add(new Vector2(r.XMax, r.YMin));
        o.Add(new Vector2(r.XMax, r.YMax));
        o.Add(new Vector2(r.XMin, r.YMax));
    }

    /// <summary>Counter-clockwise outline with quarter-circle corners of <paramref name="segments"/> steps each.</summary>
    public static void RoundedOutline(List<Vector2> o, Rect r, float radius, int segments)
    {
        o.Clear();
        Corner(o, new Vector2(r.XMax - radius, r.YMin + radius), radius, -90f, segments);
        Corner(o, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f, segments);
        Corner(o, new Vector2(r.XMin + radius, r.YMax - radius), radius, 90f, segments);
        Corner(o, new Vector2(r.XMin + radius, r.YMin + radius), radius, 180f, segments);
    }

    static void Corner(List<Vector2> o, Vector2 c, float radius, float startDeg, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDeg + 90f * i / segments) * MathF.PI / 180f;
            o.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(n, p) ≤ d.</summary>
    public static void ClipHalfPlane(List<Vector2> poly, Vector2 n, float d)
    {
        var outList = Scratch;
        outList.Clear();
        int count = poly.Count;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            float da = Vector2.Dot(n, a) - d, db = Vector2.Dot(n, b) - d;
            if (da <= 0) outList.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                outList.Add(a + (b - a) * (da / (da - db)));
        }
        poly.Clear();
        poly.AddRange(outList);
    }

    /// <summary>
    /// Keeps the sector of a convex polygon (containing the rectangle's centre) that starts at
    /// <paramref name="startDeg"/> and sweeps <paramref name="fraction"/> of a turn. Angles are measured in the
    /// rectangle's normalised space. The result starts with the centre, so it can be fanned from its first point.
    /// </summary>
    public static void ClipSector(List<Vector2> poly, Rect r, float startDeg, float fraction, bool clockwise)
    {
        var c = r.Center;
        var half = new Vector2(MathF.Max(r.Width / 2f, 1e-6f), MathF.Max(r.Height / 2f, 1e-6f));
        float start = startDeg * MathF.PI / 180f;
        float sweep = fraction * MathF.Tau;
        Angles.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            var q = (poly[i] - c) / half;
            float a = MathF.Atan2(q.Y, q.X);
            float rel = Wrap(clockwise ? start - a : a - start);
            if (rel > 1e-6f && rel < sweep - 1e-6f) Angles.Add((rel, q));
        }
        // insertion sort by angle along the sweep (few points, no allocation)
        for (int i = 1; i < Angles.Count; i++)
        {
            var item = Angles[i];
            int j = i - 1;
            while (j >= 0 && Angles[j].rel > item.rel) { Angles[j + 1] = Angles[j]; j--; }
            Angles[j + 1] = item;
        }
        var qs = Scratch;
        qs.Clear();
        for (int i = 0; i < poly.Count; i++) qs.Add((poly[i] - c) / half);
        var p0 = RayHit(qs, start);
        float endAngle = clockwise ? start - sweep : start + sweep;
        var p1 = RayHit(qs, endAngle);
        poly.Clear();
        poly.Add(c);
        poly.Add(c + p0 * half);
        for (int i = 0; i < Angles.Count; i++) poly.Add(c + Angles[i].p * half);
        poly.Add(c + p1 * half);
    }

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        if (a < 0) a += MathF.Tau;
        return a;
    }

    /// <summary>Where a ray from the origin at <paramref name="angle"/> leaves a convex polygon around the origin.</summary>
    static Vector2 RayHit(List<Vector2> poly, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = 0f;
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % n] - a;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float s = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t > 0 && s >= -1e-5f && s <= 1 + 1e-5f && t > best) best = t;
        }
        return dir * best;
    }
}
