using QuarryGuard.Host;

/// <summary>The rectangle the machine may drive in: <see cref="boundA"/> is its low corner, <see cref="boundB"/> its high one.</summary>
public class LevelBounds : Component
{
    public Transform boundA = null!;
    public Transform boundB = null!;

    protected override void OnStart() => GameHost.Current.FindFirst<Player>()!.SetBounds(boundA.Position, boundB.Position);
}
