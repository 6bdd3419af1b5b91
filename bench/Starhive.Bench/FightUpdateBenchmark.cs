using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Game;
using Game.Battle;
using Game.Board2;
using Game.Levels;
using Scenes;
using Starhive.Testing;

namespace Bench;

/// <summary>
/// The update of one frame of the heaviest fight (<see cref="FightScene"/>): input, the fixed steps
/// with their physics, the behaviours, routines, tweens and the interface's late frame. No drawing:
/// the walk over the renderers is <see cref="FightDrawBenchmark"/>, and the pixels are the window's,
/// measured by tools/perf-compare.sh.
/// </summary>
[MemoryDiagnoser]
public class FightUpdateBenchmark
{
    private TestEngine _engine = null!;
    private FightScene _scene = null!;

    [GlobalSetup]
    public void Setup() => (_engine, _scene) = FightScene.StartWarm();

    [Benchmark]
    public void FightUpdate() => _engine.Engine.Frame(TestEngine.Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// alive: {_scene.Describe()}");
        _engine.Dispose();
    }
}

/// <summary>
/// The battle with a game loop, no board and no UI, in the heaviest fight, which does not end: 60
/// enemies in formation, the wave's fire limits filled (25 enemy shots, 3 beams), 30 items on the
/// ship firing straight shots, double shots, missiles, beams and freezing bombs, and about 200
/// player shots in flight, hitting and flashing the enemies. The enemies are made too tough to die
/// and the ship too tough to fall, so the fight stays at that size for as long as a benchmark runs.
/// </summary>
public sealed class FightScene
{
    private readonly BattleScene _scene;

    private FightScene(BattleScene scene) => _scene = scene;

    private GameManager Game => _scene.Game;

    private BattleObjects Objects => _scene.Objects;

    /// <summary>The level the benchmarks fight: a small board, the wave's fire limits at their highest.</summary>
    public const string Level = """
        #Board
        a,a
        a,a
        #Wave
        BulletsMax=25
        LasersMax=3
        -Enemy
        red
        """;

    /// <summary>
    /// A new engine (its log off) with the fight of <see cref="Level"/> built and played for a minute
    /// of game time, so that pools, caches, the physics sweep and the lists reach their steady size.
    /// </summary>
    public static (TestEngine Engine, FightScene Scene) StartWarm()
    {
        Log.Sink = null;
        var engine = new TestEngine(seed: 11);
        var scene = Build(Level);
        engine.Step(3600);
        return (engine, scene);
    }

    /// <summary>Builds the battle over <paramref name="level"/> in the current engine and starts the endless fight.</summary>
    public static FightScene Build(string level)
    {
        var scene = new FightScene(BattleScene.Build(level, "Bench"));
        scene.StartFight();
        return scene;
    }

    private void StartFight()
    {
        var battle = Objects.Battle;
        var ship = Objects.Ship;
        ship.PlayerHp = int.MaxValue / 2;
        Game.Settings.PlayerMaxHp = int.MaxValue / 2;
        Game.GetSessionData().SetGameState(GameState.Fighting);
        var wave = new WaveInfo { BulletsHardLimit = 25, LasersMax = 3 };
        battle.StartWave(wave, 0f);

        // six rows of ten, mixed kinds, standing still
        EnemyType[] kinds = [EnemyType.Red, EnemyType.Blue, EnemyType.Violet];
        for (int row = 0; row < 6; row++)
        {
            var info = new EnemyInfo { Size = (10, 1), OffsetX = 1.4f, OffsetY = row * 1.25f };
            info.Types[kinds[row % 3]] = 0;
            battle.SpawnEnemy(info);
        }

        // tough, and quick to fire, so that the wave's fire limits stay full
        foreach (var enemy in battle.Enemies)
        {
            enemy.DamageEnemy(-1_000_000);
            enemy.AttackCooldownMin = 0.3f;
            enemy.AttackCooldownMax = 0.9f;
        }

        // the pools hold the fight's peak from the start, so that no frame has to make a shot
        var pool = battle.Pool;
        pool.Prewarm(Objects.Shots.Template(ShotKind.Straight)!.GameObject, 420, battle.Transform);
        pool.Prewarm(Objects.Shots.Template(ShotKind.Aim)!.GameObject, 60, battle.Transform);
        pool.Prewarm(Objects.Shots.Template(ShotKind.Ray)!.GameObject, 20, battle.Transform);
        pool.Prewarm(Objects.Shots.Template(ShotKind.Freezing)!.GameObject, 30, battle.Transform);
        pool.Prewarm(battle.HpChangeMessage!.GameObject, 40, battle.Transform);
        foreach (var template in battle.EnemyTemplates)
        {
            if (template.BulletTemplate is { } shot)
            {
                pool.Prewarm(shot.GameObject, 40, battle.Transform);
            }

            pool.Prewarm(template.DamageEffect!, 80, battle.Transform);
            pool.Prewarm(template.DeathEffect!, 10, battle.Transform);
        }

        pool.Prewarm(ship.DamageEffect!, 20, battle.Transform);

        // the items: a 6 × 5 block on the hull
        var shots = Objects.Shots;
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("Item " + i, ship.Transform);
            go.Transform.LocalPosition = new Vector3(-2.5f + (i % 6), -2f + (i / 6), 0f);
            var item = go.AddComponent<BattlingItem>();
            item.Context = Objects.Context;
            (ShotKind kind, ItemEffect effect, float angle) = (i % 10) switch
            {
                0 => (ShotKind.Aim, new ItemEffect { Cooldowns = "0.3", Damage = 3 }, 0f),
                1 => (ShotKind.Straight, new ItemEffect { Cooldowns = "0.2;0.05", Damage = 2, DoubleShoot = true }, 8f),
                2 => (ShotKind.Ray, new ItemEffect { Cooldowns = "1.2", Damage = 6 }, 0f),
                3 => (ShotKind.Freezing, new ItemEffect { Cooldowns = "2.5", Damage = 1 }, 0f),
                4 => (ShotKind.None, new ItemEffect { Cooldowns = "0.5", Shield = 1, Coins = 1 }, 0f),
                _ => (ShotKind.Straight, new ItemEffect { Cooldowns = "0.12;0.04", Damage = 2 }, 0f),
            };
            item.EffectsLevels = [effect];
            item.BulletTemplate = shots.Template(kind);
            item.BulletAngle = angle;
            item.ResetCooldown(0.01f * i);
        }
    }

    /// <summary>How many of each thing are alive now.</summary>
    public string Describe()
    {
        int playerShots = 0;
        foreach (var o in EngineContext.Current.Objects.Objects)
        {
            if (o.ActiveInHierarchy && o.GetComponent<Bullet>() is not null)
            {
                playerShots++;
            }
        }

        return $"{Objects.Battle.Enemies.Count} enemies, {EnemyBullet.BulletsCount} enemy shots ({EnemyBulletRay.BulletRaysCount} beams), {playerShots} player shots, {EngineContext.Current.Objects.Objects.Count} objects";
    }
}
