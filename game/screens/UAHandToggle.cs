using QuarryGuard.Host;

/// <summary>The recording control of the demonstration hand: the H key shows or hides it (it starts hidden).</summary>
public class UAHandToggle : Component
{
    public const Key ToggleKey = Key.H;

    /// <summary>The hand's own canvas object.</summary>
    public SceneObject hand;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(ToggleKey)) hand.SetActive(!hand.ActiveSelf);
    }
}
