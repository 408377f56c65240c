namespace QuarryGuard.Host.Interface;

/// <summary>A component that sets rectangles: its children's (layout groups) or its own (size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
