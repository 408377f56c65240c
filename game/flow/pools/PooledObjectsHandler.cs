using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.Reservoir;

/// <summary>
/// The game's front to the object pool for its main pooled kinds (dirt cubes, bonuses, the three enemies, the coin
/// images), and the holder of the materials the dig field and the enemies take their looks from. It pre-sizes the
/// pools when it is created; everybody reaches it through <see cref="Instance"/>.
/// </summary>
[ExecutionOrder(-500)]
public class PooledObjectsHandler : Component
{
    static readonly PerRun<PooledObjectsHandler> _instance = new();

    /// <summary>The registered pool front (the newest one created).</summary>
    public static PooledObjectsHandler? Instance => _instance.Value;

    public Digcube dirtCube = null!;
    public Bonus bonus = null!;
    public Enemy enemy = null!;
    public Enemy boss = null!;
    public Enemy tuto = null!;
    public Transform uiCoin = null!;
    public MaterialHandlerSo materials = null!;
    public Material baseEnemy = null!;
    public Material whiteEnemy = null!;
    public Material deadEnemy = null!;

    public const int CubePoolSize = 200, BonusPoolSize = 10, EnemyPoolSize = 30, TutoPoolSize = 2, BossPoolSize = 8, CoinPoolSize = 120;

    protected override void OnCreate()
    {
        _instance.Value = this;
        Reservoir.SetPoolSize(dirtCube, CubePoolSize);
        Reservoir.SetPoolSize(bonus, BonusPoolSize);
        Reservoir.SetPoolSize(enemy, EnemyPoolSize);
        Reservoir.SetPoolSize(tuto, TutoPoolSize);
        Reservoir.SetPoolSize(boss, BossPoolSize);
        Reservoir.SetPoolSize(uiCoin.SceneObject, CoinPoolSize);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>The first material for the first three levels ("Level" below 3), afterwards one drawn at random.</summary>
    public Material GetLevelMaterial()
    {
        var list = materials.cubeMaterials;
        if (Prefs.GetInt("Level", 0) < 3) return list[0];
        return list[Rand.Range(0, list.Count)];
    }

    public Digcube CreateCube(Vector3 position, Quaternion rotation) => Reservoir.Instantiate(dirtCube, position, rotation);

    public Bonus CreateBonus(Vector3 position, Quaternion rotation) => Reservoir.Instantiate(bonus, position, rotation);

    public Enemy CreateEnemy(EnemyType type, Vector3 position, Quaternion rotation)
    {
        var template = type switch
        {
            EnemyType.Boss => boss,
            EnemyType.Base => enemy,
            _ => tuto,
        };
        return Reservoir.Instantiate(template, position, rotation);
    }

    public Transform CreateUICoin() => Reservoir.Instantiate(uiCoin.SceneObject).Transform;

    public void DestroyCoin(Transform coin) => Reservoir.Destroy(coin.SceneObject);

    // A released cube, bonus or enemy forgets the level it served (its field owner, lane, turret): an idle copy that
    // kept them kept that level's whole tree alive, long after it was left, until the copy was handed out again.

    public void DestroyCube(Digcube cube)
    {
        Reservoir.Destroy(cube);
        cube.resourcesManager = null!;
    }

    /// <summary>Releases a bonus pick-up at once (one picked up, or left lying when its level is left).</summary>
    public void DestroyBonus(Bonus bonus)
    {
        Reservoir.Destroy(bonus);
        bonus.resources = null!;
    }

    public void DestroyEnemy(Enemy enemy)
    {
        Reservoir.Destroy(enemy);
        enemy.spawner = null;
        enemy.targetCannon = null;
    }
}
