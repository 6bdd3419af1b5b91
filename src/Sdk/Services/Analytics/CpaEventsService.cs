using System.Globalization;
using Engine.Storage;
using OrvelloSpace;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Utils;

namespace Services.Analytics;

/// <summary>
/// Turns the remote CPA definitions into trackers, keeps the three progress counters in the
/// preference store, and feeds the trackers with new highest completed levels and successful ad
/// impressions. A tracker that fires sends a <see cref="CpaAnalyticsEvent"/> (Adjust only). At
/// construction every tracker sees the stored counters, so milestones already passed are caught up.
/// Every change of a counter or of a "sent" flag is saved at once (off the main thread): these
/// values decide what a pay-per-action campaign is billed, so a crash or a kill must not lose them.
/// </summary>
public sealed class CpaEventsService
{
    /// <summary>
    /// Names persisted data: under a changed key, progress stored by earlier runs would no longer
    /// be found. The same holds for the two impression keys.
    /// </summary>
    public const string MaxCompletedLevelKey = "CpaEventsService.MaxCompletedLevel";

    public const string AdImpressionsIntKey = "CpaEventsService.AdImpressionsInt";

    public const string AdImpressionsRwdKey = "CpaEventsService.AdImpressionsRwd";

    private readonly CpaEventTracker[] _eventTrackers;

    /// <summary>
    /// Null definitions count as an empty list, so the service still keeps its counters but has no
    /// tracker to feed.
    /// </summary>
    public CpaEventsService(IAnalyticsService analyticsService, CpaEvent[]? cpaEvents)
    {
        ArgumentNullException.ThrowIfNull(analyticsService);
        cpaEvents ??= [];
        _eventTrackers = new CpaEventTracker[cpaEvents.Length];
        for (int i = 0; i < cpaEvents.Length; i++)
        {
            var definition = cpaEvents[i];
            // Create throws on a null definition, an unknown type, a blank key or a target of zero
            // or less. Catching inside the loop limits the damage to that one entry.
            try
            {
                _eventTrackers[i] = Create(analyticsService, definition);
            }
            catch (Exception ex)
            {
                // The definition itself may be the null that made Create throw, hence the
                // conditional access.
                analyticsService.TrackEvent(new QuillonExceptionEvent(ex, "Failure while setup CPA event tracker @ " + definition?.Type));
                // Fills the slot so that the array never holds null; the loops below call each
                // entry without checking.
                _eventTrackers[i] = new NoopCpaEventTracker(analyticsService);
            }
        }

        // Runs after all trackers exist. A count tracker with target 10 and a stored counter of 12
        // fires here, unless its flag says that it already did.
        foreach (var tracker in _eventTrackers)
        {
            tracker.OnLevelCompleted(MaxCompletedLevel);
            tracker.OnAdIntImpression(AdImpressionsInt);
            tracker.OnAdRwdImpression(AdImpressionsRwd);
        }
    }

    /// <summary>The highest level completed on this install (only grows).</summary>
    public static int MaxCompletedLevel
    {
        get => Prefs.Store.GetInt(MaxCompletedLevelKey);
        private set => SetAndSave(MaxCompletedLevelKey, value);
    }

    public static int AdImpressionsInt => Prefs.Store.GetInt(AdImpressionsIntKey);

    public static int AdImpressionsRwd => Prefs.Store.GetInt(AdImpressionsRwdKey);

    /// <summary>The trackers in definition order (a failed definition holds a no-op tracker).</summary>
    public IReadOnlyList<CpaEventTracker> Trackers => _eventTrackers;

    /// <summary>A completed level: only a new highest one is stored and reaches the trackers.</summary>
    public void TrackLevelComplete(int level)
    {
        // With 7 stored, levels 5 and 7 stop here, while 8 goes on. Levels may be skipped: going
        // from 7 to 10 makes one call with 10.
        if (MaxCompletedLevel >= level)
        {
            return;
        }

        // Stored before the trackers run, so a tracker that throws cannot lose the new level, and
        // the next construction replays it.
        MaxCompletedLevel = level;
        foreach (var tracker in _eventTrackers)
        {
            tracker.OnLevelCompleted(level);
        }
    }

    /// <summary>A successful impression: rewarded and interstitial ones are counted; other formats change nothing.</summary>
    public void TrackAdImpression(AdType adType)
    {
        switch (adType)
        {
            case AdType.Rewarded:
                // The tracker comes in as an argument, so the static lambda captures nothing and
                // needs no allocation per impression.
                CountImpression(AdImpressionsRwdKey, static (tracker, count) => tracker.OnAdRwdImpression(count));
                break;
            case AdType.Interstitial:
                CountImpression(AdImpressionsIntKey, static (tracker, count) => tracker.OnAdIntImpression(count));
                break;
        }
    }

    /// <summary>Stores the counter one higher, then hands the new count to every tracker in order.</summary>
    private void CountImpression(string key, Action<CpaEventTracker, int> react)
    {
        int count = Prefs.Store.GetInt(key) + 1;
        SetAndSave(key, count);
        foreach (var tracker in _eventTrackers)
        {
            react(tracker, count);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and saves the store in the background.</summary>
    internal static void SetAndSave(string key, int value)
    {
        var store = Prefs.Store;
        store.SetInt(key, value);
        _ = StoreSaving.SaveInBackground(store, problem => Engine.Platform.Log.Warning("CPA progress \"" + key + "\" could not be saved: " + problem));
    }

    /// <summary>
    /// Only the three count types use the definition's Value, as their target. The key and target
    /// are checked by the base constructor, and whatever is thrown here is caught by the service's
    /// constructor.
    /// </summary>
    private static CpaEventTracker Create(IAnalyticsService analytics, CpaEvent definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return definition.Type switch
        {
            CpaEventDefinition.EventLevelCount => new LevelCountCpaEventTracker(analytics, definition.EventKey, definition.Value),
            CpaEventDefinition.EventAdIntCount => new AdIntCountCpaEventTracker(analytics, definition.EventKey, definition.Value),
            CpaEventDefinition.EventAdRwdCount => new AdRwdCountCpaEventTracker(analytics, definition.EventKey, definition.Value),
            CpaEventDefinition.EventLevelCompleted => new LevelCompletedCpaEventTracker(analytics, definition.EventKey),
            CpaEventDefinition.EventAdIntImpression => new AdIntImpressionCpaEventTracker(analytics, definition.EventKey),
            CpaEventDefinition.EventAdRwdImpression => new AdRwdImpressionCpaEventTracker(analytics, definition.EventKey),
            _ => throw new ArgumentException("Unsupported CPA event type: " + definition.Type, nameof(definition)),
        };
    }

    /// <summary>The six supported definition types (compared exactly, case-sensitive).</summary>
    public static class CpaEventDefinition
    {
        public const string EventLevelCount = "level_count";
        public const string EventAdIntCount = "ad_int_count";
        public const string EventAdRwdCount = "ad_rwd_count";
        public const string EventLevelCompleted = "level_completed";
        public const string EventAdIntImpression = "ad_int_impression";
        public const string EventAdRwdImpression = "ad_rwd_impression";
    }

    /// <summary>
    /// Base of the trackers: the event key and, for count trackers, the target. Whether it fired is
    /// kept in the store under "AdjustCpaTracker.Events." + the key, shared by definitions with one key.
    /// </summary>
    public abstract class CpaEventTracker
    {
        /// <summary>
        /// Part of the persisted flag's name. Changing it would hide the existing flags, and count
        /// trackers past their target would fire again.
        /// </summary>
        public const string TrackedKeyPrefix = "AdjustCpaTracker.Events.";

        private readonly IAnalyticsService _analyticsService;
        private readonly string _eventKey;
        /// <summary>
        /// Null for trackers that fire on each signal; TrackWithLimit sends nothing without a
        /// target.
        /// </summary>
        private readonly int? _targetLimit;

        protected CpaEventTracker(IAnalyticsService analyticsService, string eventKey, int? targetLimit = null)
        {
            ArgumentNullException.ThrowIfNull(analyticsService);
            // The key is both the end of the flag's store key and the token sent to Adjust, so a
            // blank one is refused.
            if (string.IsNullOrWhiteSpace(eventKey))
            {
                throw new ArgumentException("Event key is empty", nameof(eventKey));
            }

            // A null target does not match this pattern and passes; 0 and -1 are rejected.
            if (targetLimit is <= 0)
            {
                throw new ArgumentException("targetLimit must be a positive number for event: " + eventKey, nameof(targetLimit));
            }

            _analyticsService = analyticsService;
            _eventKey = eventKey;
            _targetLimit = targetLimit;
        }

        public string EventKey => _eventKey;

        public int? TargetLimit => _targetLimit;

        public bool EventTracked
        {
            get => Prefs.Store.GetInt(TrackedKeyPrefix + _eventKey) == 1;
            set => SetAndSave(TrackedKeyPrefix + _eventKey, value ? 1 : 0);
        }

        /// <summary>
        /// The three callbacks do nothing by default, which lets the service send each signal to
        /// all trackers without knowing their types.
        /// </summary>
        public virtual void OnLevelCompleted(int maxLevel)
        {
        }

        public virtual void OnAdIntImpression(int totalCount)
        {
        }

        public virtual void OnAdRwdImpression(int totalCount)
        {
        }

        /// <summary>Fires once, when <paramref name="currentValue"/> reaches the target.</summary>
        protected void TrackWithLimit(int currentValue, string description)
        {
            // For target 10, a value of 9 returns, while 10 or 12 goes on. The comparison is not
            // an equality test because the level can jump past the target.
            if (EventTracked || _targetLimit is not int target || currentValue < target)
            {
                return;
            }

            // Sending comes before setting the flag: if it throws, the flag stays unset and a
            // later value tries again.
            Send();
            EventTracked = true;
            Engine.Platform.Log.Info(string.Format(CultureInfo.InvariantCulture, "[CPA {0}] {1}:{2}/{3}", _eventKey, description, currentValue, target));
        }

        /// <summary>Fires every time.</summary>
        protected void TrackWithoutLimit(string description)
        {
            // Neither reads nor sets EventTracked, so repeated calls send repeated events.
            Send();
            Engine.Platform.Log.Info("[CPA " + _eventKey + "] " + description);
        }

        /// <summary>
        /// CpaAnalyticsEvent's own handler passes this key to Adjust as the event token.
        /// </summary>
        private void Send() => _analyticsService.TrackEvent(new CpaAnalyticsEvent(_eventKey));
    }

    /// <summary>
    /// The fixed key only satisfies the base constructor's check. With no callback overridden, this
    /// tracker never sends anything.
    /// </summary>
    public sealed class NoopCpaEventTracker(IAnalyticsService analyticsService) : CpaEventTracker(analyticsService, "noop");

    /// <summary>
    /// Compares the highest level reached, not the number of completions: target 20 is met by
    /// completing level 20 or any later one.
    /// </summary>
    public sealed class LevelCountCpaEventTracker(IAnalyticsService analyticsService, string eventKey, int target) : CpaEventTracker(analyticsService, eventKey, target)
    {
        public override void OnLevelCompleted(int maxLevel) => TrackWithLimit(maxLevel, "Level count");
    }

    public sealed class AdIntCountCpaEventTracker(IAnalyticsService analyticsService, string eventKey, int target) : CpaEventTracker(analyticsService, eventKey, target)
    {
        public override void OnAdIntImpression(int totalCount) => TrackWithLimit(totalCount, "Interstitial AD impression count");
    }

    public sealed class AdRwdCountCpaEventTracker(IAnalyticsService analyticsService, string eventKey, int target) : CpaEventTracker(analyticsService, eventKey, target)
    {
        public override void OnAdRwdImpression(int totalCount) => TrackWithLimit(totalCount, "Rewarded AD impression count");
    }

    public sealed class LevelCompletedCpaEventTracker(IAnalyticsService analyticsService, string eventKey) : CpaEventTracker(analyticsService, eventKey)
    {
        /// <summary>
        /// TrackLevelComplete gets here only for a new highest level, so replaying an old level
        /// sends nothing.
        /// </summary>
        public override void OnLevelCompleted(int maxLevel) => TrackWithoutLimit("Level completed");
    }

    public sealed class AdIntImpressionCpaEventTracker(IAnalyticsService analyticsService, string eventKey) : CpaEventTracker(analyticsService, eventKey)
    {
        /// <summary>
        /// The total is ignored, since each counted interstitial sends its own event.
        /// </summary>
        public override void OnAdIntImpression(int totalCount) => TrackWithoutLimit("Interstitial AD impression");
    }

    public sealed class AdRwdImpressionCpaEventTracker(IAnalyticsService analyticsService, string eventKey) : CpaEventTracker(analyticsService, eventKey)
    {
        /// <summary>
        /// As with interstitials, the running total plays no part in whether the event is sent.
        /// </summary>
        public override void OnAdRwdImpression(int totalCount) => TrackWithoutLimit("Rewarded AD impression");
    }
}
