namespace Platform.Mediation;

/// <summary>The four ad formats the platform serves.</summary>
public enum MediationAdFormat
{
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
    Mrec = 4,
}
