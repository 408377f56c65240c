using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus.Utils;

/// <summary>
/// Keeps a layout rectangle at least <see cref="minHeight"/> canvas units tall. While its parent is that tall the
/// rectangle fills it; in a shorter parent (a landscape window, a banner taking the bottom of a small screen) it
/// keeps that height, centred, and is scaled down to fit. Controls that hang from its top and stand on its bottom
/// then never run into each other. It checks its parent's size once per frame, in the late phase.
/// </summary>
public class ShrinkToFit : Component
{
    /// <summary>The least height the rectangle's contents are laid out for.</summary>
    public float minHeight = 1500f;

    [NotCopied] Vector2 _fitted = new(-1f, -1f);

    protected override void OnEnable() => _fitted = new Vector2(-1f, -1f);

    protected override void OnLateUpdate()
    {
        if (Transform is not RectTransform rect || rect.Parent is not RectTransform parent) return;
        var size = new Vector2(parent.rect.Width, parent.rect.Height);
        if (size == _fitted) return;
        _fitted = size;
        if (size.Y >= minHeight || size.Y <= 0f)
        {
            rect.StretchToParent();
            rect.LocalScale = Vector3.One;
            return;
        }
        float scale = size.Y / minHeight;
        var centre = new Vector2(0.5f, 0.5f);
        rect.Set(centre, centre, centre, Vector2.Zero, new Vector2(size.X / scale, minHeight));
        rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
