using Engine;
using Game.Board2;
using Game.UI;

namespace Game.Battle;

/// <summary>What every battle object asks of the running game: the state, the controller, the ship.</summary>
internal static class BattleContext
{
    public static GameState State => GameManager.Instance?.State ?? GameState.Upgrading;

    public static bool IsFighting => GameManager.Instance?.State == GameState.Fighting;

    public static BattleManager? Battle => GameManager.Instance?.BattleManager;

    public static SpaceshipControl? Player => GameManager.Instance?.Player;

    public static LevelProgressBar? ProgressBar => GameManager.Instance?.UiManager?.GetGamePanel()?.ProgressBar;

    /// <summary>The game settings of the running game (the shared default outside a game scene).</summary>
    public static GameSettings Settings => GameManager.Instance?.Settings ?? GameSettings.Instance;

    public static EngineRandom Random => EngineContext.Current.Random;
}
