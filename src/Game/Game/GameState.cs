namespace Game;

/// <summary>Phase of the level being played; every battle object gates its per-frame work on it.</summary>
public enum GameState
{
    Upgrading = 0,
    Fighting = 1,
    Failed = 2,
    LevelCompleted = 3,
}
