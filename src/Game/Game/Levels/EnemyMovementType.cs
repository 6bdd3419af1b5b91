namespace Game.Levels;

/// <summary>How an enemy group enters the field and moves on it.</summary>
public enum EnemyMovementType
{
    Static = 0,
    Sin = 1,
    Fly = 2,
    Side = 3,
}
