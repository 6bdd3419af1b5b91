namespace Bot;

/// <summary>What the bot sees on top of the game, the thing a press would reach first.</summary>
public enum BotScreen
{
    /// <summary>Nothing over the game: the upgrade phase, the fight, or a transition between them.</summary>
    Game = 0,

    /// <summary>The consent dialog.</summary>
    Consent = 1,

    /// <summary>A full-screen ad of the test ad network (an interstitial or a rewarded video).</summary>
    Ad = 2,

    /// <summary>The panel that says a level file is broken, with its way on.</summary>
    LevelError = 3,

    /// <summary>An item's card outside the upgrade phase (the "NEW!" card over the win panel).</summary>
    Card = 4,

    /// <summary>The win panel with NEXT ready to press.</summary>
    Win = 5,

    /// <summary>The ship-down panel with TRY AGAIN ready to press.</summary>
    Fail = 6,

    /// <summary>The hangar, open over the win panel or the upgrade phase.</summary>
    Hangar = 7,
}
