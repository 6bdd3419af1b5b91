namespace Platform.Mediation;

/// <summary>One full-screen test ad on screen: what it shows and how long it must run.</summary>
public sealed class TestAdShow(MediationAdFormat format, string adUnitId, MediationAdInfo adInfo, double closeAfter)
{
    public MediationAdFormat Format { get; } = format;

    public string AdUnitId { get; } = adUnitId;

    public MediationAdInfo AdInfo { get; } = adInfo;

    /// <summary>Interstitial: seconds before the close button appears. Rewarded: the video's length.</summary>
    public double Duration { get; } = closeAfter;

    /// <summary>The rewarded video ran to its end (set once).</summary>
    public bool RewardEarned { get; internal set; }

    public bool Closed { get; internal set; }
}

/// <summary>A banner or MREC view: where it sits, whether it is shown and the ad in it.</summary>
public sealed class TestAdViewSlot(MediationAdFormat format, string adUnitId, int position)
{
    public MediationAdFormat Format { get; } = format;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>Position code: 0 top left, 1 top centre, 2 top right, 3 centred, 4 centre left, 5 centre right, 6 bottom left, 7 bottom centre, 8 bottom right.</summary>
    public int Position { get; } = position;

    public bool Visible { get; internal set; }

    public MediationAdInfo? Ad { get; internal set; }

    internal bool ImpressionPaid { get; set; }

    internal bool Loading { get; set; }
}
