using Engine;
using Engine.Replays;
using Game;

namespace Bot;

/// <summary>
/// Plays one run: a fresh <see cref="HeadlessGame"/> started at the run's level, played by a
/// <see cref="BotPlayer"/> frame by frame on the fixed clock until the level is completed or failed
/// (or the game-time cap is hit). Everything runs on the calling thread, which must not be running
/// another engine at the same time.
/// </summary>
public static class LevelRunner
{
    public static RunResult Play(int level, int run, SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        int seed = RunSeed.For(options.Seed, level, run);
        var result = new RunResult { Level = level, Run = run, Seed = seed };
        HeadlessGame? game = null;
        ReplayRecorder? recorder = null;
        string? partial = null;
        try
        {
            game = new HeadlessGame(level, options.Catalogue, seed, options.Settings, dataDirectory: null, HangarFor(level, options));
            recorder = LossReplays.Start(game.Engine, result, options, out partial);
            result = PlayInstalled(game.Engine, result, options);
            LossReplays.Finish(recorder, partial, result, options);
            recorder = null;
            return result;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return result with { End = RunEnd.Broken, Note = ex.GetType().Name + ": " + ex.Message };
        }
        finally
        {
            // a run that threw keeps no replay
            LossReplays.Finish(recorder, partial, result with { End = RunEnd.Broken }, options);

            // the run's engine, and every service of it, goes with the harness
            game?.Dispose();
        }
    }

    /// <summary>For a bot that uses the hangar: the upgrades its schedule owns at <paramref name="level"/>, with the simulation's prices.</summary>
    private static Action<EngineContext, Engine.Storage.IPreferenceStore>? HangarFor(int level, SimulationOptions options)
    {
        if (!options.Skill.Hangar)
        {
            return null;
        }

        var prices = options.Hangar;
        int gemsPerWin = (options.Settings?.Invoke() ?? new GameSettings()).GemsForLevel;
        var holdings = HangarSchedule.At(level, prices, gemsPerWin);
        return (engine, store) =>
        {
            engine.Services.Set(prices);
            HangarSchedule.Store(holdings, store);
        };
    }

    private static RunResult PlayInstalled(EngineContext engine, RunResult result, SimulationOptions options)
    {
        var bot = new BotPlayer(engine, options.Skill, result.Seed ^ 0x2545F491, options.FrameDelta);
        float dt = options.FrameDelta;
        int maxFrames = (int)Math.Ceiling(options.MaxGameSeconds / dt);
        GameManager? game = null;
        var coins = new CoinLedger();
        int frames = 0;
        GameState state = GameState.Upgrading;
        for (; frames < maxFrames; frames++)
        {
            game = GameManager.Instance;
            if (game?.LevelError is { } error)
            {
                return result with { End = RunEnd.Broken, Note = "the level did not start: " + error.Message };
            }

            if (game?.GetSessionData() is { } session)
            {
                coins.Follow(session);
            }

            state = game?.State ?? GameState.Upgrading;
            if (state is GameState.LevelCompleted or GameState.Failed)
            {
                break;
            }

            bot.BeforeFrame();
            engine.Frame(dt);
        }

        coins.Stop();
        var end = game?.GetSessionData();
        var ship = game?.Player;
        int hp = ship?.PlayerHp ?? 0;
        var outcome = state switch
        {
            GameState.LevelCompleted => RunEnd.Won,
            GameState.Failed when hp <= 0 => RunEnd.ShotDown,
            GameState.Failed => RunEnd.ReachedLine,
            _ => RunEnd.TimedOut,
        };
        int waveIndex = end?.WaveIndex ?? 0;
        int waveCount = waveIndex + (game?.GetCurrentLevelInfo()?.Waves.Count ?? 0);
        return result with
        {
            End = outcome,
            WaveCount = waveCount,
            WavesCleared = waveIndex,
            HpLeft = Math.Max(0, hp),
            CoinsEarned = coins.Earned,
            CoinsSpent = coins.Spent,
            Rerolls = end?.RerollsCount ?? 0,
            Merges = bot.Merges,
            Misplays = bot.Failures,
            Seconds = frames * (double)dt,
            Note = outcome == RunEnd.TimedOut
                ? $"stopped after {options.MaxGameSeconds:0} s of game time in wave {Math.Min(waveCount, waveIndex + 1)}"
                : null,
        };
    }

    /// <summary>Adds up the coin counter's rises and falls, as the HUD shows them.</summary>
    private sealed class CoinLedger
    {
        private SessionData? _session;
        private int _last;

        public int Earned { get; private set; }

        public int Spent { get; private set; }

        public void Follow(SessionData session)
        {
            if (ReferenceEquals(session, _session))
            {
                return;
            }

            Stop();
            _session = session;
            _last = session.CoinsCount;
            session.CoinsChanged += OnChanged;
        }

        public void Stop()
        {
            if (_session is not null)
            {
                _session.CoinsChanged -= OnChanged;
                _session = null;
            }
        }

        private void OnChanged(int total)
        {
            int change = total - _last;
            if (change > 0)
            {
                Earned += change;
            }
            else
            {
                Spent -= change;
            }

            _last = total;
        }
    }
}
