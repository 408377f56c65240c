/*
 * Lets an object state its own layout sizes through plain fields, which the explicit interface
 * properties pass on to LayoutUtility; a negative value leaves that size to other elements.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Overrides the sizes layout groups see for its object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;
    /// <summary>
    /// Beats a LayoutGroup on the same object, whose priority is 0, for each size set here.
    /// </summary>
    public int layoutPriority = 1;

    float ILayoutElement.minWidth => minWidth;
    float ILayoutElement.minHeight => minHeight;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleWidth => flexibleWidth;
    float ILayoutElement.flexibleHeight => flexibleHeight;
    int ILayoutElement.layoutPriority => layoutPriority;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
