namespace Game.Levels;

/// <summary>The kinds of enemy a level can send; the values index the battle's enemy templates.</summary>
public enum EnemyType
{
    Red = 0,
    Blue = 1,
    Violet = 2,
    Boss1Easy = 3,
    Boss1Hard = 4,
}
