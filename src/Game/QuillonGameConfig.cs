using OrvelloSpace;
using Services.Utils;

/// <summary>
/// The game's own view of the remote "game_config" object: when the win screen asks for an
/// interstitial, and which rewarded-video offers the game makes (all off unless the document
/// switches them on).
/// </summary>
public sealed class QuillonGameConfig : QuillonConfig
{
    /// <summary>No win interstitial for a level index below this (an index is 0 or more).</summary>
    [ConfigRange(0, int.MaxValue)]
    public int InterstitialsFromLevel { get; set; } = 5;

    /// <summary>
    /// A win interstitial only when the level index is a multiple of this: −1 (like 1) accepts every
    /// index, 0 accepts only index 0, and a negative interval counts as its size (−3 as 3).
    /// </summary>
    public int InterstitialsLevelInterval { get; set; } = 2;

    /// <summary>The ship-down panel offers one continue per level for a rewarded video ("rewarded_continue").</summary>
    public bool RewardedContinueEnabled { get; set; }

    /// <summary>The win panel offers twice the level's gems for a rewarded video ("rewarded_double_gems").</summary>
    public bool RewardedDoubleGemsEnabled { get; set; }

    /// <summary>The hangar's prices and strengths.</summary>
    public HangarConfig Hangar { get; set; } = new();

    /// <summary>Whether the completed level with 0-based index <paramref name="levelIndex"/> is followed by an interstitial.</summary>
    public bool WantsInterstitialAfter(int levelIndex)
    {
        if (levelIndex < InterstitialsFromLevel)
        {
            return false;
        }

        // 0 divides nothing: only index 0 is "a multiple of 0"
        return InterstitialsLevelInterval switch
        {
            0 => levelIndex == 0,
            -1 => true,
            _ => levelIndex % InterstitialsLevelInterval == 0,
        };
    }
}
