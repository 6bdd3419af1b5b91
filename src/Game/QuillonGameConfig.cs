using OrvelloSpace;

/// <summary>The game's own view of the remote "game_config" object: when the win screen asks for an interstitial.</summary>
public sealed class QuillonGameConfig : QuillonConfig
{
    /// <summary>No win interstitial for a level index below this.</summary>
    public int InterstitialsFromLevel { get; set; } = 5;

    /// <summary>A win interstitial only when the level index is a multiple of this; 0 or less means every level from <see cref="InterstitialsFromLevel"/> on.</summary>
    public int InterstitialsLevelInterval { get; set; } = 2;

    /// <summary>Whether the completed level with 0-based index <paramref name="levelIndex"/> is followed by an interstitial.</summary>
    public bool WantsInterstitialAfter(int levelIndex)
    {
        if (levelIndex < InterstitialsFromLevel)
        {
            return false;
        }

        // an interval that cannot divide means no spacing at all, never a division by zero
        return InterstitialsLevelInterval <= 0 || levelIndex % InterstitialsLevelInterval == 0;
    }
}
