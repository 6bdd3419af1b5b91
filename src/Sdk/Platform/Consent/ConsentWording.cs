namespace Platform.Consent;

/// <summary>
/// The texts of the consent dialog: its title, the body, one line per purpose the data serves, the
/// note under them and the two answers. A game gives its own, in the player's language, through
/// <see cref="QuillonPlatform.ConsentWording"/>; without it the dialog reads <see cref="English"/>.
/// </summary>
public sealed record ConsentWording
{
    /// <summary>The SDK's own wording, for a game that gives none.</summary>
    public static readonly ConsentWording English = new();

    public string Title { get; init; } = "Your privacy, your choice";

    public string Body { get; init; } = "This game and its partners would like to use\ndata from this device to show you ads,\nmeasure them and make the game better.";

    /// <summary>The purposes, one short line each (the dialog has room for three).</summary>
    public IReadOnlyList<string> Purposes { get; init; } =
        ["Personalised ads and ad measurement", "Analytics that help improve the game", "Storing and reading data on this device"];

    public string Note { get; init; } = "Analytics adds a replay of your last minutes to\nerror reports. Change it in the game's settings.";

    public string Accept { get; init; } = "ACCEPT";

    public string Reject { get; init; } = "REJECT";
}
