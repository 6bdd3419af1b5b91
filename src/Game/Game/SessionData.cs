namespace Game;

/// <summary>State of the level being played; made anew with every load of the game scene.</summary>
public sealed class SessionData
{
    /// <summary>Zero-based index of the level being played.</summary>
    public int LevelIndex { get; set; }

    /// <summary>Zero-based index of the current wave; +1 each time a wave is cleared.</summary>
    public int WaveIndex { get; set; }

    /// <summary>Shop rerolls made in this level, paid or free.</summary>
    public int RerollsCount { get; set; }

    /// <summary>In-level coins.</summary>
    public int CoinsCount { get; private set; }

    public GameState State { get; private set; } = GameState.Upgrading;

    /// <summary>Raised with the new total after every effective change of <see cref="CoinsCount"/>.</summary>
    public event Action<int>? CoinsChanged;

    /// <summary>Raised with (old, new) after every effective change of <see cref="State"/>.</summary>
    public event Action<GameState, GameState>? GameStateChanged;

    public void SetGameState(GameState newState)
    {
        if (newState == State)
        {
            return;
        }

        var old = State;
        State = newState;
        GameStateChanged?.Invoke(old, newState);
    }

    /// <summary>Adds (or with a negative amount, takes) coins. No lower bound: spenders check the balance first.</summary>
    public void ChangeCoins(int amount)
    {
        if (amount == 0)
        {
            return;
        }

        CoinsCount += amount;
        CoinsChanged?.Invoke(CoinsCount);
    }
}
