using System.Numerics;

namespace QuarryGuard.Host.Interface;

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
