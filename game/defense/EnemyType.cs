/// <summary>The three kinds of enemy, each with its own template in the pool front.</summary>
public enum EnemyType
{
    Base = 0,
    Boss = 1,
    Tuto = 2,
}
