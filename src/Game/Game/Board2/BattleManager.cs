using System.Numerics;
using Engine.Objects;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Timing;
using Game.Battle;
using Game.Effects;
using Game.Levels;
using Utils.Extensions;

namespace Game.Board2;

/// <summary>
/// Runs the fight phase of a wave: releases the wave's enemy groups on the level's spawn clock,
/// places each as a grid under <see cref="EnemySpawn"/>, keeps the living enemies, watches the
/// fail line, and tells the game loop when the wave is cleared or lost. It also picks targets for
/// homing missiles, shows the ship's hit pop-ups and keeps the battle's object pool.
/// </summary>
public sealed class BattleManager : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Rows of a group are this far apart.</summary>
    public const float RowSpacing = 1.3f;

    /// <summary>An enemy closer than this above the fail line fails the level.</summary>
    public const float FailMargin = 0.5f;

    private List<EnemyInfo> _enemiesToSpawn = [];
    private List<Enemy> _enemies = [];
    private List<EnemyType> _typesBuffer = [];
    private List<EnemyType> _fillerBuffer = [];
    private float _timeSinceStart;
    private float _timeUntilStart;
    private GameObjectPool _pool = new();

    /// <summary>The top centre of every group's grid.</summary>
    public Transform? EnemySpawn { get; set; }

    /// <summary>Enemy templates indexed by <see cref="EnemyType"/>.</summary>
    public Enemy[] EnemyTemplates { get; set; } = [];

    /// <summary>The fail line above the ship; its alpha signals danger.</summary>
    public SpriteRenderer? EnemyLine { get; set; }

    /// <summary>Template of the floating pop-up of <see cref="ShowMessage"/>.</summary>
    public FloatingText? HpChangeMessage { get; set; }

    /// <summary>The wave being fought (its fire limits are read by the enemies).</summary>
    public WaveInfo? CurrentWave { get; private set; }

    /// <summary>The spawn clock: it runs on across the waves of the level.</summary>
    public float TimeSinceStart => _timeSinceStart;

    public float TimeUntilStart => _timeUntilStart;

    /// <summary>Groups still waiting, in release order.</summary>
    public IReadOnlyList<EnemyInfo> EnemiesToSpawn => _enemiesToSpawn;

    /// <summary>Living enemies of the wave, in spawn order.</summary>
    public IReadOnlyList<Enemy> Enemies => _enemies;

    /// <summary>Reuses shots, effects and pop-ups.</summary>
    public GameObjectPool Pool => _pool;

    /// <summary>Raised with every group as it is released, with its enemies.</summary>
    public event Action<EnemyInfo, IReadOnlyList<Enemy>>? GroupSpawned;

    public void StartWave(WaveInfo waveInfo, float delay)
    {
        ArgumentNullException.ThrowIfNull(waveInfo);
        CurrentWave = waveInfo;
        _timeUntilStart = delay;
        _enemiesToSpawn.AddRange(waveInfo.Enemies);
        SortByDelay(_enemiesToSpawn);
    }

    /// <summary>Ascending by spawn delay; groups with equal delays keep their order (a stable insertion sort).</summary>
    private static void SortByDelay(List<EnemyInfo> groups)
    {
        for (int i = 1; i < groups.Count; i++)
        {
            var item = groups[i];
            int j = i - 1;
            while (j >= 0 && groups[j].SpawnDelay > item.SpawnDelay)
            {
                groups[j + 1] = groups[j];
                j--;
            }

            groups[j + 1] = item;
        }
    }

    protected override void Update()
    {
        var game = Context.Game;
        if (game is null || game.State != GameState.Fighting)
        {
            SetLineAlpha(0f);
            return;
        }

        float dt = Time.DeltaTime;
        if (_timeUntilStart > 0f)
        {
            _timeUntilStart -= dt;
            return;
        }

        _timeSinceStart += dt;
        if (_enemiesToSpawn.Count > 0)
        {
            var next = _enemiesToSpawn[0];
            if (_enemies.Count == 0 || _timeSinceStart > next.SpawnDelay)
            {
                _enemiesToSpawn.RemoveAt(0);
                SpawnEnemy(next);
            }
        }

        if (_enemies.Count > 0)
        {
            float minY = float.PositiveInfinity;
            foreach (var enemy in _enemies)
            {
                minY = MathF.Min(minY, enemy.Transform.Position.Y);
            }

            float lineY = EnemyLine?.Transform.Position.Y ?? float.NegativeInfinity;
            float d = minY - FailMargin - lineY;
            if (d < 0f)
            {
                game.FailGame();
            }

            float alphaFar = Context.Settings.EnemyLineAlpha;
            SetLineAlpha(1f + (Math.Clamp(d * 0.5f, 0f, 1f) * (alphaFar - 1f)));
        }
        else if (_enemiesToSpawn.Count == 0)
        {
            game.WaveFinished();
        }
    }

    /// <summary>
    /// Moves every enemy up together, as far as needed for the lowest to fly <paramref name="clearance"/>
    /// above the fail line (a continue must not end at once where the last fight ended).
    /// </summary>
    public void PushBackEnemies(float clearance)
    {
        if (_enemies.Count == 0 || EnemyLine is null)
        {
            return;
        }

        float minY = float.PositiveInfinity;
        foreach (var enemy in _enemies)
        {
            minY = MathF.Min(minY, enemy.Transform.Position.Y);
        }

        float dy = EnemyLine.Transform.Position.Y + FailMargin + clearance - minY;
        if (dy <= 0f)
        {
            return;
        }

        foreach (var enemy in _enemies)
        {
            enemy.Transform.Position += new Vector3(0f, dy, 0f);
        }
    }

    /// <summary>Releases one group: its enemies, in a grid of <c>Size.X</c> columns and <c>Size.Y</c> rows.</summary>
    public void SpawnEnemy(EnemyInfo enemyInfo)
    {
        ArgumentNullException.ThrowIfNull(enemyInfo);
        int count = Math.Max(0, enemyInfo.Size.X) * Math.Max(0, enemyInfo.Size.Y);
        var types = _typesBuffer;
        var filler = _fillerBuffer;
        types.Clear();
        filler.Clear();
        foreach (var (type, n) in enemyInfo.Types)
        {
            if (n >= 1)
            {
                for (int i = 0; i < n; i++)
                {
                    types.Add(type);
                }
            }
            else
            {
                filler.Add(type);
            }
        }

        while (types.Count < count)
        {
            // an empty pool gives the first type, Red
            types.Add(filler.Random());
        }

        types.Shuffle(0);

        var spawned = new List<Enemy>(count);
        var anchor = EnemySpawn?.Position ?? Transform.Position;
        int k = 0;
        for (int i = 0; i < enemyInfo.Size.X; i++)
        {
            for (int j = 0; j < enemyInfo.Size.Y; j++)
            {
                var template = TemplateFor(types[k]);
                k++;
                var enemy = Instantiate(template, Transform);
                var position = new Vector3(
                    (enemyInfo.OffsetX * (i - ((enemyInfo.Size.X - 1) * 0.5f))) + anchor.X,
                    anchor.Y - enemyInfo.OffsetY - (RowSpacing * j),
                    anchor.Z);
                enemy.Init(enemyInfo, position);
                _enemies.Add(enemy);
                spawned.Add(enemy);
            }
        }

        AudioManager.Instance?.PlayEnemySpawn(1f);
        if (_timeSinceStart < enemyInfo.SpawnDelay)
        {
            _timeSinceStart = enemyInfo.SpawnDelay;
        }

        GroupSpawned?.Invoke(enemyInfo, spawned);
    }

    /// <summary>An enemy died (or the debug panel ended the wave).</summary>
    public void KillEnemy(Enemy enemy)
    {
        _enemies.Remove(enemy);
        bool allOptional = true;
        foreach (var group in _enemiesToSpawn)
        {
            if (!group.Optional)
            {
                allOptional = false;
                break;
            }
        }

        if (allOptional)
        {
            _enemiesToSpawn.Clear();
        }

        Context.ProgressBar?.SetProgress(GetEnemiesLeftCount());
    }

    /// <summary>Enemies of the wave not yet killed: those still to come and those alive.</summary>
    public int GetEnemiesLeftCount()
    {
        int n = _enemies.Count;
        foreach (var group in _enemiesToSpawn)
        {
            n += group.Size.X * group.Size.Y;
        }

        return n;
    }

    /// <summary>
    /// The target for a homing missile flying along its up axis: the enemy with the fewest missiles
    /// locked on it, and among those the one nearest to the missile's line of flight (the earliest
    /// spawned on a tie); null when no enemy lives.
    /// </summary>
    public Enemy? GetClosestTargetEnemy(Transform bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        var origin = bullet.Position;
        var up = bullet.Up;
        Enemy? best = null;
        int bestLocks = int.MaxValue;
        float bestDistance = float.PositiveInfinity;
        foreach (var enemy in _enemies)
        {
            var p = enemy.Transform.Position;
            var rel = new Vector2(p.X - origin.X, p.Y - origin.Y);
            float f = Vector2.Dot(rel, up);
            var onLine = new Vector2(origin.X, origin.Y) + (up * f);
            float distance = Vector2.Distance(onLine, new Vector2(p.X, p.Y));
            int locks = enemy.TargetedByRockets;
            if (locks < bestLocks || (locks == bestLocks && distance < bestDistance))
            {
                best = enemy;
                bestLocks = locks;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>A floating pop-up text at <paramref name="pos"/>, tilted a little clockwise.</summary>
    public void ShowMessage(Vector3 pos, string text, Color hpColor, float sizeScale = 1f)
    {
        if (HpChangeMessage is null)
        {
            return;
        }

        var popup = _pool.Spawn(HpChangeMessage, pos, Transform);
        if (popup.Label is { } label && HpChangeMessage.Label is { } template)
        {
            label.FontSize = template.FontSize * sizeScale;
        }

        float tilt = Context.Random.Range(15, 20);
        popup.Play(pos, text, hpColor, tilt);
    }

    /// <summary>Plays a one-shot effect at <paramref name="position"/> (mirrored: local scale (-1, 1, 1)).</summary>
    public void SpawnEffect(GameObject? template, Vector3 position, bool mirrored)
    {
        if (template is null)
        {
            return;
        }

        var go = _pool.Spawn(template, position, Transform);
        go.Transform.Rotation = 0f;
        if (mirrored)
        {
            go.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }

        go.GetComponent<BurstEffect>()?.Play();
    }

    /// <summary>Ends the wave at once: the waiting groups are dropped and every enemy is removed.</summary>
    public void FinishWaveDebug()
    {
        _enemiesToSpawn.Clear();
        while (_enemies.Count > 0)
        {
            var enemy = _enemies[0];
            Destroy(enemy.GameObject);
            KillEnemy(enemy);
        }
    }

    private Enemy TemplateFor(EnemyType type)
    {
        int index = (int)type;
        if (index < 0 || index >= EnemyTemplates.Length)
        {
            throw new InvalidOperationException($"The battle has no enemy template for {type}: the level asks for an enemy type the game does not have.");
        }

        return EnemyTemplates[index];
    }

    private void SetLineAlpha(float alpha)
    {
        if (EnemyLine is not null && EnemyLine.Color.A != alpha)
        {
            EnemyLine.Color = EnemyLine.Color with { A = alpha };
        }
    }

    protected override void OnCloned(Component original)
    {
        _enemiesToSpawn = [];
        _enemies = [];
        _typesBuffer = [];
        _fillerBuffer = [];
        _pool = new GameObjectPool();
        GroupSpawned = null;
    }
}
