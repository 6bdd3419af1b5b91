namespace Game.Battle;

/// <summary>A behaviour of the battle, handed its <see cref="BattleContext"/> by the scene's builders.</summary>
public interface IBattlePart
{
    BattleContext Context { get; set; }
}
