using QuarryGuard.Host;

/// <summary>The crusher's body: it only knows the field owner.</summary>
public class Transformer : Component
{
    public ResourcesManager? resources;

    protected override void OnStart()
    {
        if (resources == null) resources = GameHost.Current.FindFirst<ResourcesManager>();
    }

    /// <summary>A cube fell into the crusher; nothing to do.</summary>
    public void OnCubeFell() { }
}
