namespace Platform.Consent;

/// <summary>
/// The desktop's consent platform. The update reads the answer remembered in the data directory
/// and finds the status: not required outside a consent region, obtained when an answer is kept,
/// required when the player can be asked (a window) and not required when nobody can be (a
/// headless run). An answer given in advance (<c>--consent accept|reject</c>) is kept first, a
/// reset forgets the kept one. The form is <see cref="ConsentDialog"/>, drawn in the game window;
/// an answer is remembered. Every answer comes on the platform's own thread, after the delays of
/// its settings; file work is done there too.
/// </summary>
public sealed class DesktopConsentPlatform : IConsentPlatform
{
    private readonly ConsentSettings _settings;
    private readonly ConsentStore _store;
    private readonly StandInThread _thread;
    private readonly Action<Action> _onMainThread;
    private readonly bool _interactive;
    private readonly Lock _gate = new();
    private ConsentChoice? _preset;
    private bool _reset;
    private ConsentStatus _status;
    private ConsentChoice _choice;
    private bool _formShowing;

    /// <param name="settings">Delays, region and failures.</param>
    /// <param name="store">Where the answer is kept.</param>
    /// <param name="thread">The platform's thread.</param>
    /// <param name="onMainThread">Runs an action on the game's main thread (the form is drawn there).</param>
    /// <param name="interactive">Whether somebody can answer a form (false for a headless run).</param>
    /// <param name="preset">An answer given in advance, kept before the first update; null for none.</param>
    /// <param name="reset">Forget the kept answer before the first update.</param>
    public DesktopConsentPlatform(ConsentSettings settings, ConsentStore store, StandInThread thread, Action<Action> onMainThread, bool interactive, ConsentChoice? preset = null, bool reset = false)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _thread = thread ?? throw new ArgumentNullException(nameof(thread));
        _onMainThread = onMainThread ?? throw new ArgumentNullException(nameof(onMainThread));
        _interactive = interactive;
        _preset = preset is ConsentChoice.None ? null : preset;
        _reset = reset;
    }

    /// <summary>The platform's calls, in order (for tests).</summary>
    public CallRecorder<string> Calls { get; } = new();

    public ConsentStatus ConsentStatus
    {
        get
        {
            lock (_gate)
            {
                return _status;
            }
        }
    }

    public ConsentChoice Choice
    {
        get
        {
            lock (_gate)
            {
                return _choice;
            }
        }
    }

    public bool FormShowing
    {
        get
        {
            lock (_gate)
            {
                return _formShowing;
            }
        }
    }

    public ConsentStore Store => _store;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        Calls.Add("RequestConsentInfoUpdate " + (tagForUnderAgeOfConsent ? "underAge" : "adult"));
        _thread.Run(_settings.UpdateDelay, () =>
        {
            if (_settings.UpdateErrorCode != 0)
            {
                onUpdated(new ConsentError(_settings.UpdateErrorCode, "Consent information could not be updated"));
                return;
            }

            var kept = ReadKeptAnswer();
            var status = !_settings.InConsentRegion ? ConsentStatus.NotRequired
                : kept != ConsentChoice.None ? ConsentStatus.Obtained
                : _interactive ? ConsentStatus.Required
                : ConsentStatus.NotRequired;
            lock (_gate)
            {
                _status = status;
                _choice = kept;
            }

            onUpdated(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Calls.Add("LoadAndShowConsentFormIfRequired");
        if (ConsentStatus != ConsentStatus.Required)
        {
            _thread.Run(0, () => onDismissed(null));
            return;
        }

        _thread.Run(_settings.FormDelay, () =>
        {
            if (_settings.FormErrorCode != 0)
            {
                onDismissed(new ConsentError(_settings.FormErrorCode, "Consent form could not be loaded"));
                return;
            }

            _onMainThread(() =>
            {
                lock (_gate)
                {
                    _formShowing = true;
                }

                ConsentDialog.Show(choice => Answered(choice, again: false, () => onDismissed(null)));
            });
        });
    }

    public void ShowConsentForm(Action<ConsentChoice, ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Calls.Add("ShowConsentForm");
        _onMainThread(() =>
        {
            lock (_gate)
            {
                _formShowing = true;
            }

            ConsentDialog.Show(choice => Answered(choice, again: true, () => onDismissed(choice, null)));
        });
    }

    /// <summary>
    /// Keeps the answer given on the form (platform thread) and reports it. On a form shown again
    /// (<paramref name="again"/>), closing it unanswered keeps the earlier answer; on the first one
    /// it leaves the question open.
    /// </summary>
    private void Answered(ConsentChoice choice, bool again, Action onKept)
    {
        Calls.Add((again ? "Answered again " : "Answered ") + ConsentStore.NameOf(choice));
        lock (_gate)
        {
            _formShowing = false;
        }

        _thread.Run(0, () =>
        {
            if (choice != ConsentChoice.None)
            {
                Quietly(() => _store.Write(choice));
            }

            if (choice != ConsentChoice.None || !again)
            {
                lock (_gate)
                {
                    _choice = choice;
                    _status = choice == ConsentChoice.None ? ConsentStatus.Required : ConsentStatus.Obtained;
                }
            }

            onKept();
        });
    }

    /// <summary>The kept answer, after applying a reset or an answer given in advance (platform thread).</summary>
    private ConsentChoice ReadKeptAnswer()
    {
        if (_reset)
        {
            _reset = false;
            Quietly(_store.Forget);
        }

        if (_preset is { } preset)
        {
            _preset = null;
            Quietly(() => _store.Write(preset));
            return preset;
        }

        return _store.Read();
    }

    private static void Quietly(Action fileWork)
    {
        try
        {
            fileWork();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the answer holds for this run only
        }
    }
}
