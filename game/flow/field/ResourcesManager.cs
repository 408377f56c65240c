using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using QuillonTools.Reservoir;

/// <summary>
/// The dig field's owner for the whole level: it takes the field's cubes from the pools, centres the field on
/// <see cref="levelCenter"/>, counts the cubes dug loose and remembers where they were, pops a bonus out behind the
/// machine each time the dug share passes the next of the level's thresholds, and grows a cube back into the
/// oldest hole each time a shot cube has done its work.
/// </summary>
public class ResourcesManager : Component
{
    /// <summary>A hole left by a cube dug loose, and the look that cube had.</summary>
    public readonly record struct DugHole(Vector3 Position, Material? Look);

    /// <summary>Every cube created for the field, in creation order.</summary>
    [NotCopied] public List<Transform> levelCubes = new();
    /// <summary>
    /// Where cubes were dug loose and not yet refilled, oldest first, each with the look of its cube (a refill shows
    /// the picture again). A queue, because every shot takes the oldest: a list shifted all the holes of the field
    /// along at each shot.
    /// </summary>
    [NotCopied] public Queue<DugHole> dugHoles = new();
    /// <summary>Where the field's centre must lie (x and z).</summary>
    public Transform levelCenter = null!;
    /// <summary>The level (its thresholds in percent of the field).</summary>
    public GameLevel level = null!;
    [NotCopied] public int cubeCount;
    /// <summary>Cubes dug loose so far; refills do not lower it.</summary>
    [NotCopied] public int digCount;
    /// <summary>Index of the next threshold.</summary>
    [NotCopied] public int upgradeIndex;
    /// <summary>The machine, found when the manager starts.</summary>
    [NotCopied] public Player player = null!;
    /// <summary>The level's exit, told of every crushed cube.</summary>
    public LevelExit? exit;
    /// <summary>The look of this level's cubes.</summary>
    [NotCopied] public Material levelMaterial = null!;

    protected override void OnCreate() => levelMaterial = PooledObjectsHandler.Instance!.GetLevelMaterial();

    protected override void OnStart() => player = GameHost.Current.FindFirst<Player>()!;

    /// <summary>
    /// A field of more new cube copies than this (past a 64 × 64 picture) is prepared for with a full collection.
    /// </summary>
    public const int LargeField = 8192;

    /// <summary>
    /// Before the field's <paramref name="cubes"/> are made: the copies the pool does not hold yet will be new, so
    /// the physics world makes its room for their bodies at once, the field's lists get their room, and a large field
    /// is preceded by a full collection.
    /// A new field is some hundred megabytes of new objects, nearly all kept; on the heap of a scene just built the
    /// collector's budgets are still those of a small heap, and it collected two or three times while the field came,
    /// a full collection among them (50 to 80 ms of a 0.46 to 0.48 s load of 16 384 cubes). Collected first (5 to 6 ms
    /// on that heap), the load spends about 18 ms collecting in all. A smaller field loses a few milliseconds by it, and a field
    /// made again from the pool's idle copies (a retry) makes nothing new, so neither collects.
    /// </summary>
    public void PrepareField(int cubes)
    {
        var pools = PooledObjectsHandler.Instance!;
        int made = Math.Max(0, cubes - Reservoir.IdleCount(pools.dirtCube.SceneObject));
        // first, so that the physics room made next is not collected either
        if (made > LargeField) GC.Collect();
        Physics.ReserveBodies(made);
        // the list of the field's cubes and this object's children take them all without growing
        levelCubes.EnsureCapacity(levelCubes.Count + cubes);
        Transform.ReserveChildren(Transform.ChildCount + cubes);
    }

    /// <summary>A field cube at <paramref name="position"/> in the level's dirt, turned a little about z.</summary>
    public void CreateDirtCube(Vector3 position) => CreateDirtCube(position, levelMaterial);

    /// <summary>A field cube of the picture pixel <paramref name="pixel"/>: the level's dirt tinted by its colour.</summary>
    public void CreateDirtCube(Vector3 position, Color pixel) =>
        CreateDirtCube(position, PooledObjectsHandler.Instance!.materials.Tinted(levelMaterial, pixel));

    void CreateDirtCube(Vector3 position, Material look)
    {
        var cube = PooledObjectsHandler.Instance!.CreateCube(position, Quaternion.Identity);
        cube.Transform.Rotation = RandomTilt();
        cube.Init(this, look);
        cubeCount++;
        levelCubes.Add(cube.Transform);
    }

    /// <summary>
    /// Centres the field: the box that holds the world origin and every cube gives the manager's place, and the
    /// cubes are moved so that this place lies on the level centre in x and z, then parented to the manager.
    /// </summary>
    public void OnAllCubesGenerated()
    {
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        foreach (var t in levelCubes)
        {
            var p = t.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Transform.Position = (min + max) * 0.5f;
        var here = Transform.Position;
        var centre = levelCenter.Position;
        var offset = new Vector3(centre.X - here.X, 0f, centre.Z - here.Z);
        foreach (var t in levelCubes)
        {
            t.Position += offset;
            t.SetParent(Transform, keepWorldPose: true);
        }
        // room for every hole of the field at once, so that digging never grows the list
        dugHoles.EnsureCapacity(cubeCount);
        exit?.GetCubesCount(cubeCount);
    }

    /// <summary>A cube went through the crusher: the exit counts it.</summary>
    public void CountFallingCube() => exit?.OnCubeCrushed();

    /// <summary>A cube broke loose at <paramref name="position"/>: counted, remembered, and maybe a bonus.</summary>
    public void OnCubeDug(Vector3 position, Material? look = null)
    {
        digCount++;
        dugHoles.Enqueue(new DugHole(position, look));
        var percents = level.levelData.upgradePercents;
        // digCount × 100 / cubeCount is the dug share in percent, exact whenever it is a whole number
        if (upgradeIndex < percents.Count && digCount * 100f / cubeCount >= percents[upgradeIndex])
            OnUpgradeRatioReached();
    }

    /// <summary>The next threshold is passed: a bonus behind the machine.</summary>
    public void OnUpgradeRatioReached()
    {
        upgradeIndex++;
        SpawnBonus(player.backPosition);
    }

    /// <summary>A bonus at <paramref name="t"/>'s position, launched and kept under the manager.</summary>
    public void SpawnBonus(Transform t)
    {
        var bonus = PooledObjectsHandler.Instance!.CreateBonus(t.Position, Quaternion.Identity);
        bonus.Init(t, this);
        bonus.Transform.SetParent(Transform, keepWorldPose: true);
    }

    /// <summary>The bonus was picked up: back to its pool.</summary>
    public void DestroyBonus(Bonus bonus) => PooledObjectsHandler.Instance!.DestroyBonus(bonus);

    /// <summary>A shot cube's flight is over: a cube grows back into the oldest hole.</summary>
    public void OnShotReachedTarget()
    {
        // More shots than dug cubes cannot happen while every shot was dug first; it is reported as the index
        // error it is if it ever does, and nothing is refilled.
        if (!dugHoles.TryDequeue(out var hole))
            throw new ArgumentOutOfRangeException(nameof(dugHoles), "a shot reached its target with no dug hole left to refill");
        RespawnCube(hole.Position, hole.Look);
    }

    /// <summary>A refill cube growing in at <paramref name="position"/>; it is not part of the counted field and has no parent.</summary>
    public void RespawnCube(Vector3 position, Material? look = null)
    {
        var cube = PooledObjectsHandler.Instance!.CreateCube(position, Quaternion.Identity);
        cube.Transform.Rotation = RandomTilt();
        cube.InitRespawn(this, look ?? levelMaterial);
    }

    /// <summary>Sends a cube back to its pool (nothing in the game calls it).</summary>
    public void DestroyDirtCube(Digcube cube) => PooledObjectsHandler.Instance!.DestroyCube(cube);

    static Quaternion RandomTilt() => Rotations.Euler(0f, 0f, Rand.Range(-15f, 15f));
}
