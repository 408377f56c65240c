using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus;

/// <summary>The part of a screen that transitions animate: its layout rectangle moves and scales, its opacity group fades.</summary>
public class Body : Component
{
    public RectTransform rectTransform;
    public CanvasGroup canvasGroup;

    public RectTransform RectTransform => rectTransform;
    public CanvasGroup CanvasGroup => canvasGroup;
}
