namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A weighted mix of its children: position, rotation and field of view averaged by <see cref="weights"/> (one
/// per child in child order; a missing weight counts as 0, and with all weights 0 the first child shows).
/// </summary>
public sealed class MixingCamera : CameraGroup
{
    public float[] weights = Array.Empty<float>();

    public override VirtualCameraBase? LiveChild => null;

    /// <summary>The weight of the child at <paramref name="index"/>.</summary>
    public float GetWeight(int index) => index >= 0 && index < weights.Length ? Math.Max(0f, weights[index]) : 0f;

    public void SetWeight(int index, float weight)
    {
        if (index >= weights.Length) Array.Resize(ref weights, index + 1);
        weights[index] = weight;
    }

    private protected override CameraState Combine(List<VirtualCameraBase> children, float dt)
    {
        if (children.Count == 0) return new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        CameraState mix = children[0].ViewState;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float w = GetWeight(i);
            if (w <= 0f) continue;
            total += w;
            // running weighted average: each child pulls the mix by its share of the weight so far
            mix = total == w ? children[i].ViewState : CameraState.Lerp(mix, children[i].ViewState, w / total);
        }
        return mix;
    }
}
