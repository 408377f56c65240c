namespace QuarryGuard.Host.Interface;

/// <summary>Components that want to hear when their object's layout rectangle changes size or shape.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
