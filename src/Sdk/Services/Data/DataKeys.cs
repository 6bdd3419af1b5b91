namespace Services.Data;

/// <summary>The SDK's install-level preference keys.</summary>
public static class DataKeys
{
    public const string InitialVersion = "game.initial_version";

    public const string SessionNumber = "game.session_number";
}
