/*
 * Renders small icons in code by asking a shading function for a colour at sample points. Reading
 * a picture property for the first time runs the sampler, which calls that picture's shader four
 * times per pixel, and stores the sprite in a static field that later reads return. The shaders
 * build shapes from signed distances (negative inside), a triangle test and a segment distance. A
 * shader returns at its first match, so the order of its tests is the layering: earlier shapes
 * cover later ones, and null leaves the sample clear.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuarryGuard.Builders;

/// <summary>
/// Small pictures drawn from distance functions, sampled four times per pixel: the coin, the upgrade icons, the
/// tab backgrounds. Each is made once per run and shared.
/// </summary>
internal static class DefensePictures
{
    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels whose colour at a point of [-1, 1]² comes from <paramref name="shade"/> (or clear).</summary>
    public static Sprite Draw(string name, int width, int height, Func<Vector2, Color?> shade)
    {
        var pic = new Picture(width, height) { Name = name };
        var px = new Color[width * height];
        // Stretches x so shapes keep their proportions: y spans -1 to 1, while x spans -aspect to
        // aspect, which is the same range only for a square picture.
        float aspect = width / (float)height;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        // Samples sit at 0.25 and 0.75 of the pixel on both axes. At width 64, the
                        // first is 0.25 / 64 * 2 - 1 = -0.992. Row 0 holds the lowest y.
                        var p = new Vector2(((x + 0.25f + sx * 0.5f) / width * 2f - 1f) * aspect, (y + 0.25f + sy * 0.5f) / height * 2f - 1f);
                        if (shade(p) is { } c)
                        {
                            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        }
                    }
                // Colours were summed weighted by alpha, so dividing by a keeps clear samples from
                // darkening an edge. Two opaque hits of four give a = 2: their mean colour at
                // alpha 0.5. The test also avoids dividing by zero.
                px[y * width + x] = a > 0 ? new Color(r / a, g / a, b / a, a / 4f) : Color.Clear;
            }
        pic.SetPixels(px);
        return Sprite.Create(pic, null, name);
    }

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Signed distance to a rounded box. The half size includes the corner radius, so r should not
    /// exceed either half side.
    /// </summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term measures outside the shrunken box, the second inside it; subtracting r
        // rounds the corners.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    /// <summary>Inside a triangle (a, b, c in either winding).</summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean the point is outside. Zero counts as neither sign, so points on an edge
        // are inside and triangles sharing an edge leave no gap.
        return !(neg && pos);
    }

    /// <summary>
    /// Twice the signed area of the triangle p, a, b; its sign tells on which side of the line
    /// through a and b the point lies.
    /// </summary>
    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    static Sprite? _coin, _speed, _power, _size, _damage, _fireRate, _cube, _heart;

    /// <summary>A gold coin with a rim and a raised middle.</summary>
    public static Sprite Coin => _coin ??= Draw("coin", 64, 64, p =>
    {
        float d = Circle(p, Vector2.Zero, 0.95f);
        if (d > 0) return null;
        // The rim covers radii 0.81 to 0.95.
        if (d > -0.14f) return Palette.GoldDark;
        // Tested before the bar, so the highlight covers the part of the bar it overlaps.
        if (Circle(p, new Vector2(-0.22f, 0.25f), 0.2f) < 0) return Palette.GoldLight;
        if (RoundBox(p, Vector2.Zero, new Vector2(0.12f, 0.42f), 0.1f) < 0) return Palette.GoldDark;
        return Palette.Gold;
    });

    /// <summary>Speed: two chevrons pointing right.</summary>
    public static Sprite Speed => _speed ??= Draw("icon speed", 128, 128, p =>
    {
        for (int k = 0; k < 2; k++)
        {
            float ox = -0.45f + k * 0.55f;
            // Folding y about zero lets one arm draw both halves of the chevron.
            var q = new Vector2(p.X - ox, MathF.Abs(p.Y));
            // a chevron arm: a thick segment from (0, 0.7) to (0.45, 0)
            if (SegmentDistance(q, new Vector2(0f, 0.7f), new Vector2(0.45f, 0f)) < 0.17f) return new Color(0.25f, 0.7f, 1f);
        }
        return null;
    });

    /// <summary>Power: a drill bit (a cone) with rings.</summary>
    public static Sprite Power => _power ??= Draw("icon power", 128, 128, p =>
    {
        if (InTriangle(p, new Vector2(-0.45f, 0.5f), new Vector2(0.45f, 0.5f), new Vector2(0f, -0.9f)))
        {
            // Distance to the nearest multiple of 0.3 along a slanted axis: 0.28 gives a remainder
            // of -0.02, so 0.02, inside a dark ring. A plain % would darken only one side of each
            // multiple.
            float band = MathF.Abs(MathF.IEEERemainder(p.Y + p.X * 0.4f, 0.3f));
            return band < 0.05f ? new Color(0.55f, 0.3f, 0.05f) : new Color(1f, 0.6f, 0.12f);
        }
        if (RoundBox(p, new Vector2(0f, 0.68f), new Vector2(0.32f, 0.2f), 0.06f) < 0) return new Color(0.4f, 0.42f, 0.48f);
        return null;
    });

    /// <summary>Size: a wide blade with arrows to both sides.</summary>
    public static Sprite Size => _size ??= Draw("icon size", 128, 128, p =>
    {
        if (RoundBox(p, new Vector2(0f, -0.25f), new Vector2(0.5f, 0.22f), 0.06f) < 0) return Palette.CrusherYellow;
        if (InTriangle(p, new Vector2(-0.95f, 0.4f), new Vector2(-0.6f, 0.7f), new Vector2(-0.6f, 0.1f))) return new Color(0.35f, 0.8f, 0.4f);
        if (InTriangle(p, new Vector2(0.95f, 0.4f), new Vector2(0.6f, 0.7f), new Vector2(0.6f, 0.1f))) return new Color(0.35f, 0.8f, 0.4f);
        // The shaft reaches x = 0.62, just past the arrowheads' bases at 0.6, so they join.
        if (RoundBox(p, new Vector2(0f, 0.4f), new Vector2(0.62f, 0.08f), 0.03f) < 0) return new Color(0.35f, 0.8f, 0.4f);
        return null;
    });

    /// <summary>Damage: a crosshair over a target.</summary>
    public static Sprite Damage => _damage ??= Draw("icon damage", 128, 128, p =>
    {
        float d = p.Length();
        var red = new Color(0.95f, 0.25f, 0.2f);
        if (MathF.Abs(d - 0.7f) < 0.1f) return red;
        if (d < 0.22f) return red;
        // The ring was tested first, so the hairs show only from 0.35 to 0.6 and from 0.8 to 0.95.
        if ((MathF.Abs(p.X) < 0.07f || MathF.Abs(p.Y) < 0.07f) && d < 0.95f && d > 0.35f) return new Color(0.3f, 0.3f, 0.35f);
        return null;
    });

    /// <summary>Fire rate: three shells in a row.</summary>
    public static Sprite FireRate => _fireRate ??= Draw("icon fire rate", 128, 128, p =>
    {
        for (int k = -1; k <= 1; k++)
        {
            var c = new Vector2(k * 0.55f, -0.15f);
            if (RoundBox(p, c, new Vector2(0.17f, 0.4f), 0.05f) < 0) return new Color(0.85f, 0.6f, 0.2f);
            // Only the part of the circle outside the body remains visible, as a domed tip rising
            // to y = 0.42.
            if (Circle(p, c + new Vector2(0f, 0.4f), 0.17f) < 0 && p.Y > c.Y + 0.3f) return new Color(0.75f, 0.75f, 0.8f);
        }
        return null;
    });

    /// <summary>A dirt cube seen at an angle, for the clip's count.</summary>
    public static Sprite Cube => _cube ??= Draw("icon cube", 64, 64, p =>
    {
        var top = new Color(0.8f, 0.6f, 0.38f);
        var left = new Color(0.62f, 0.43f, 0.26f);
        var right = new Color(0.5f, 0.34f, 0.2f);
        // Each face is a four-cornered shape split into two triangles; the three faces meet at (0,
        // 0).
        if (InTriangle(p, new Vector2(0f, 0.9f), new Vector2(-0.85f, 0.45f), new Vector2(0.85f, 0.45f))
            || InTriangle(p, new Vector2(0f, 0f), new Vector2(-0.85f, 0.45f), new Vector2(0.85f, 0.45f))) return top;
        if (InTriangle(p, new Vector2(-0.85f, 0.45f), new Vector2(0f, 0f), new Vector2(-0.85f, -0.5f))
            || InTriangle(p, new Vector2(0f, 0f), new Vector2(0f, -0.95f), new Vector2(-0.85f, -0.5f))) return left;
        if (InTriangle(p, new Vector2(0.85f, 0.45f), new Vector2(0f, 0f), new Vector2(0.85f, -0.5f))
            || InTriangle(p, new Vector2(0f, 0f), new Vector2(0f, -0.95f), new Vector2(0.85f, -0.5f))) return right;
        return null;
    });

    /// <summary>A heart, for the turret's health.</summary>
    public static Sprite Heart => _heart ??= Draw("icon heart", 64, 64, p =>
    {
        // Mirrors the right half. The lobe's radius 0.45 exceeds its centre's x of 0.42, so the
        // two lobes meet in the middle.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        if (Circle(q, new Vector2(0.42f, 0.3f), 0.45f) < 0) return Palette.GaugeRed;
        if (InTriangle(q, new Vector2(0f, -0.9f), new Vector2(0.85f, 0.15f), new Vector2(0f, 0.4f))) return Palette.GaugeRed;
        return null;
    });

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which gives thick strokes round ends.
        // The points a and b must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
