namespace Data;

/// <summary>The amount of a currency as shown on screen, which may lag the stored one.</summary>
public sealed class CurrencyVisualData
{
    private int _amount;

    public event Action<int>? AmountChanged;

    public int GetAmount() => _amount;

    public void SetAmount(int value)
    {
        if (value == _amount)
        {
            return;
        }

        _amount = value;
        AmountChanged?.Invoke(value);
    }

    public void ChangeAmount(int changeAmount) => SetAmount(_amount + changeAmount);
}
