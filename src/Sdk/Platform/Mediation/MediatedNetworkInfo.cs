namespace Platform.Mediation;

/// <summary>How far a mediated network's adapter got at start-up.</summary>
public enum NetworkInitializationStatus
{
    NotInitialized = 0,
    Initializing = 1,
    InitializedSuccess = 2,
    InitializedFailure = 3,
}

/// <summary>One network the platform mediates, with its adapter's start-up state.</summary>
public sealed record MediatedNetworkInfo(string Name, string AdapterVersion, NetworkInitializationStatus InitializationStatus);

/// <summary>What the platform answers once started: the user's country and the mediated networks.</summary>
public sealed record MediationSdkConfiguration(string CountryCode, IReadOnlyList<MediatedNetworkInfo> Networks)
{
    /// <summary>False when the platform could not start (no ads will load).</summary>
    public bool IsSuccessfullyInitialized { get; init; } = true;
}

/// <summary>A reward granted at the end of a rewarded video.</summary>
public sealed record MediationReward(string Label, int Amount);
