using System.Globalization;
using QuarryGuard.Host;

namespace QuillonTools.Core.Extensions;

/// <summary>Colour parsing and channel swaps.</summary>
public static class ColorExtensions
{
    /// <summary>The opaque colour of six hexadecimal digits RRGGBB (no leading sign); other input fails with the parser's error.</summary>
    public static Color HexToColor(this string s)
    {
        byte r = byte.Parse(s.Substring(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        byte g = byte.Parse(s.Substring(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        byte b = byte.Parse(s.Substring(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return Color.FromBytes(r, g, b);
    }

    /// <summary>The red, green and blue of <paramref name="_colorB"/> with the alpha of <paramref name="_colorA"/>.</summary>
    public static Color WithColor(this Color _colorA, Color _colorB) => new(_colorB.R, _colorB.G, _colorB.B, _colorA.A);

    public static Color WithAlpha(this Color _colorA, float _alpha) => new(_colorA.R, _colorA.G, _colorA.B, _alpha);

    /// <summary>A new picture of that size filled with the colour.</summary>
    public static Picture ToTexture2D(this Color _color, int _width, int _height)
    {
        var pixels = new Color[_width * _height];
        Array.Fill(pixels, _color);
        return new Picture(_width, _height, pixels);
    }
}

/// <summary>Layer-mask checks.</summary>
public static class LayerMaskX
{
    /// <summary>Whether the mask has the layer's bit (layer mod 32).</summary>
    public static bool Contains(this int layerMask, int layer) => layerMask == (layerMask | (1 << (layer % 32)));
}
