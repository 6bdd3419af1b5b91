using Engine;
using Engine.Objects;
using Game.Board2;
using Game.UI;

namespace Game.Battle;

/// <summary>
/// What every battle object asks of the running game: the state, the controller, the ship, the
/// progress bar. The scene's builders make one per battle and hand it to every part of it (copies
/// of a template keep their template's); an object that was handed none sees a battle that is not
/// fighting.
/// </summary>
public sealed class BattleContext
{
    private GameManager? _game;

    /// <summary>The game loop whose state says whether the battle fights; null once it is destroyed.</summary>
    public GameManager? Game
    {
        get => _game is { IsDestroyed: false } ? _game : null;
        set => _game = value;
    }

    public BattleManager? Battle { get; set; }

    public SpaceshipControl? Player { get; set; }

    /// <summary>The HUD's bar of enemies left and of a boss's health.</summary>
    public LevelProgressBar? ProgressBar { get; set; }

    public GameState State => Game?.State ?? GameState.Upgrading;

    public bool IsFighting => State == GameState.Fighting;

    /// <summary>The game settings of the running game (the engine's shared default without a game).</summary>
    public GameSettings Settings => Game?.Settings ?? GameSettings.Instance;

    /// <summary>The engine's seeded random generator.</summary>
    public EngineRandom Random => EngineContext.Current.Random;

    /// <summary>Hands this context to every battle part on <paramref name="root"/> and below, active or not.</summary>
    public void HandTo(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var part in root.GetComponentsInChildren<IBattlePart>(includeInactive: true))
        {
            part.Context = this;
        }
    }
}
