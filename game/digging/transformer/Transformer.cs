using QuarryGuard.Host;

/// <summary>The crusher's body: it tells the field owner of every cube that went through.</summary>
public class Transformer : Component
{
    public ResourcesManager? resources;

    protected override void OnStart()
    {
        if (resources == null) resources = GameHost.Current.FindFirst<ResourcesManager>();
    }

    /// <summary>A cube went through the crusher: the field owner counts it for the exit.</summary>
    public void OnCubeFell() => resources?.CountFallingCube();
}
