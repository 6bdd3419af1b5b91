using Services.Utils;

namespace Platform.HeaderBidding;

/// <summary>How the desktop's bidder behaves (the "headerBidding" part of the test ad network's settings file).</summary>
public sealed class HeaderBiddingSettings
{
    [ConfigRange(0, 600, Unit = "s")]
    public double BidDelayMin { get; set; } = 0.2;

    [ConfigRange(0, 600, Unit = "s")]
    public double BidDelayMax { get; set; } = 0.8;

    /// <summary>Share of requests answered with a bid (the others get "no bid").</summary>
    [ConfigRange(0, 1)]
    public double BidRate { get; set; } = 0.7;

    /// <summary>Share of requests never answered (a bidder that hangs).</summary>
    [ConfigRange(0, 1)]
    public double NoAnswerRate { get; set; }

    /// <summary>Bid prices in USD per thousand impressions.</summary>
    [ConfigRange(0, 10_000)]
    public double PriceMin { get; set; } = 0.5;

    [ConfigRange(0, 10_000)]
    public double PriceMax { get; set; } = 6.0;

    public string? Problem()
    {
        if (!(BidDelayMin >= 0) || !(BidDelayMax >= BidDelayMin))
        {
            return "\"headerBidding.bidDelayMin\" and \"bidDelayMax\" must be 0 or more, the maximum not below the minimum";
        }

        if (!(BidRate is >= 0 and <= 1) || !(NoAnswerRate is >= 0 and <= 1))
        {
            return "\"headerBidding.bidRate\" and \"noAnswerRate\" must lie between 0 and 1";
        }

        return !(PriceMin >= 0) || !(PriceMax >= PriceMin) ? "\"headerBidding.priceMin\" and \"priceMax\" must be 0 or more, the maximum not below the minimum" : null;
    }
}
