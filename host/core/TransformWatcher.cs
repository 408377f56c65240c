namespace QuarryGuard.Host;

/// <summary>Follows a transform's moves and its object's layer without polling them (the physics world does).</summary>
internal abstract class TransformWatcher
{
    internal abstract void PoseChanged();
    internal abstract void LayerChanged();
}
