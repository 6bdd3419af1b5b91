using System.Numerics;
using Data;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Storage;
using Game;
using Game.Board2;
using Game.Levels;
using Scenes;
using StorePrefs = Engine.Storage.Prefs;

namespace Starhive.Testing;

/// <summary>
/// The battle headless on the fixed 1/60 s clock: an engine, an in-memory preference store, the
/// battle's objects from <see cref="BattleBuilder"/> and a game loop over a small level, with no
/// board and no UI.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A level of several one-red waves, so that clearing a wave returns to the upgrade phase.</summary>
    public const string ManyWaves = """
        #Board
        a,a
        a,a
        #Wave
        -Enemy
        red
        #Wave
        -Enemy
        red
        #Wave
        -Enemy
        red
        #Wave
        -Enemy
        red
        """;

    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _exceptions = [];

    public BattleFixture(string level = ManyWaves, int seed = 1)
    {
        Log.MessageReceived += OnLog;
        Engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests") });
        Engine.MakeCurrent();
        StorePrefs.Store = new MemoryPreferenceStore();
        GameData.ResetInstance();
        using (Engine.Objects.Batch())
        {
            // the fight's view: x ±7.7, y from -13.1 to 14.5 on the 540 × 960 screen
            var cameraObject = new GameObject("Camera");
            cameraObject.Transform.Position = new Vector3(0f, 0.7f, -10f);
            cameraObject.AddComponent<Camera>().OrthographicSize = 13.8f;
            Objects = BattleBuilder.Build(null);
            Game = new GameObject("GameManager").AddComponent<GameManager>();
            Game.BattleManager = Objects.Battle;
            Game.Player = Objects.Ship;
            Game.Levels = new LevelsConfig { Levels = [new TextAsset("Test", level)], DontLoopFirstLevels = 0 };
        }

        // the level start; its glide of the ship to the board is cut short so that tests place the ship themselves
        Step();
        global::Engine.Tweening.Tweens.KillAll();
    }

    public EngineContext Engine { get; }

    public GameManager Game { get; }

    public BattleObjects Objects { get; }

    public BattleManager Battle => Objects.Battle;

    public SpaceshipControl Ship => Objects.Ship;

    public SessionData Session => Game.GetSessionData();

    public GameState State => Session.State;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds; returns the frames stepped, or fails after <paramref name="maxSeconds"/>.</summary>
    public int RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i <= frames; i++)
        {
            if (condition())
            {
                return i;
            }

            Engine.Frame(Frame);
        }

        throw new TimeoutException($"Timed out after {maxSeconds} s waiting for: {what}");
    }

    /// <summary>Puts the game into the fight state without the game loop's fight start (no wave handed over).</summary>
    public void EnterFightState() => Session.SetGameState(GameState.Fighting);

    /// <summary>
    /// Puts the game into a fight that does not end by itself: one harmless, nearly unkillable red
    /// enemy waits at the top right corner, away from the ship's shots and out of its way.
    /// </summary>
    public Enemy HoldFight()
    {
        StartWave(0f, Group(0f));
        Step();
        var anchor = Battle.Enemies[0];
        anchor.BulletTemplate = null;
        anchor.DamageEnemy(-1_000_000);
        anchor.Transform.Position = new Vector3(7.2f, 14f, 0f);
        Step(30);
        anchor.Transform.Position = new Vector3(7.2f, 14f, 0f);
        return anchor;
    }

    /// <summary>The game loop's own fight start with the level's current wave.</summary>
    public void StartFight() => Game.StartFightPhase();

    /// <summary>Starts a wave of the given groups directly on the battle controller, in the fight state.</summary>
    public WaveInfo StartWave(float delay, params EnemyInfo[] groups)
    {
        var wave = new WaveInfo();
        wave.Enemies.AddRange(groups);
        EnterFightState();
        Battle.StartWave(wave, delay);
        return wave;
    }

    public static EnemyInfo Group(float spawnDelay, int columns = 1, int rows = 1, bool optional = false, params (EnemyType Type, int Count)[] types)
    {
        var info = new EnemyInfo { SpawnDelay = spawnDelay, Size = (columns, rows), Optional = optional };
        foreach (var (type, count) in types)
        {
            info.Types[type] = count;
        }

        return info;
    }

    /// <summary>Spawns one enemy of a type at a position, standing still, and lets its entry finish.</summary>
    public Enemy SpawnAt(EnemyType type, Vector3 position, float complexity = 1f)
    {
        var template = Battle.EnemyTemplates[(int)type];
        var enemy = EngineObject.Instantiate(template, Battle.Transform);
        enemy.Init(new EnemyInfo { ComplexityRate = complexity }, position);
        return enemy;
    }

    /// <summary>Exceptions the engine caught and logged (in updates, routines, tweens) on this test's thread.</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    /// <summary>Set by a test that expects logged exceptions.</summary>
    public bool AllowExceptions { get; set; }

    /// <summary>Holds (or releases) the mouse at a world point.</summary>
    public void Pointer(Vector3 world, bool held) => Engine.Input.SetPointer(Camera.Main!.WorldToScreen(world), held);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        GameData.ResetInstance();
        StorePrefs.Store = null;
        EngineContext.ClearCurrent();
        if (!AllowExceptions && _exceptions.Count > 0)
        {
            throw new InvalidOperationException("The engine logged exceptions:\n" + string.Join("\n", _exceptions));
        }
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Exception && Environment.CurrentManagedThreadId == _thread)
        {
            lock (_exceptions)
            {
                _exceptions.Add(message + "\n" + stack);
            }
        }
    }
}
