using System.Globalization;

namespace Platform.Mediation;

/// <summary>
/// The desktop's ad network: it behaves like a mediation platform seen from the SDK. It starts
/// after a delay, loads each ad unit after 0.5–2 s with the configured fill rate and error codes,
/// picks the winning network by weight and prices the impression from its eCPM, and raises every
/// callback from its own thread. What it decides is drawn from a generator seeded with the game's
/// seed when the request is made, so a seeded run gets the same ads every time. Delays count on the
/// clock the game publishes with <see cref="Tick"/> (its real time), so a fixed-clock run is
/// repeatable too. What is on screen (<see cref="CurrentFullscreen"/>, the banner and MREC views)
/// is drawn by <see cref="TestAdOverlay"/>, which also reports closes, clicks and rewards back.
/// </summary>
public sealed class TestAdNetwork : IMediationPlatform, IDisposable
{
    public const string SdkVersion = "12.6.1-test";

    public const string TestAdLabel = "Test ad";

    /// <summary>Real milliseconds without work or clock after which the network's thread ends.</summary>
    public const int IdleMilliseconds = 3000;

    private readonly TestAdNetworkSettings _settings;
    private Random _random;
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private readonly Dictionary<string, MediationAdInfo> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TestAdViewSlot> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _extras = new(StringComparer.Ordinal);
    private bool _hasUserConsent = true;
    private bool _working;
    private bool _busy;
    private long _lastPulse;
    private long _order;
    private int _viewsVersion;
    private long _creatives;
    private double _now;
    private bool _disposed;
    private TestAdShow? _fullscreen;
    private MediationSdkConfiguration? _configuration;

    public TestAdNetwork(TestAdNetworkSettings settings, int seed)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = new Random(seed);
    }

    /// <summary>
    /// Draws from a generator seeded with <paramref name="seed"/> from now on (a level start a replay
    /// can begin at: the recording and every playback draw the same from there).
    /// </summary>
    public void Reseed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
        }
    }

    public string Version => SdkVersion;

    public TestAdNetworkSettings Settings => _settings;

    public bool IsInitialized
    {
        get
        {
            lock (_gate)
            {
                return _configuration is not null;
            }
        }
    }

    /// <summary>
    /// Stays null after a failed start as well, although the callback still receives a
    /// configuration with IsSuccessfullyInitialized false.
    /// </summary>
    public MediationSdkConfiguration? Configuration
    {
        get
        {
            lock (_gate)
            {
                return _configuration;
            }
        }
    }

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banner { get; } = new();

    public MediationAdEvents Mrec { get; } = new();

    /// <summary>The full-screen ad on screen, or null.</summary>
    public TestAdShow? CurrentFullscreen
    {
        get
        {
            lock (_gate)
            {
                return _fullscreen;
            }
        }
    }

    /// <summary>The network's calls from the SDK, in order (for tests and the debug panel).</summary>
    public CallRecorder<string> Calls { get; } = new();

    /// <summary>The banner and MREC views made so far.</summary>
    public IReadOnlyList<TestAdViewSlot> Views
    {
        get
        {
            lock (_gate)
            {
                // Copies the list, so a caller can walk it while views are being added; the slots
                // in it are the live objects.
                return [.. _views.Values];
            }
        }
    }

    /// <summary>Counts every change of a banner or MREC view (made, shown, hidden, a new ad), so a drawer can skip unchanged frames.</summary>
    public int ViewsVersion => Volatile.Read(ref _viewsVersion);

    /// <summary>Callbacks that threw (the network keeps going, like a real one that logs them).</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Publishes the game's clock (seconds of real time); callbacks that are due run on the network's thread.</summary>
    public void Tick(double now)
    {
        lock (_gate)
        {
            // The clock does not run backwards: after 12.5, a tick of 12.3 leaves it at 12.5, and
            // what was due stays due.
            if (now > _now)
            {
                _now = now;
            }

            // Renewed even when the game's clock stands still, so steady ticks keep the worker
            // alive with an empty queue.
            _lastPulse = Environment.TickCount64;
            // The worker may have ended for lack of ticks while callbacks were still queued; this
            // starts it again for them.
            if (_queue.Count > 0)
            {
                EnsureWorker();
            }

            // Makes the worker compare the due times with the new clock now instead of after its
            // wait runs out.
            Monitor.PulseAll(_gate);
        }
    }

    public void Initialize(Action<MediationSdkConfiguration> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        Calls.Add("Initialize");
        // Built on the caller's thread, so the answer reflects the settings at the time of the
        // call. The networks are listed as successfully started even when InitFails is set.
        var networks = _settings.Networks.ConvertAll(n => new MediatedNetworkInfo(n.Name, n.AdapterVersion, NetworkInitializationStatus.InitializedSuccess));
        var configuration = new MediationSdkConfiguration(_settings.CountryCode, networks) { IsSuccessfullyInitialized = !_settings.InitFails };
        Schedule(_settings.InitDelay, () =>
        {
            // Stored before the callback runs, so a handler that asks IsInitialized already gets
            // the new state.
            lock (_gate)
            {
                _configuration = configuration.IsSuccessfullyInitialized ? configuration : null;
            }

            onInitialized(configuration);
        });
    }

    public void LoadInterstitial(string adUnitId) => LoadFullscreen(MediationAdFormat.Interstitial, adUnitId, Interstitial);

    public void LoadRewarded(string adUnitId) => LoadFullscreen(MediationAdFormat.Rewarded, adUnitId, Rewarded);

    /// <summary>
    /// Readiness is looked up by id alone, without the format, so interstitial and rewarded units
    /// need different ids.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => IsLoaded(adUnitId);

    public bool IsRewardedReady(string adUnitId) => IsLoaded(adUnitId);

    /// <summary>
    /// The close time is passed on as the show's duration; no close is scheduled here, and the ad
    /// stays current until Close is called. The custom data is not used.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement, string? customData) =>
        ShowFullscreen(MediationAdFormat.Interstitial, adUnitId, placement, Interstitial, _settings.InterstitialCloseAfter);

    public void ShowRewarded(string adUnitId, string? placement, string? customData) =>
        ShowFullscreen(MediationAdFormat.Rewarded, adUnitId, placement, Rewarded, _settings.RewardedDuration);

    public void CreateBanner(string adUnitId, int position) => CreateView(MediationAdFormat.Banner, adUnitId, position, Banner);

    public void CreateMrec(string adUnitId, int position) => CreateView(MediationAdFormat.Mrec, adUnitId, position, Mrec);

    public void LoadBanner(string adUnitId)
    {
        Calls.Add("LoadBanner " + adUnitId);
        TestAdViewSlot? slot;
        lock (_gate)
        {
            _views.TryGetValue(adUnitId, out slot);
        }

        // A unit without a view gets no answer, neither loaded nor failed; the call is still
        // recorded.
        if (slot is not null)
        {
            LoadView(slot, Banner);
        }
    }

    public bool HasUserConsent
    {
        get
        {
            lock (_gate)
            {
                return _hasUserConsent;
            }
        }
    }

    /// <summary>The values handed to each ad unit's loads, by unit and key.</summary>
    public IReadOnlyDictionary<string, object?> LocalExtraParameters
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, object?>(_extras, StringComparer.Ordinal);
            }
        }
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        Calls.Add("SetHasUserConsent " + hasUserConsent);
        lock (_gate)
        {
            _hasUserConsent = hasUserConsent;
        }
    }

    public void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
        Calls.Add("SetLocalExtraParameter " + adUnitId + " " + key);
        lock (_gate)
        {
            // Unit "u1" with key "bid" is stored as "u1/bid". A second value replaces the first,
            // and null is stored as a value rather than removing the entry. Draw does not read
            // these, so they leave the results unchanged.
            _extras[adUnitId + "/" + key] = value;
        }
    }

    /// <summary>
    /// Recording is enough: views reload here on CreateBanner, CreateMrec or LoadBanner, not on a
    /// timer.
    /// </summary>
    public void StopBannerAutoRefresh(string adUnitId) => Calls.Add("StopBannerAutoRefresh " + adUnitId);

    public void SetBannerBackgroundColor(string adUnitId, string color) => Calls.Add("SetBannerBackgroundColor " + adUnitId + " " + color);

    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");

    public void ShowBanner(string adUnitId) => SetVisible(adUnitId, true, Banner);

    public void HideBanner(string adUnitId) => SetVisible(adUnitId, false, Banner);

    public void ShowMrec(string adUnitId) => SetVisible(adUnitId, true, Mrec);

    public void HideMrec(string adUnitId) => SetVisible(adUnitId, false, Mrec);

    /// <summary>The viewer closed the full-screen ad (main thread): the hidden callback follows.</summary>
    public void Close(TestAdShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        lock (_gate)
        {
            // A repeated close, or one for a show that is no longer current, is ignored, so a show
            // raises its hidden callback once.
            if (show.Closed || _fullscreen != show)
            {
                return;
            }

            show.Closed = true;
            // Freed before the hidden callback is queued, so a handler of that callback can show
            // the next ad straight away.
            _fullscreen = null;
        }

        var events = show.Format == MediationAdFormat.Rewarded ? Rewarded : Interstitial;
        Schedule(0, () => events.RaiseHidden(show.AdUnitId, show.AdInfo));
    }

    /// <summary>The rewarded video ran to its end (main thread): the reward callback follows, once.</summary>
    public void CompleteReward(TestAdShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        lock (_gate)
        {
            // The reward must be reported before Close, since a closed show earns none. Reported
            // in that order, the reward callback also runs before the hidden one, because it was
            // queued first.
            if (show.Format != MediationAdFormat.Rewarded || show.RewardEarned || show.Closed)
            {
                return;
            }

            show.RewardEarned = true;
        }

        Schedule(0, () => Rewarded.RaiseReceivedReward(show.AdUnitId, new MediationReward("coins", 1), show.AdInfo));
    }

    /// <summary>The viewer pressed the ad's call to action.</summary>
    public void Click(MediationAdFormat format, string adUnitId, MediationAdInfo adInfo)
    {
        var events = EventsOf(format);
        Schedule(0, () => events.RaiseClicked(adUnitId, adInfo));
    }

    /// <summary>
    /// Wakes the worker so that it ends, without waiting for it. A callback already running
    /// finishes, queued ones are dropped, and later requests get no answer because no new thread is
    /// started.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private MediationAdEvents EventsOf(MediationAdFormat format) => format switch
    {
        MediationAdFormat.Interstitial => Interstitial,
        MediationAdFormat.Rewarded => Rewarded,
        MediationAdFormat.Banner => Banner,
        MediationAdFormat.Mrec => Mrec,
        _ => throw NotServed(format),
    };

    private bool IsLoaded(string adUnitId)
    {
        lock (_gate)
        {
            return _loaded.ContainsKey(adUnitId);
        }
    }

    private void LoadFullscreen(MediationAdFormat format, string adUnitId, MediationAdEvents events)
    {
        // Recorded before the duplicate check, so the list also shows loads that were ignored.
        Calls.Add("Load" + format + " " + adUnitId);
        lock (_gate)
        {
            if (!_loading.Add(adUnitId))
            {
                // a load of this unit is on its way already: the platform answers it once
                return;
            }
        }

        // Drawn after the duplicate check, so an ignored load takes no random numbers and does not
        // shift later results.
        var outcome = Draw(format, adUnitId);
        Schedule(outcome.Delay, () =>
        {
            // The state changes before the event is raised, so a handler finds the ad ready and
            // may start another load of the unit. A failed load leaves an ad that was already
            // waiting in place.
            lock (_gate)
            {
                _loading.Remove(adUnitId);
                if (outcome.Ad is { } ad)
                {
                    _loaded[adUnitId] = ad;
                }
            }

            if (outcome.Ad is { } loaded)
            {
                events.RaiseLoaded(adUnitId, loaded);
            }
            else
            {
                events.RaiseLoadFailed(adUnitId, outcome.Error!);
            }
        });
    }

    private void ShowFullscreen(MediationAdFormat format, string adUnitId, string? placement, MediationAdEvents events, double duration)
    {
        Calls.Add("Show" + format + " " + adUnitId + " " + placement);
        MediationErrorInfo? error = null;
        MediationAdInfo ad;
        TestAdShow? show = null;
        lock (_gate)
        {
            _loaded.TryGetValue(adUnitId, out var loaded);
            // With nothing loaded, an empty ad with revenue 0 stands in, so failure handlers still
            // get an ad object. The placement is set on a copy because it is known only at show
            // time.
            ad = (loaded ?? Empty(format, adUnitId)) with { Placement = placement ?? string.Empty };
            // Checked first, so a show attempted over another ad does not use up the ad that is
            // waiting.
            if (_fullscreen is not null)
            {
                error = Error(MediationErrorCode.FullscreenAdAlreadyShowing, "Attempting to show ad when another fullscreen ad is already showing");
            }
            else if (loaded is null)
            {
                error = Error(MediationErrorCode.FullscreenAdNotReady, "Attempting to show ad before it is ready");
            }
            else
            {
                // Taken out before the display draw: an ad that fails to display is spent too, and
                // the unit needs a new load.
                _loaded.Remove(adUnitId);
                // NextDouble is at least 0 and below 1, so a rate of 0 lets every show through and
                // a rate of 1 fails them all.
                if (_random.NextDouble() < _settings.DisplayFailRate)
                {
                    error = Error(MediationErrorCode.AdDisplayFailed, "The creative could not be rendered");
                }
                else
                {
                    show = new TestAdShow(format, adUnitId, ad, duration);
                    // Current from this moment, so a second show fails even before the displayed
                    // callback has run.
                    _fullscreen = show;
                }
            }
        }

        if (error is not null)
        {
            Schedule(0, () => events.RaiseDisplayFailed(adUnitId, error, ad));
            return;
        }

        // Both events are raised in one queued action, so no other queued callback comes between
        // display and revenue.
        Schedule(0, () =>
        {
            events.RaiseDisplayed(adUnitId, ad);
            events.RaiseRevenuePaid(adUnitId, ad);
        });
    }

    private void CreateView(MediationAdFormat format, string adUnitId, int position, MediationAdEvents events)
    {
        Calls.Add("Create" + format + " " + adUnitId + " " + position.ToString(CultureInfo.InvariantCulture));
        TestAdViewSlot slot;
        lock (_gate)
        {
            // Creating a unit again keeps the first view with its format and position, but still
            // asks for a fresh ad below.
            if (!_views.TryGetValue(adUnitId, out var existing))
            {
                existing = new TestAdViewSlot(format, adUnitId, position);
                _views[adUnitId] = existing;
                _viewsVersion++;
            }

            slot = existing;
        }

        LoadView(slot, events);
    }

    private void LoadView(TestAdViewSlot slot, MediationAdEvents events)
    {
        lock (_gate)
        {
            // One load per view at a time; a request made meanwhile gets no answer of its own and
            // draws no numbers.
            if (slot.Loading)
            {
                return;
            }

            slot.Loading = true;
        }

        var outcome = Draw(slot.Format, slot.AdUnitId);
        Schedule(outcome.Delay, () =>
        {
            bool pay;
            lock (_gate)
            {
                slot.Loading = false;
                // After a failed load the view keeps its previous ad and its paid state.
                if (outcome.Ad is { } ad)
                {
                    slot.Ad = ad;
                    slot.ImpressionPaid = false;
                    _viewsVersion++;
                }

                // An ad arriving in a visible view counts as an impression now; in a hidden view
                // it waits for SetVisible. Loaded while hidden, then shown, hidden and shown
                // again, it is paid once, at the first show.
                pay = outcome.Ad is not null && slot.Visible;
                if (pay)
                {
                    // Set under the same lock as the check, so a show on the main thread cannot
                    // pay for this ad a second time.
                    slot.ImpressionPaid = true;
                }
            }

            if (outcome.Ad is { } loaded)
            {
                events.RaiseLoaded(slot.AdUnitId, loaded);
                if (pay)
                {
                    events.RaiseDisplayed(slot.AdUnitId, loaded);
                    events.RaiseRevenuePaid(slot.AdUnitId, loaded);
                }
            }
            else
            {
                events.RaiseLoadFailed(slot.AdUnitId, outcome.Error!);
            }
        });
    }

    private void SetVisible(string adUnitId, bool visible, MediationAdEvents events)
    {
        Calls.Add((visible ? "Show " : "Hide ") + adUnitId);
        MediationAdInfo? pay = null;
        lock (_gate)
        {
            // Visibility is not remembered for a view that does not exist yet: a show before the
            // create is recorded and otherwise dropped.
            if (!_views.TryGetValue(adUnitId, out var slot))
            {
                return;
            }

            slot.Visible = visible;
            // Counts the call even if the visibility was the same already, so a new version does
            // not prove a visible change.
            _viewsVersion++;
            if (visible && slot.Ad is { } ad && !slot.ImpressionPaid)
            {
                slot.ImpressionPaid = true;
                pay = ad;
            }
        }

        if (pay is { } paid)
        {
            Schedule(0, () =>
            {
                events.RaiseDisplayed(adUnitId, paid);
                events.RaiseRevenuePaid(adUnitId, paid);
            });
        }
    }

    /// <summary>What one load will answer, drawn now (main thread) so the order of requests fixes the results.</summary>
    private LoadOutcome Draw(MediationAdFormat format, string adUnitId)
    {
        lock (_gate)
        {
            // Evenly spread between the bounds: with 0.5 and 2, a draw of 0.4 gives 0.5 + 0.4 ×
            // 1.5 = 1.1 s. Failures take this delay too.
            double delay = _settings.LoadDelayMin + (_random.NextDouble() * (_settings.LoadDelayMax - _settings.LoadDelayMin));
            bool filled = _random.NextDouble() < _settings.FillRate;
            if (!filled)
            {
                // A share of the failures, not of all loads: with a fill rate of 0.9 and a share
                // of 0.2, about 2% of loads time out.
                bool timeout = _random.NextDouble() < _settings.TimeoutShare;
                string tried = string.Join("; ", _settings.Networks.Select(n => n.Name + (timeout ? ": timed out" : ": no fill")));
                var error = timeout
                    ? new MediationErrorInfo(MediationErrorCode.NetworkTimeout, "Ad request timed out", -1001, "Request timed out", tried)
                    : new MediationErrorInfo(MediationErrorCode.NoFill, "No Fill", 204, "No ad to show", tried);
                return new LoadOutcome(delay, null, error);
            }

            var network = PickNetwork();
            // eCPM is the price of a thousand impressions, varied by a factor from 0.8 to just
            // under 1.2: an eCPM of 12 gives between 0.0096 and 0.0144 for this ad.
            double revenue = network.EcpmOf(format) / 1000d * (0.8 + (_random.NextDouble() * 0.4));
            long creative = ++_creatives;
            string code = network.Name.Split('_')[0].ToLowerInvariant();
            // For a network "ABC_NET", creative 1 and a last draw of 100, the creative id is
            // "ta-abc-001f53", as 7919 + 100 = 8019 is 1f53 in hexadecimal. Arguments are
            // evaluated in order, so the placement's number is drawn before the creative's.
            var ad = new MediationAdInfo(
                adUnitId,
                FormatName(format),
                network.Name,
                code + "-" + FormatName(format).ToLowerInvariant() + "-0" + (1 + _random.Next(3)).ToString(CultureInfo.InvariantCulture),
                string.Empty,
                string.Format(CultureInfo.InvariantCulture, "ta-{0}-{1:x6}", code, (creative * 7919) + _random.Next(0x10000)),
                Math.Round(revenue, 6))
            {
                WaterfallInfo = new MediationWaterfallInfo("Default Waterfall", string.Empty),
            };
            return new LoadOutcome(delay, ad, null);
        }
    }

    private TestAdNetworkSettings.TestNetwork PickNetwork()
    {
        var networks = _settings.Networks;
        // Negative weights count as 0, here and in the loop below; the two must agree for the
        // shares to add up.
        double total = networks.Sum(n => Math.Max(0, n.Weight));
        double pick = _random.NextDouble() * total;
        foreach (var network in networks)
        {
            pick -= Math.Max(0, network.Weight);
            // With weights 50, 30 and 20 and a draw of 0.6, pick goes 60, 10, -20 and the second
            // network wins. The strict comparison keeps a network of weight 0 from being chosen
            // here.
            if (pick < 0)
            {
                return network;
            }
        }

        // Reached when the weights add up to 0, or when rounding leaves pick at 0 or above. The
        // list needs at least one network, or this throws.
        return networks[^1];
    }

    /// <summary>The format's name in an ad's information ("INTER", "MREC").</summary>
    internal static string FormatName(MediationAdFormat format) => format switch
    {
        MediationAdFormat.Interstitial => "INTER",
        MediationAdFormat.Rewarded => "REWARDED",
        MediationAdFormat.Banner => "BANNER",
        MediationAdFormat.Mrec => "MREC",
        _ => throw NotServed(format),
    };

    /// <summary>A format without its own arm is a mistake in this network, never quietly another format.</summary>
    internal static ArgumentOutOfRangeException NotServed(MediationAdFormat format) =>
        new(nameof(format), format, "The test ad network serves no such ad format");

    private static MediationAdInfo Empty(MediationAdFormat format, string adUnitId) =>
        new(adUnitId, FormatName(format), string.Empty, string.Empty, string.Empty, string.Empty, 0);

    private static MediationErrorInfo Error(MediationErrorCode code, string message) => new(code, message, 0, string.Empty, string.Empty);

    private void Schedule(double delay, Action action)
    {
        lock (_gate)
        {
            // Due times count from the last published tick: a delay of 0.5 queued at 10.0 runs
            // after the first tick of 10.5 or later. A delay of 0 or less is due at once and needs
            // no further tick.
            _queue.Enqueue(action, (_now + Math.Max(0, delay), _order++));
            EnsureWorker();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Starts the network's thread when it is not running (under the lock).</summary>
    private void EnsureWorker()
    {
        if (_working || _disposed)
        {
            return;
        }

        _working = true;
        // Gives the new thread a full idle period; with an old value it could end at its first
        // check, before the next tick came.
        _lastPulse = Environment.TickCount64;
        // A background thread does not keep the process alive at exit. Its first step is to take
        // the lock, so it waits until the caller has released it.
        new Thread(Work) { IsBackground = true, Name = "TestAdNetwork" }.Start();
    }

    /// <summary>
    /// Runs due callbacks in order. The thread ends when it has had nothing to do, or no clock
    /// tick, for <see cref="IdleMilliseconds"/>; the next request or tick starts it again.
    /// </summary>
    private void Work()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                while (!_disposed && !(_queue.TryPeek(out _, out var key) && key.Due <= _now))
                {
                    if (Environment.TickCount64 - _lastPulse > IdleMilliseconds)
                    {
                        _working = false;
                        return;
                    }

                    Monitor.Wait(_gate, 200);
                }

                if (_disposed)
                {
                    _working = false;
                    return;
                }

                next = _queue.Dequeue();
                _busy = true;
            }

            try
            {
                next();
            }
            catch (Exception ex)
            {
                CallbackFailed?.Invoke(ex);
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                }
            }
        }
    }

    /// <summary>Callbacks are queued (an ad loading, the start) or running (any thread).</summary>
    public bool HasWork()
    {
        lock (_gate)
        {
            return _queue.Count > 0 || _busy;
        }
    }

    /// <summary>
    /// Draw fills exactly one of Ad and Error, which is why the load callbacks may use Error
    /// without a null check once Ad is null.
    /// </summary>
    private readonly record struct LoadOutcome(double Delay, MediationAdInfo? Ad, MediationErrorInfo? Error);
}
