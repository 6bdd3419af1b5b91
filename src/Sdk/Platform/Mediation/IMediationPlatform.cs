namespace Platform.Mediation;

/// <summary>
/// The ad mediation platform as the SDK calls it. Calls are made on the main thread and return at
/// once; answers (start-up, loads, display events) come later through the callbacks, on the
/// platform's own thread.
/// </summary>
public interface IMediationPlatform
{
    string Version { get; }

    bool IsInitialized { get; }

    /// <summary>The platform's answer to <see cref="Initialize"/>; null before it.</summary>
    MediationSdkConfiguration? Configuration { get; }

    MediationAdEvents Interstitial { get; }

    MediationAdEvents Rewarded { get; }

    MediationAdEvents Banner { get; }

    MediationAdEvents Mrec { get; }

    /// <summary>Starts the platform; <paramref name="onInitialized"/> follows with the country and the mediated networks.</summary>
    void Initialize(Action<MediationSdkConfiguration> onInitialized);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement, string? customData);

    void LoadRewarded(string adUnitId);

    bool IsRewardedReady(string adUnitId);

    void ShowRewarded(string adUnitId, string? placement, string? customData);

    /// <summary>Makes the banner view at a position code (0 top left … 7 bottom centre, 8 bottom right) and loads it; hidden until shown.</summary>
    void CreateBanner(string adUnitId, int position);

    /// <summary>Loads a fresh ad into the banner view.</summary>
    void LoadBanner(string adUnitId);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Makes the MREC view at a position code (3 centred) and loads it; hidden until shown.</summary>
    void CreateMrec(string adUnitId, int position);

    void ShowMrec(string adUnitId);

    void HideMrec(string adUnitId);

    /// <summary>Whether the player agreed to personalised ads (the platform passes it on to the networks).</summary>
    bool HasUserConsent => true;

    void SetHasUserConsent(bool hasUserConsent)
    {
    }

    /// <summary>Hands an ad unit's next loads a value from outside the platform (a header bid, or its error).</summary>
    void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
    }

    /// <summary>Stops the banner view reloading on its own (the SDK reloads it instead).</summary>
    void StopBannerAutoRefresh(string adUnitId)
    {
    }

    /// <summary>The colour behind the banner, as "#RRGGBBAA".</summary>
    void SetBannerBackgroundColor(string adUnitId, string color)
    {
    }

    void ShowMediationDebugger()
    {
    }

    /// <summary>Whether the device counts as a tablet for banner sizes.</summary>
    bool IsTablet => false;
}
