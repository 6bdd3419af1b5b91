namespace Data;

/// <summary>The analyzer of the gems; it records nothing.</summary>
public sealed class SoftCurrencyAnalyzer : CurrencyData.CurrencyAnalyzer
{
    public void OnCurrencyChange(int changeAmount, int amountBefore, string source)
    {
    }
}
