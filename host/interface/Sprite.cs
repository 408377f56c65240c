using System.Numerics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// A texture, or a part of one, that images and inline rich-text sprites draw. The part is in picture pixels
/// with the origin at the bottom-left, like the picture itself. Sprites are shared: copies of templates keep
/// pointing at the same sprite.
/// </summary>
public sealed class Sprite
{
    public Sprite(Picture picture, Rect? rect = null, string? name = null)
        : this(new Texture(picture ?? throw new ArgumentNullException(nameof(picture))), rect, name) { }

    public Sprite(Texture texture, Rect? rect = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        var picture = texture.Picture;
        var r = rect ?? new Rect(0, 0, picture.Width, picture.Height);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > picture.Width || r.YMax > picture.Height)
            throw new ArgumentException($"sprite rectangle {r} does not fit in the {picture.Width} × {picture.Height} picture '{picture.Name}'", nameof(rect));
        this.rect = r;
        this.name = name ?? picture.Name;
    }

    public string name;
    public Texture Texture { get; }
    public Picture Picture => Texture.Picture;
    /// <summary>The part of the picture, in pixels, origin bottom-left.</summary>
    public readonly Rect rect;

    public float Width => rect.Width;
    public float Height => rect.Height;
    public float Aspect => rect.Width / rect.Height;

    /// <summary>Texture coordinates of the part: u to the right, v downwards from the picture's top row (as uploaded).</summary>
    internal void GetUv(out Vector2 uvMin, out Vector2 uvMax)
    {
        float w = Picture.Width, h = Picture.Height;
        uvMin = new Vector2(rect.XMin / w, 1f - rect.YMax / h);
        uvMax = new Vector2(rect.XMax / w, 1f - rect.YMin / h);
    }

    public static Sprite Create(Picture picture, Rect? rect = null, string? name = null) => new(picture, rect, name);
    public static Sprite Create(Texture texture, Rect? rect = null, string? name = null) => new(texture, rect, name);

    /// <summary>A filled disc of the given diameter in pixels with a soft one-pixel edge (rings, knobs, dots).</summary>
    public static Sprite Circle(int diameter, Color color, float ringThickness = 0f, string name = "circle")
    {
        var pic = new Picture(diameter, diameter) { Name = name };
        float r = diameter / 2f;
        var px = new Color[diameter * diameter];
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float outer = Math.Clamp(r - d, 0f, 1f);
                float inner = ringThickness > 0 ? Math.Clamp(d - (r - ringThickness), 0f, 1f) : 1f;
                px[y * diameter + x] = color.WithAlpha(color.A * outer * inner);
            }
        pic.SetPixels(px);
        return new Sprite(pic, null, name);
    }

    public override string ToString() => $"Sprite({name}, {rect})";
}
