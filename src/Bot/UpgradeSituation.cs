namespace Bot;

/// <summary>The numbers of the HUD and the panel the bot weighs its upgrade choices by.</summary>
/// <param name="Coins">Coins in the level's purse.</param>
/// <param name="RerollPrice">Price of the next reroll (0: free).</param>
/// <param name="RerollsThisPhase">Rerolls already made in this upgrade phase.</param>
/// <param name="HpFraction">Hit points left, as a share of the maximum.</param>
/// <param name="WaveIndex">Zero-based index of the coming wave.</param>
/// <param name="WaveCount">Waves of the level.</param>
public readonly record struct UpgradeSituation(int Coins, int RerollPrice, int RerollsThisPhase, float HpFraction, int WaveIndex, int WaveCount)
{
    /// <summary>Waves left after the coming one.</summary>
    public int WavesAfter => Math.Max(0, WaveCount - WaveIndex - 1);
}
