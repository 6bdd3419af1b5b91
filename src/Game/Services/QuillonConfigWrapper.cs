using Services.UA;

namespace Services;

/// <summary>The game's reads of the SDK's remote configuration.</summary>
public static class QuillonConfigWrapper
{
    /// <summary>The game's configuration record, or null while no configuration is held.</summary>
    /// <exception cref="InvalidOperationException">"Quillon is not initialized" before the SDK has started.</exception>
    public static QuillonGameConfig? GameConfig() => Quillon.Data.GetCustomConfig<QuillonGameConfig>();

    /// <summary>False until the SDK has started; then whether the back-end calls this a debug device.</summary>
    public static bool IsDebugDevice => Quillon.Initialized && Quillon.BackendClient is { IsDebugDevice: true };

    /// <summary>"" until the SDK has started; then the version the back-end client reports with its events.</summary>
    public static string Version => Quillon.Initialized ? Quillon.BackendClient?.AppVersion ?? string.Empty : string.Empty;

    /// <summary>False until the SDK has started; then whether the install came from an in-app-purchase campaign.</summary>
    public static bool IsIapCampaign => Quillon.Initialized && Quillon.UA.GetCampaignType() is CampaignType.IAP or CampaignType.BLENDED;
}
