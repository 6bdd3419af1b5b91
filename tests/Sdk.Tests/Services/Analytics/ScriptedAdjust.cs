using Platform.Adjust;
using Platform.Attribution;

namespace Sdk.Tests.Services.Analytics;

/// <summary>
/// An attribution platform the test drives: it records every call, answers "enabled" at once with
/// <see cref="Enabled"/>, and keeps advertising-id requests and the start's callbacks until the
/// test answers them.
/// </summary>
internal sealed class ScriptedAdjust : IAdjustPlatform
{
    private readonly List<Action<string>> _adIdRequests = [];

    public List<string> Calls { get; } = [];

    public List<string> Events { get; } = [];

    public bool Enabled { get; set; } = true;

    public int EnabledQuestions { get; private set; }

    public int AdIdRequests { get; private set; }

    public AdjustConfig? Config { get; private set; }

    public void AddGlobalCallbackParameter(string name, string value) => Calls.Add("parameter " + name + "=" + value);

    public void Start(AdjustConfig config)
    {
        Config = config;
        Calls.Add("start " + config.AppToken + " " + config.Environment);
    }

    public void GetAdid(Action<string> onAnswer)
    {
        AdIdRequests++;
        _adIdRequests.Add(onAnswer);
    }

    public void IsEnabled(Action<bool> onAnswer)
    {
        EnabledQuestions++;
        onAnswer(Enabled);
    }

    public void TrackEvent(AdjustEvent adjustEvent) => Events.Add(adjustEvent.EventToken);

    public void TrackAdRevenue(AdjustAdRevenue adRevenue) => Events.Add("revenue " + adRevenue.Source);

    /// <summary>Answers every waiting advertising-id request with <paramref name="adId"/>, on a pool thread like the platform.</summary>
    public void AnswerAdId(string adId)
    {
        var waiting = _adIdRequests.ToList();
        _adIdRequests.Clear();
        Task.Run(() => waiting.ForEach(answer => answer(adId))).Wait();
    }

    public void ReportAttribution(AttributionRecord attribution) => Task.Run(() => Config!.AttributionChanged!(attribution)).Wait();

    public void ReportSession(string? adId) => Task.Run(() => Config!.SessionSuccess!(new AdjustSessionSuccess(adId))).Wait();
}
