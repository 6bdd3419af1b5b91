namespace Data;

/// <summary>What the screens show of the player's record: the gems as last synced.</summary>
public sealed class GameVisualData
{
    private readonly GameData _sourceData;
    private readonly CurrencyVisualData _coins = new();

    public GameVisualData(GameData sourceData)
    {
        _sourceData = sourceData ?? throw new ArgumentNullException(nameof(sourceData));
        Sync();
    }

    public event Action<int>? CoinsChanged
    {
        add => _coins.AmountChanged += value;
        remove => _coins.AmountChanged -= value;
    }

    public void Sync() => _coins.SetAmount(_sourceData.GetGems());

    public CurrencyVisualData GetCoins() => _coins;
}
