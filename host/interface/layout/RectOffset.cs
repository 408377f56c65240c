/*
 * Holds four margins and sums them per axis, so left 4 and right 6 give horizontal 10; as a class,
 * one instance given to two groups is shared.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Margins inside a layout group's rectangle, in local units.</summary>
[Serializable]
public sealed class RectOffset
{
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
    public override string ToString() => $"RectOffset(l {left}, r {right}, t {top}, b {bottom})";
}
