namespace Bot;

/// <summary>
/// How well the bot plays: how fast it notices what happens, whether it dodges, whether it takes
/// items from the shop and rerolls it, and how long its hands and thoughts take.
/// </summary>
public sealed record BotSkill
{
    /// <summary>
    /// A good player, the one the levels are tuned for: dodges, buys, merges and rerolls poor offers,
    /// reacts in a quarter of a second and overlooks one shot in ten.
    /// </summary>
    public static BotSkill Default { get; } = new();

    /// <summary>Quicker eyes: reacts in a tenth of a second and notices every shot.</summary>
    public static BotSkill Expert { get; } = new() { ReactionTime = 0.1f, Attention = 1f };

    /// <summary>A player who never takes anything from the shop: it only presses FIGHT and steers.</summary>
    public static BotSkill NeverBuys { get; } = new() { Buy = false, Reroll = false };

    /// <summary>Seconds between a shot or a beam appearing and the bot reacting to it.</summary>
    public float ReactionTime { get; init; } = 0.25f;

    /// <summary>The share of enemy shots and beams the bot notices at all (the others it flies into unaware).</summary>
    public float Attention { get; init; } = 0.9f;

    /// <summary>Steer away from enemy shots and beams (off: only chase enemies).</summary>
    public bool Dodge { get; init; } = true;

    /// <summary>Drag items from the shop row onto the ship and merge them.</summary>
    public bool Buy { get; init; } = true;

    /// <summary>Pay for a new shop row when the offer is poor and the coins reach.</summary>
    public bool Reroll { get; init; } = true;

    /// <summary>Game seconds one drag of an item takes, press to release.</summary>
    public float DragSeconds { get; init; } = 0.3f;

    /// <summary>Game seconds of thought before each action in the upgrade phase (a random share more is added).</summary>
    public float ThinkSeconds { get; init; } = 0.3f;

    /// <summary>Extra room, in world units, the bot keeps between its hull and a shot.</summary>
    public float DodgeMargin { get; init; } = 0.2f;

    /// <summary>Paid rerolls the bot allows itself in one upgrade phase.</summary>
    public int MaxRerollsPerPhase { get; init; } = 3;
}
