namespace Game.Battle;

/// <summary>The kinds of shot an item can fire.</summary>
public enum ShotKind
{
    None = 0,
    Straight = 1,
    Aim = 2,
    Ray = 3,
    Freezing = 4,
}
