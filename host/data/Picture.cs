using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// A picture in memory: width, height and RGBA pixels, row 0 at the bottom (so pixel (x, y) matches screen and
/// texture coordinates with the origin at the bottom-left). Decoded from PNG files; made from pixels in code.
/// </summary>
public sealed class Picture
{
    readonly Color[] _pixels;

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a picture needs a positive size, not {width} × {height}");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public Picture(int width, int height, Color[] pixels) : this(width, height)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels do not fill {width} × {height}");
        pixels.CopyTo(_pixels, 0);
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Bumped at each change, so a texture made from this picture knows to upload again.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) { _pixels[Index(x, y)] = c; Version++; }
    public float GetAlpha(int x, int y) => _pixels[Index(x, y)].A;
    public ReadOnlySpan<Color> Pixels => _pixels;

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels do not fill {Width} × {Height}");
        pixels.CopyTo(_pixels);
        Version++;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width} × {Height}");
        return y * Width + x;
    }

    /// <summary>
    /// The largest picture read from a file, in pixels (4096 × 4096): a decoded pixel takes 16 bytes, so a small
    /// file that claims a huge size must be refused before it is decoded.
    /// </summary>
    public const int MaxPixels = 4096 * 4096;

    /// <summary>Reads a PNG (or another format the image decoder knows). Errors name the file.</summary>
    public static Picture Load(string path)
    {
        var image = Decode(path);
        try
        {
            var pic = new Picture(image.Width, image.Height) { Name = Path.GetFileNameWithoutExtension(path) };
            unsafe
            {
                var src = (byte*)image.Data;
                for (int row = 0; row < image.Height; row++)
                {
                    // image rows run top to bottom; ours bottom to top
                    int y = image.Height - 1 - row;
                    for (int x = 0; x < image.Width; x++)
                    {
                        byte* p = src + (row * image.Width + x) * 4;
                        pic._pixels[y * image.Width + x] = Color.FromBytes(p[0], p[1], p[2], p[3]);
                    }
                }
            }
            return pic;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The window library's image of a picture file, checked as <see cref="Load"/> checks it: 8-bit RGBA, rows top to
    /// bottom. For pictures handed straight to the window library (the window's icon); free it with UnloadImage.
    /// </summary>
    internal static Image Decode(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"picture '{path}' not found", path);
        var bytes = File.ReadAllBytes(path);
        if (PngSize(bytes) is (int w, int h)) CheckSize(path, w, h);
        var ext = Path.GetExtension(path);
        if (ext.Length == 0) ext = ".png";
        Image image;
        unsafe
        {
            fixed (byte* data = bytes)
            {
                var extBytes = System.Text.Encoding.ASCII.GetBytes(ext.ToLowerInvariant() + "\0");
                fixed (byte* e = extBytes)
                    image = Raylib.LoadImageFromMemory((sbyte*)e, data, bytes.Length);
            }
        }
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidDataException($"picture '{path}' cannot be read (not a valid image)");
        }
        try
        {
            CheckSize(path, image.Width, image.Height);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return image;
        }
        catch
        {
            Raylib.UnloadImage(image);
            throw;
        }
    }

    static void CheckSize(string path, long width, long height)
    {
        if (width <= 0 || height <= 0 || width * height > MaxPixels)
            throw new InvalidDataException($"picture '{path}' is {width} × {height} pixels; at most {MaxPixels} pixels (4096 × 4096) are read");
    }

    /// <summary>The size a PNG file's header states, or null when the bytes are not a PNG.</summary>
    static (int width, int height)? PngSize(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        return ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
    }

    /// <summary>Writes the picture as a PNG file.</summary>
    public void SavePng(string path)
    {
        var image = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = _pixels[y * Width + x];
                    static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
                    Raylib.ImageDrawPixel(ref image, x, Height - 1 - y, new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A)));
                }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"cannot write picture '{path}'");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
