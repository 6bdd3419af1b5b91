using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Game;
using Game.Board2;
using Platform.Consent;
using Platform.Mediation;

namespace Bot;

/// <summary>
/// A player made of code. Called before every frame, it looks at the screen and sets the pointer
/// as a person's finger would: in the upgrade phase it drags items from the shop row onto the
/// ship, merges them, taps the reroll button when the offer is poor and then the fight button; in
/// the fight it holds the pointer and moves it sideways to steer the ship clear of shots and beams
/// and under the enemies. Between levels it plays on as a person would: it closes the "NEW!" card
/// and presses NEXT on the win panel, TRY AGAIN on the ship-down panel and the way on of a broken
/// level, waits for a full-screen ad's X (and a rewarded video's reward) and closes the ad, and
/// closes the consent dialog unanswered with the back key, so nothing is stored on the player's
/// behalf. As a returning player (<see cref="BotSkill.ReturningPlayer"/>) it also takes the
/// rewarded offers and spends its gems in the hangar between the levels. It changes the game only
/// through the pointer and the back key. When the game has not moved on for
/// <see cref="DefaultStandStillSeconds"/> of game time it says so in the log.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Upgrade steps after which the bot goes to the fight whatever the board offers.</summary>
    public const int MaxStepsPerPhase = 40;

    /// <summary>Drags or taps in a row that change nothing before the bot gives up on the phase.</summary>
    public const int MaxFailures = 3;

    /// <summary>How far below the ship's row the finger steers from, in world units (clear of the hull and the items).</summary>
    public const float FingerBelowShip = 4f;

    /// <summary>Game seconds without any change (level, state, wave, what is on top, enemies, coins, hit points) that make a stall.</summary>
    public const double DefaultStandStillSeconds = 60d;

    /// <summary>Game seconds the bot looks at a panel, a card or an ad before pressing its button.</summary>
    public const float ReadSeconds = 0.5f;

    /// <summary>Game seconds the bot waits after a press on a panel for it to take effect.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>Game seconds a returning player waits for a rewarded offer's button to take presses (a video to be ready) before going on without it.</summary>
    public const float OfferWaitSeconds = 5f;

    /// <summary>Game seconds the bot waits, after pressing an offer, for its video to come or its answer to arrive.</summary>
    public const float OfferAnswerSeconds = 30f;

    /// <summary>Buys the bot makes in one visit of the hangar at most.</summary>
    public const int MaxBuysPerVisit = 100;

    private readonly EngineContext _engine;
    private readonly float _frameDelta;
    private readonly BotEyes _eyes;
    private readonly UpgradePlanner _planner;
    private readonly FightPilot _pilot;
    private readonly FightView _fightView = new();
    private readonly List<DraggableItem> _sources = [];
    private readonly Random _random;
    private readonly StandStillWatch _watch = new(DefaultStandStillSeconds);
    private IEnumerator<object?>? _upgrade;
    private IEnumerator<object?>? _chore;
    private BotScreen _choreFor;
    private GameState? _lastState;
    private Vector2 _pointer;
    private bool _held;
    private float _steerX;
    private float _fingerX;
    private double _nextDecision;
    private float _fingerY = SpaceshipControl.PosY - FingerBelowShip;

    // the level (its game scene) whose win panel's offers and hangar, or whose loss's continue, the bot has tried
    private GameManager? _doubleGemsTriedOn;
    private GameManager? _hangarVisitedOn;
    private GameManager? _continueTriedOn;

    public BotPlayer(EngineContext engine, BotSkill skill, int seed, float frameDelta = HeadlessRunner.DefaultFrameDelta)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(skill);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameDelta);
        _engine = engine;
        Skill = skill;
        _frameDelta = frameDelta;
        _random = new Random(seed);
        _eyes = new BotEyes(engine, new Random(unchecked(seed * 31 + 7))) { Attention = skill.Attention };
        _planner = new UpgradePlanner(skill);
        _pilot = new FightPilot(skill);
    }

    public BotSkill Skill { get; }

    /// <summary>Merges the bot made (drops that turned two items into one).</summary>
    public int Merges { get; private set; }

    /// <summary>Items the bot dragged onto the grid or onto another item.</summary>
    public int Drags { get; private set; }

    /// <summary>Drags and taps that did not do what the bot meant.</summary>
    public int Failures { get; private set; }

    /// <summary>Where, in world x, the finger is in a fight (it moves there no faster than the skill's steering speed).</summary>
    public float FingerX => _fingerX;

    /// <summary>The last upgrade step the bot chose (for logs and tests).</summary>
    public UpgradeAction? LastAction { get; private set; }

    /// <summary>Presses of NEXT on the win panel (each made only when the button took presses and nothing covered it).</summary>
    public int NextPressed { get; private set; }

    /// <summary>Presses of TRY AGAIN on the ship-down panel.</summary>
    public int Retries { get; private set; }

    /// <summary>Presses of a full-screen ad's X, each once the ad could be closed without losing its reward.</summary>
    public int AdsClosed { get; private set; }

    /// <summary>Presses of an item card's close outside the upgrade phase (the "NEW!" card).</summary>
    public int CardsClosed { get; private set; }

    /// <summary>Presses of the back key on the consent dialog (it closes unanswered).</summary>
    public int ConsentsPassed { get; private set; }

    /// <summary>Presses of the broken-level panel's way on.</summary>
    public int LevelsSkipped { get; private set; }

    /// <summary>Presses of the win panel's DOUBLE GEMS (a returning player's).</summary>
    public int DoubleGemsTaken { get; private set; }

    /// <summary>Presses of the ship-down panel's CONTINUE (a returning player's).</summary>
    public int ContinuesTaken { get; private set; }

    /// <summary>Upgrades bought in the hangar (presses of a buy button that added a level).</summary>
    public int UpgradesBought { get; private set; }

    /// <summary>The stand-still watch: how often, and whether now, the game stood still.</summary>
    public StandStillWatch StandStill => _watch;

    /// <summary>One line on what the bot has done, for the end of a run.</summary>
    public string Summary()
    {
        var progress = _watch.Last;
        string where = progress.Game is null ? "no level" : "level " + (progress.Level + 1).ToString(CultureInfo.InvariantCulture);
        return FormattableString.Invariant(
            $"Bot: NEXT {NextPressed}, TRY AGAIN {Retries}, ads closed {AdsClosed}, cards closed {CardsClosed}, consent dialogs passed {ConsentsPassed}, broken levels skipped {LevelsSkipped}, double gems {DoubleGemsTaken}, continues {ContinuesTaken}, upgrades bought {UpgradesBought}, stalls {_watch.Stalls}; now on {where}");
    }

    /// <summary>Looks at the game and sets the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        var top = BotEyes.OnTop();
        WatchProgress(top);
        if (top != BotScreen.Game || _chore is not null)
        {
            // a running chore is seen through, unless the consent dialog or an ad comes over it
            bool overlay = top is BotScreen.Consent or BotScreen.Ad;
            if (top != BotScreen.Game && (_chore is null || (overlay && _choreFor != top)))
            {
                // something new on top: what the bot did under it begins again afterwards
                _chore = Chore(top).GetEnumerator();
                _choreFor = top;
                _upgrade = null;
                _lastState = null;
            }

            if (!_chore!.MoveNext())
            {
                _chore = null;
                _held = false;
            }

            _engine.Input.SetPointer(_pointer, _held);
            return;
        }

        var state = BotEyes.Game?.State;
        switch (state)
        {
            case GameState.Fighting:
                _upgrade = null;
                if (_lastState != GameState.Fighting)
                {
                    StartFight();
                }

                _eyes.Watch();
                Steer();
                break;
            case GameState.Upgrading:
                if (_upgrade is null || _lastState != GameState.Upgrading)
                {
                    _upgrade = UpgradePhase().GetEnumerator();
                }

                if (!_upgrade.MoveNext())
                {
                    _held = false;
                }

                break;
            default:
                _upgrade = null;
                _held = false;
                break;
        }

        _lastState = state;
        _engine.Input.SetPointer(_pointer, _held);
    }

    // ---------------------------------------------------------------- between the levels

    private void WatchProgress(BotScreen top)
    {
        switch (_watch.Observe(_engine.Time.UnscaledTime, BotEyes.Progress(top)))
        {
            case StandStillWatch.Finding.StandingStill:
                Log.Warning(FormattableString.Invariant($"BOT STANDING STILL: nothing has changed for {_watch.StillFor:0} s of game time ({_watch.Last.Describe()})"));
                break;
            case StandStillWatch.Finding.MovingAgain:
                Log.Warning(FormattableString.Invariant($"Bot: moving again after standing still for {_watch.StillFor:0} s"));
                break;
        }
    }

    private IEnumerable<object?> Chore(BotScreen screen)
    {
        // a finger on the board lets go before it goes to the panel
        if (_held)
        {
            _held = false;
            yield return null;
        }

        var steps = screen switch
        {
            BotScreen.Consent => PassConsent(),
            BotScreen.Ad => CloseAd(),
            BotScreen.LevelError => Press(() => BotEyes.Game?.GetUiManager()?.LevelErrorPanel?.BtnSkip, "the broken level's way on", () => LevelsSkipped++),
            BotScreen.Card => Press(() => BotEyes.OpenInfoPanel()?.CloseButton, "the item card's close", () => CardsClosed++),
            BotScreen.Win => OnWinPanel(),
            BotScreen.Fail => OnFailPanel(),
            BotScreen.Hangar => InHangar(),
            _ => [],
        };
        foreach (var frame in steps)
        {
            yield return frame;
        }
    }

    private IEnumerable<object?> OnWinPanel()
    {
        // a video asked for has not answered yet: its reward comes before anything else is pressed
        foreach (var frame in WhileWaiting(() => BotEyes.ReadyWinPanel()?.AdPending == true))
        {
            yield return frame;
        }

        var game = BotEyes.Game;
        if (Skill.ReturningPlayer && game is not null)
        {
            // the offer first, so the doubled gems are there to spend
            if (_doubleGemsTriedOn != game && BotEyes.ReadyWinPanel() is { OffersDoubleGems: true })
            {
                _doubleGemsTriedOn = game;
                foreach (var frame in TakeOffer(BotEyes.ReadyDoubleGems, "DOUBLE GEMS", () => DoubleGemsTaken++, () => BotEyes.ReadyWinPanel()?.AdPending == true))
                {
                    yield return frame;
                }

                yield break;
            }

            // then the hangar, once a level, when the gems reach an upgrade; the hangar's own chore buys
            if (_hangarVisitedOn != game && BotEyes.CheapestAffordableUpgrade() is not null)
            {
                _hangarVisitedOn = game;
                foreach (var frame in Press(BotEyes.ReadyHangarButton, "the hangar's wrench", () => { }))
                {
                    yield return frame;
                }

                yield break;
            }
        }

        foreach (var frame in Press(() => BotEyes.ReadyWinPanel()?.BtnNext, "NEXT", () => NextPressed++))
        {
            yield return frame;
        }
    }

    private IEnumerable<object?> OnFailPanel()
    {
        // TRY AGAIN before the continue's answer would throw its reward away
        foreach (var frame in WhileWaiting(() => BotEyes.ReadyFailPanel()?.AdPending == true))
        {
            yield return frame;
        }

        var game = BotEyes.Game;
        if (BotEyes.ReadyFailPanel() is null)
        {
            yield break;
        }

        if (Skill.ReturningPlayer && game is not null && _continueTriedOn != game && BotEyes.ReadyFailPanel() is { OffersContinue: true })
        {
            // one try a level: a video that gave nothing leaves TRY AGAIN
            _continueTriedOn = game;
            foreach (var frame in TakeOffer(BotEyes.ReadyContinue, "CONTINUE", () => ContinuesTaken++, () => BotEyes.ReadyFailPanel()?.AdPending == true))
            {
                yield return frame;
            }

            yield break;
        }

        foreach (var frame in Press(() => BotEyes.ReadyFailPanel()?.BtnTryAgain, "TRY AGAIN", () => Retries++))
        {
            yield return frame;
        }
    }

    /// <summary>
    /// Waits a moment for a rewarded offer's button to take presses, presses it, and waits for the
    /// video to come over the panel (its own chore then watches it) or for the answer to arrive.
    /// </summary>
    private IEnumerable<object?> TakeOffer(Func<Button?> find, string what, Action pressed, Func<bool> waiting)
    {
        for (int frame = 0; find() is null && frame * _frameDelta < OfferWaitSeconds; frame++)
        {
            yield return null;
        }

        if (find() is null)
        {
            Log.Info("Bot: " + what + " was not ready; going on without it");
            yield break;
        }

        foreach (var frame in Press(find, what, pressed))
        {
            yield return frame;
        }

        foreach (var frame in WhileWaiting(() => waiting() && BotEyes.FullscreenAd() is null))
        {
            yield return frame;
        }
    }

    /// <summary>Frames while <paramref name="waiting"/> holds, for <see cref="OfferAnswerSeconds"/> of game time at most.</summary>
    private IEnumerable<object?> WhileWaiting(Func<bool> waiting)
    {
        for (int frame = 0; waiting() && frame * _frameDelta < OfferAnswerSeconds; frame++)
        {
            yield return null;
        }
    }

    private IEnumerable<object?> InHangar()
    {
        // a returning player spends what the gems reach, the cheapest upgrade first; any other closes it
        for (int buys = 0; Skill.ReturningPlayer && buys < MaxBuysPerVisit && BotEyes.CheapestAffordableUpgrade() is { } kind; buys++)
        {
            int before = BotEyes.UpgradeLevel(kind);
            foreach (var frame in Press(() => BotEyes.ReadyBuyButton(kind), "the hangar's buy of " + kind, () => { }))
            {
                yield return frame;
            }

            if (BotEyes.UpgradeLevel(kind) <= before)
            {
                break;
            }

            UpgradesBought++;
        }

        foreach (var frame in Press(() => BotEyes.OpenHangar()?.BtnDone, "the hangar's DONE", () => { }))
        {
            yield return frame;
        }
    }

    /// <summary>Reads the panel and presses its button when nothing covers it there.</summary>
    private IEnumerable<object?> Press(Func<Button?> find, string what, Action pressed)
    {
        foreach (var frame in Read())
        {
            yield return frame;
        }

        if (find() is not { } button || !_eyes.WouldPress(button))
        {
            yield break;
        }

        string level = BotEyes.Game is { } game ? (game.GetSessionData().LevelIndex + 1).ToString(CultureInfo.InvariantCulture) : "-";
        foreach (var frame in Tap(button, () =>
        {
            pressed();
            Log.Info("Bot: pressed " + what + " on level " + level);
        }))
        {
            yield return frame;
        }

        foreach (var frame in Wait(SettleSeconds))
        {
            yield return frame;
        }
    }

    private IEnumerable<object?> PassConsent()
    {
        foreach (var frame in Read())
        {
            yield return frame;
        }

        if (ConsentDialog.Current is null)
        {
            yield break;
        }

        // the back key closes the dialog unanswered: the bot answers nothing for the player
        _engine.Input.PressBack();
        ConsentsPassed++;
        Log.Info("Bot: closed the consent dialog unanswered (back key)");
        foreach (var frame in Wait(SettleSeconds))
        {
            yield return frame;
        }
    }

    private IEnumerable<object?> CloseAd()
    {
        // an interstitial's X comes after its timer; a rewarded video is watched to its reward
        while (BotEyes.FullscreenAd() is { } shown && !BotEyes.AdCanClose(shown))
        {
            yield return null;
        }

        foreach (var frame in Read())
        {
            yield return frame;
        }

        if (BotEyes.FullscreenAd() is not { CloseButton: { } close } overlay || !_eyes.WouldPress(close))
        {
            yield break;
        }

        string kind = overlay.Network?.CurrentFullscreen is { Format: MediationAdFormat.Rewarded } ? "rewarded video" : "interstitial";
        foreach (var frame in Tap(close, () =>
        {
            AdsClosed++;
            Log.Info("Bot: closed the " + kind);
        }))
        {
            yield return frame;
        }

        foreach (var frame in Wait(SettleSeconds))
        {
            yield return frame;
        }
    }

    private IEnumerable<object?> Read() => Wait(ReadSeconds).Concat(Think());

    // ---------------------------------------------------------------- fight

    private void StartFight()
    {
        _eyes.Forget();
        _nextDecision = 0d;
        _steerX = BotEyes.Game?.Player?.Transform.Position.X ?? 0f;
        _fingerX = _steerX;

        // the finger goes down below the ship, where no button and no item is
        float[] rows = [SpaceshipControl.PosY - FingerBelowShip, SpaceshipControl.PosY - 3f, SpaceshipControl.PosY - 5f];
        _fingerY = rows[0];
        foreach (float y in rows)
        {
            if (!_eyes.IsOverUi(BotEyes.ScreenOf(new Vector3(_steerX, y, 0f))))
            {
                _fingerY = y;
                break;
            }
        }
    }

    private void Steer()
    {
        double now = _eyes.Now;
        if (now >= _nextDecision)
        {
            _eyes.LookAtFight(_fightView, Skill.ReactionTime);
            _steerX = _pilot.ChooseX(_fightView);
            if (Skill.AimError > 0f)
            {
                _steerX = Math.Clamp(_steerX + (Skill.AimError * Gaussian()), -_fightView.MaxX, _fightView.MaxX);
            }

            _nextDecision = now + Skill.SteerInterval - 1e-6;
        }

        float reach = Skill.SteerSpeed * _frameDelta;
        _fingerX = MathF.Abs(_steerX - _fingerX) <= reach ? _steerX : _fingerX + (MathF.Sign(_steerX - _fingerX) * reach);
        _pointer = BotEyes.ScreenOf(new Vector3(_fingerX, _fingerY, 0f));
        _held = true;
    }

    // ---------------------------------------------------------------- upgrade phase

    private IEnumerable<object?> UpgradePhase()
    {
        _held = false;
        yield return null;
        while (BotEyes.ReadyUpgradePanel() is null)
        {
            yield return null;
        }

        foreach (var frame in Think())
        {
            yield return frame;
        }

        int rerolls = 0;
        int failures = 0;
        for (int step = 0; step < MaxStepsPerPhase && failures < MaxFailures; step++)
        {
            if (BotEyes.OpenInfoPanel() is { CloseButton: { } close })
            {
                foreach (var frame in Tap(close))
                {
                    yield return frame;
                }

                continue;
            }

            var board = BotEyes.LookAtBoard(_sources);
            if (board is null)
            {
                break;
            }

            var action = _planner.Next(board, BotEyes.Situation(rerolls));
            LastAction = action;
            if (action.Kind == UpgradeActionKind.Fight)
            {
                break;
            }

            bool done = false;
            if (action.Kind == UpgradeActionKind.Reroll)
            {
                var panel = BotEyes.ReadyUpgradePanel();
                var session = BotEyes.Game?.GetSessionData();
                if (panel?.ButtonReroll is null || session is null)
                {
                    break;
                }

                int before = session.RerollsCount;
                foreach (var frame in Tap(panel.ButtonReroll))
                {
                    yield return frame;
                }

                done = session.RerollsCount > before;
                if (done)
                {
                    rerolls++;
                }
            }
            else
            {
                var outcome = new DragOutcome();
                foreach (var frame in DragItem(action, outcome))
                {
                    yield return frame;
                }

                done = outcome.Done;
            }

            if (done)
            {
                failures = 0;
            }
            else
            {
                failures++;
                Failures++;
            }

            foreach (var frame in Think())
            {
                yield return frame;
            }
        }

        // tap FIGHT until the fight starts
        while (true)
        {
            var panel = BotEyes.ReadyUpgradePanel();
            if (panel?.ButtonClose is null)
            {
                _held = false;
                yield return null;
                continue;
            }

            foreach (var frame in Tap(panel.ButtonClose))
            {
                yield return frame;
            }

            foreach (var frame in Wait(0.1f))
            {
                yield return frame;
            }
        }
    }

    private IEnumerable<object?> DragItem(UpgradeAction action, DragOutcome outcome)
    {
        var cells = BotEyes.Game?.GetCellsManager();
        if (action.Item is null || action.Item.Key >= _sources.Count || cells is null)
        {
            yield break;
        }

        var item = _sources[action.Item.Key];
        DraggableItem? target = action.Target is { } t && t.Key < _sources.Count ? _sources[t.Key] : null;
        if (_eyes.GripPoint(item) is not { } grip)
        {
            yield break;
        }

        // where the item's anchor must end up: a cell of the grid, or the anchor of the row item merged into
        Vector3 anchorWorld;
        if (action.Kind == UpgradeActionKind.MergeInRow)
        {
            if (target is null)
            {
                yield break;
            }

            anchorWorld = target.Transform.Position;
        }
        else
        {
            anchorWorld = cells.GetCellWorldPosition(action.Anchor);
        }

        int targetLevel = target?.Level ?? 0;
        var from = BotEyes.ScreenOf(grip);
        var to = BotEyes.ScreenOf(anchorWorld + (grip - item.Transform.Position));
        Drags++;
        foreach (var frame in Drag(from, to))
        {
            yield return frame;
        }

        // let the drop settle before judging it
        foreach (var frame in Wait(0.05f))
        {
            yield return frame;
        }

        if (target is not null)
        {
            outcome.Done = !EngineObject.IsAlive(item) && EngineObject.IsAlive(target) && target.Level == targetLevel + 1;
            if (outcome.Done)
            {
                Merges++;
            }
        }
        else
        {
            outcome.Done = EngineObject.IsAlive(item) && item.Position == action.Anchor;
        }
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over the drag time, release there.</summary>
    private IEnumerable<object?> Drag(Vector2 from, Vector2 to)
    {
        // a move shorter than the drag threshold would be a tap: go round by a detour
        var via = Vector2.Distance(from, to) < 4f * _engine.Input.DragThreshold
            ? ((from + to) / 2f) + new Vector2(0f, 6f * _engine.Input.DragThreshold)
            : (Vector2?)null;
        int moves = Math.Max(3, (int)MathF.Round(Skill.DragSeconds / _frameDelta) - 2);
        _pointer = from;
        _held = true;
        yield return null;
        for (int i = 1; i <= moves; i++)
        {
            float k = i / (float)moves;
            _pointer = via is { } v
                ? (k < 0.5f ? Vector2.Lerp(from, v, k * 2f) : Vector2.Lerp(v, to, (k - 0.5f) * 2f))
                : Vector2.Lerp(from, to, k);
            yield return null;
        }

        _pointer = to;
        yield return null;
        _held = false;
        yield return null;
    }

    /// <summary>A short press and release on a UI element.</summary>
    private IEnumerable<object?> Tap(Component ui, Action? released = null)
    {
        _pointer = BotEyes.ScreenOf(ui);
        _held = true;
        yield return null;
        yield return null;
        _held = false;

        // the release reaches the game in the coming frame, whatever is on top after it
        released?.Invoke();
        yield return null;
    }

    /// <summary>A standard normal draw (Box–Muller) from the bot's own generator.</summary>
    private float Gaussian()
    {
        double u = 1d - _random.NextDouble();
        double v = _random.NextDouble();
        return (float)(Math.Sqrt(-2d * Math.Log(u)) * Math.Cos(2d * Math.PI * v));
    }

    private IEnumerable<object?> Think() => Wait(Skill.ThinkSeconds * (1f + (0.5f * (float)_random.NextDouble())));

    private IEnumerable<object?> Wait(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / _frameDelta));
        for (int i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private sealed class DragOutcome
    {
        public bool Done { get; set; }
    }
}
