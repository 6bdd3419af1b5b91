namespace Platform.Consent;

/// <summary>Where the consent question stands for this player.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
