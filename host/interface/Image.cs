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
