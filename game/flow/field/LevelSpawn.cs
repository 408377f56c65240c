using QuarryGuard.Host;

/// <summary>
/// Makes the level's spawn point the machine's starting place: set when the level is created, so the level start
/// that follows (the machine goes back to its start) puts the machine there, in front of this level's field.
/// </summary>
public class LevelSpawn : Component
{
    /// <summary>Where the machine starts in this level.</summary>
    public Transform spawnPoint = null!;

    protected override void OnCreate()
    {
        var machine = GameHost.Current.FindFirst<Player>();
        if (machine != null) machine.startPosition = spawnPoint.Position;
    }
}
