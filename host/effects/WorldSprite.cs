using System.Numerics;

namespace QuarryGuard.Host.Rendering;

public enum SpriteOrientation
{
    /// <summary>Lying in the object's x-z plane (ground splats): width along x, length along z.</summary>
    Ground,
    /// <summary>Standing in the object's x-y plane, facing -z.</summary>
    Upright,
    /// <summary>Always facing the camera.</summary>
    Billboard,
}

/// <summary>
/// A flat picture in the world, such as a splat on the ground: a texture (or a soft disc when there is none) tinted
/// by <see cref="color"/>, whose opacity fades it. Its size is in world units before the object's scale.
/// Drawn after opaque objects, without writing depth, in <see cref="sortingOrder"/> then far-to-near order.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class WorldSprite : Component, IHasColor
{
    public Texture? texture;
    public Color color = Color.White;
    /// <summary>Width (along x) and length (along z lying, or height standing), world units before scale.</summary>
    public Vector2 size = Vector2.One;
    public SpriteOrientation orientation = SpriteOrientation.Ground;
    public int sortingOrder;
    /// <summary>Lifted this far along its normal to stay above the surface it lies on.</summary>
    public float lift = 0.02f;

    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color.A = value; }

    /// <summary>The four corners in world space (for drawing and tests), counter-clockwise from the lower left.</summary>
    public void GetCorners(Span<Vector3> corners, Vector3 cameraRight, Vector3 cameraUp)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        float hw = size.X * 0.5f, hl = size.Y * 0.5f;
        if (orientation == SpriteOrientation.Billboard)
        {
            var s = Transform.LossyScale;
            var c = Transform.Position;
            var r = cameraRight * hw * s.X;
            var u = cameraUp * hl * s.Y;
            corners[0] = c - r - u; corners[1] = c + r - u; corners[2] = c + r + u; corners[3] = c - r + u;
            return;
        }
        var m = Transform.LocalToWorld;
        if (orientation == SpriteOrientation.Ground)
        {
            corners[0] = Vector3.Transform(new Vector3(-hw, 0, -hl), m);
            corners[1] = Vector3.Transform(new Vector3(hw, 0, -hl), m);
            corners[2] = Vector3.Transform(new Vector3(hw, 0, hl), m);
            corners[3] = Vector3.Transform(new Vector3(-hw, 0, hl), m);
            var up = Vector3.TransformNormal(Vector3.UnitY, m);
            if (up.LengthSquared() > 1e-12f) { up = Vector3.Normalize(up) * lift; for (int i = 0; i < 4; i++) corners[i] += up; }
        }
        else
        {
            corners[0] = Vector3.Transform(new Vector3(-hw, -hl, 0), m);
            corners[1] = Vector3.Transform(new Vector3(hw, -hl, 0), m);
            corners[2] = Vector3.Transform(new Vector3(hw, hl, 0), m);
            corners[3] = Vector3.Transform(new Vector3(-hw, hl, 0), m);
        }
    }
}
