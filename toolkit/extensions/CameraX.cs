using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace QuillonTools.Core.Extensions;

/// <summary>Camera culling-mask changes, by mask or by layer name (a name is turned into its bit).</summary>
public static class CameraX
{
    static int Bit(string layer)
    {
        int number = Layers.NameToLayer(layer);
        if (number < 0) throw new ArgumentException($"no layer is named \"{layer}\"", nameof(layer));
        return 1 << number;
    }

    public static void LayerCullingShow(this Camera cam, int layerMask) => cam.cullingMask |= layerMask;
    public static void LayerCullingShow(this Camera cam, string layer) => cam.LayerCullingShow(Bit(layer));

    public static void LayerCullingHide(this Camera cam, int layerMask) => cam.cullingMask &= ~layerMask;
    public static void LayerCullingHide(this Camera cam, string layer) => cam.LayerCullingHide(Bit(layer));

    /// <summary>Whether (culling mask AND bits), read as a signed integer, is above 0; so the bit of layer 31 alone reads false.</summary>
    public static bool LayerCullingIncludes(this Camera cam, int layerMask) => (cam.cullingMask & layerMask) > 0;
    public static bool LayerCullingIncludes(this Camera cam, string layer) => cam.LayerCullingIncludes(Bit(layer));
}

/// <summary>Edge offsets of a layout rectangle.</summary>
public static class RectTransformX
{
    public static void SetLeft(this RectTransform rt, float left) => rt.offsetMin = new(left, rt.offsetMin.Y);
    public static void SetBottom(this RectTransform rt, float bottom) => rt.offsetMin = new(rt.offsetMin.X, bottom);
    public static void SetRight(this RectTransform rt, float right) => rt.offsetMax = new(-right, rt.offsetMax.Y);
    public static void SetTop(this RectTransform rt, float top) => rt.offsetMax = new(rt.offsetMax.X, -top);
}
