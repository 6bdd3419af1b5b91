using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game;
using Game.Board2;
using Game.Levels;
using Scenes;

namespace Starhive.Testing;

/// <summary>
/// The battle headless on the fixed 1/60 s clock: an engine, an in-memory preference store, the
/// battle's objects from <see cref="BattleBuilder"/> and a game loop over a small level, with no
/// board and no UI.
/// </summary>
public sealed class BattleFixture : TestEngine
{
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

    public BattleFixture(string level = ManyWaves, int seed = 1)
        : base(seed)
    {
        Scene = BattleScene.Build(level);
    }

    public BattleScene Scene { get; }

    public GameManager Game => Scene.Game;

    public BattleObjects Objects => Scene.Objects;

    public BattleManager Battle => Objects.Battle;

    public SpaceshipControl Ship => Objects.Ship;

    public SessionData Session => Game.GetSessionData();

    public GameState State => Session.State;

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

    /// <summary>Exceptions the engine caught and logged (in updates, routines, tweens).</summary>
    public IReadOnlyList<string> Exceptions => Log.Exceptions;

    /// <summary>Set by a test that expects logged exceptions.</summary>
    public bool AllowExceptions { get; set; }

    /// <summary>Holds (or releases) the mouse at a world point.</summary>
    public void Pointer(Vector3 world, bool held) => Engine.Input.SetPointer(Camera.Main!.WorldToScreen(world), held);

    protected override void Dispose(bool disposing)
    {
        var exceptions = Log.Exceptions;
        base.Dispose(disposing);
        if (disposing && !AllowExceptions && exceptions.Count > 0)
        {
            throw new InvalidOperationException("The engine logged exceptions:\n" + string.Join("\n", exceptions));
        }
    }
}
