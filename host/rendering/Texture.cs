using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

public enum TextureFilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A picture that can be drawn: made from a host <see cref="Rendering.Texture.Picture"/> and uploaded to the GPU on first
/// draw while a window exists (and again after the picture changes). Headless it only holds the picture.
/// On the GPU the picture's top row comes first, as Raylib expects, so 2D source rectangles are measured in pixels
/// from the top-left, and 3D texture coordinates (0, 0) are the picture's bottom-left as usual.
/// </summary>
public sealed class Texture
{
    static Texture? _white;

    uint _id;
    int _generation;
    int _uploadedVersion = -1;
    int _uploadedWidth, _uploadedHeight;
    TextureFilterMode _filter;
    TextureWrapMode _wrap;
    bool _samplingDirty = true;

    public Texture(Picture picture, TextureFilterMode filter = TextureFilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        Picture = picture ?? throw new ArgumentNullException(nameof(picture));
        _filter = filter;
        _wrap = wrap;
    }

    /// <summary>Reads a picture file (PNG) into a texture; errors name the file.</summary>
    public static Texture Load(string path, TextureFilterMode filter = TextureFilterMode.Bilinear) => new(Picture.Load(path), filter);

    /// <summary>A shared 1 × 1 white texture (plain colours draw with it).</summary>
    public static Texture White => _white ??= new Texture(new Picture(1, 1, new[] { Color.White }), TextureFilterMode.Point) { };

    public Picture Picture { get; }
    public string Name => Picture.Name;
    public int Width => Picture.Width;
    public int Height => Picture.Height;

    public TextureFilterMode Filter { get => _filter; set { _filter = value; _samplingDirty = true; } }
    public TextureWrapMode Wrap { get => _wrap; set { _wrap = value; _samplingDirty = true; } }

    /// <summary>True when a GPU copy of the current picture exists in the open window.</summary>
    public bool IsUploaded => _id != 0 && _generation == Gpu.Generation && _uploadedVersion == Picture.Version;

    /// <summary>
    /// The GPU texture to draw with, uploading (or refreshing) it first. False headless or when the upload failed.
    /// The interface layer and the world renderer call this while drawing.
    /// </summary>
    internal bool TryGetGpuTexture(out Texture2D texture)
    {
        texture = default;
        if (!Gpu.Ready) return false;
        if (_id != 0 && _generation != Gpu.Generation) _id = 0; // the context it lived in is gone
        if (_id == 0 || _uploadedVersion != Picture.Version) Upload();
        if (_id == 0) return false;
        texture = Handle();
        if (_samplingDirty)
        {
            Raylib.SetTextureFilter(texture, _filter == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, _wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            _samplingDirty = false;
        }
        return true;
    }

    Texture2D Handle() => new()
    {
        Id = _id,
        Width = _uploadedWidth,
        Height = _uploadedHeight,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    unsafe void Upload()
    {
        int w = Picture.Width, h = Picture.Height;
        var bytes = new byte[w * h * 4];
        var pixels = Picture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = h - 1 - y; // top row first on the GPU
            for (int x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                int o = (row * w + x) * 4;
                bytes[o] = ToByte(c.R); bytes[o + 1] = ToByte(c.G); bytes[o + 2] = ToByte(c.B); bytes[o + 3] = ToByte(c.A);
            }
        }
        fixed (byte* p = bytes)
        {
            if (_id != 0 && _uploadedWidth == w && _uploadedHeight == h)
            {
                Rlgl.UpdateTexture(_id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (_id != 0) Rlgl.UnloadTexture(_id);
                _id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                _generation = Gpu.Generation;
                _uploadedWidth = w;
                _uploadedHeight = h;
                _samplingDirty = true;
                if (_id == 0) Log.Warning($"texture '{Name}' ({w} × {h}) could not be uploaded");
            }
        }
        _uploadedVersion = Picture.Version;
    }

    static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later).</summary>
    public void ReleaseGpu()
    {
        if (_id != 0 && _generation == Gpu.Generation && Gpu.Ready) Rlgl.UnloadTexture(_id);
        _id = 0;
    }

    ~Texture()
    {
        if (_id != 0) Gpu.ReleaseTexture(_generation, _id);
    }

    public override string ToString() => $"Texture({Name}, {Width} × {Height})";
}
