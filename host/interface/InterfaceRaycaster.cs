/*
 * Finds the graphic under a screen point by walking the canvases in the reverse of the order they
 * are drawn. BuildLayers filters and sorts them into one shared list, which InterfaceSystem also
 * draws from. Raycast rebuilds that list, goes from its last layer down and lets HitNode recurse
 * through each layer's tree until something is hit. The walk has to stay the mirror image of
 * InterfaceSystem.DrawNode, or the pointer would land on something other than what is seen on top.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// The canvases drawn as layers, in drawing order, and hit tests against them: the top-most graphic that catches
/// the pointer, honouring opacity groups that block, masks and reversed graphics.
/// </summary>
internal sealed class InterfaceRaycaster
{
    readonly ComponentSet<Canvas> _canvases;
    /// <summary>
    /// Refilled by each BuildLayers call and returned uncopied, so a list a caller still holds
    /// changes with the next Raycast.
    /// </summary>
    readonly List<Canvas> _layers = new();

    internal InterfaceRaycaster(ComponentSet<Canvas> canvases) { _canvases = canvases; }

    /// <summary>Sorts the enabled layer canvases into drawing order, bottom first, and returns them.</summary>
    internal List<Canvas> BuildLayers()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.Transform is RectTransform && c.IsLayer) _layers.Add(c);
        }
        // by sorting order, then creation order; insertion sort keeps it allocation-free
        for (int i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            int j = i - 1;
            // Sorting orders 5, 0, 5 end as 0, 5, 5: the 0 shifts the first 5 right, while the
            // last 5 moves only if its Sequence is lower.
            while (j >= 0 && Before(item, _layers[j])) { _layers[j + 1] = _layers[j]; j--; }
            _layers[j + 1] = item;
        }
        return _layers;
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.Sequence < b.Sequence;

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom-left).</summary>
    internal RaycastResult Raycast(Vector2 screenPoint)
    {
        BuildLayers();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            var root = layer.RootCanvas;
            if (!HasRaycaster(layer) && !HasRaycaster(root)) continue;
            if (!layer.isRootCanvas)
            {
                // HitNode starts at the layer and never looks above it, so opacity groups over a
                // nested layer must be asked here.
                CanvasGroup.Evaluate(layer.Transform.Parent!, out _, out _, out bool blocks);
                if (!blocks) continue;
            }
            var result = new RaycastResult { screenPosition = screenPoint };
            bool ignoreReversed = (layer.GetComponent<GraphicRaycaster>() ?? root.GetComponent<GraphicRaycaster>())?.ignoreReversedGraphics ?? true;
            if (HitNode(layer.Transform, layer, root, screenPoint, ignoreReversed, ref result))
            {
                result.canvas = layer;
                return result;
            }
        }
        return new RaycastResult { screenPosition = screenPoint };
    }

    static bool HasRaycaster(Canvas c)
    {
        var r = c.GetComponent<GraphicRaycaster>();
        return r != null && r.IsActiveAndEnabled;
    }

    /// <summary>
    /// True for an object whose own enabled canvas overrides sorting: it is walked as a separate
    /// layer, so both HitNode and DrawNode stop there to avoid visiting it twice.
    /// </summary>
    internal static bool IsOtherLayer(SceneObject o, Canvas layer)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas k && k != layer && k.IsActiveAndEnabled && k.overrideSorting) return true;
        return false;
    }

    bool HitNode(Transform t, Canvas layer, Canvas root, Vector2 p, bool ignoreReversed, ref RaycastResult result)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        if (t != layer.Transform && IsOtherLayer(o, layer)) return false;
        var comps = o._components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Leaves before the children are tried, so the whole subtree lets the pointer through.
            if (c is CanvasGroup g && !g.blocksRaycasts) return false;
            if (c is Mask or RectMask2D) masked = true;
        }
        ScreenTransform xf = default;
        bool haveXf = false;
        if (masked && t is RectTransform mrt)
        {
            xf = ScreenTransform.Of(t, root); haveXf = true;
            // A point outside the mask's rectangle rules out the children as well as this object's
            // own graphics.
            if (!xf.TryInverse(p, out var local) || !mrt.rect.Contains(local)) return false;
        }
        var kids = t._children;
        // Children draw over their parent and later siblings over earlier ones, hence children
        // first, last to first.
        for (int i = kids.Count - 1; i >= 0; i--)
            if (HitNode(kids[i], layer, root, p, ignoreReversed, ref result)) return true;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.raycastTarget || !gr.IsActiveAndEnabled || t is not RectTransform) continue;
            if (!haveXf) { xf = ScreenTransform.Of(t, root); haveXf = true; }
            if (ignoreReversed && xf.IsReversed) continue;
            if (xf.TryInverse(p, out var local) && gr.IsRaycastHit(local))
            {
                result.graphic = gr;
                return true;
            }
        }
        return false;
    }
}
