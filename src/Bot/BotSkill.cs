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
    public static BotSkill Expert { get; } = new() { Name = "expert", ReactionTime = 0.1f, Attention = 1f };

    /// <summary>
    /// A new player: notices a shot only after 0.7 s and overlooks most of them, moves the finger
    /// seldom and slowly, and lines the guns up badly, so many of its own shots go past the enemies.
    /// It places and merges what the shop offers but never pays for a reroll.
    /// </summary>
    public static BotSkill Beginner { get; } = new()
    {
        Name = "beginner",
        ReactionTime = 0.7f,
        Attention = 0.4f,
        SteerInterval = 1.2f,
        SteerSpeed = 2.5f,
        AimError = 1f,
        DodgeMargin = 0f,
        Reroll = false,
        ThinkSeconds = 0.8f,
    };

    /// <summary>A player who never takes anything from the shop: it only presses FIGHT and steers.</summary>
    public static BotSkill NeverBuys { get; } = new() { Name = "never buys", Buy = false, Reroll = false };

    /// <summary>What the report calls this player ("good", "beginner"; a changed profile says so itself).</summary>
    public string Name { get; init; } = "good";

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

    /// <summary>Seconds between two choices of where to steer in a fight.</summary>
    public float SteerInterval { get; init; } = 1f / 30f;

    /// <summary>World units per second the finger moves at most while steering (a hesitant hand is slow).</summary>
    public float SteerSpeed { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// How far off, in world units, the bot steers from where it meant to (a random error drawn at
    /// every choice): its guns end up beside the enemies and their shots miss.
    /// </summary>
    public float AimError { get; init; }

    /// <summary>
    /// Buy the hangar's permanent upgrades as a typical player does: a run of level i starts with what
    /// <see cref="HangarSchedule"/> owns after the wins of levels 1 … i − 1.
    /// </summary>
    public bool Hangar { get; init; }

    /// <summary>
    /// Play between the levels as a player who comes back to the game does: on the win panel take
    /// the double gems offer and then buy in the hangar every upgrade the gems reach (the cheapest
    /// first), and on the ship-down panel take the continue offer before trying again. Only the
    /// window's bot reaches these panels; a simulated run ends with its level.
    /// </summary>
    public bool ReturningPlayer { get; init; }

    /// <summary>Paid rerolls the bot allows itself in one upgrade phase.</summary>
    public int MaxRerollsPerPhase { get; init; } = 3;
}
