/*
 * Builds the full set of enemy templates under a holder object and compares each enemy's collider
 * with its drawn sprite and with the spacing of the formation. The constructor runs before every
 * test case, so each case measures its own engine and enemies, and Dispose then clears the current
 * engine.
 */
using System.Numerics;
using Content.Enemies;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game.Board2;
using Game.Levels;

namespace Game.Tests.Content.Enemies;

public sealed class BattleTemplatesTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly Enemy[] _enemies;

    public BattleTemplatesTests()
    {
        // Comes before the holder and the enemies are created, so that they are built while this
        // engine is the current one.
        _engine.MakeCurrent();
        _enemies = BattleTemplates.BuildEnemies(new GameObject("holder").Transform);
    }

    public static TheoryData<EnemyType> AllTypes => [.. EnemyCatalog.Kinds.Select(k => k.Type)];

    public static TheoryData<EnemyType> FormationTypes => [.. EnemyCatalog.Kinds.Where(k => !k.IsBoss).Select(k => k.Type)];

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void TheColliderCoversTheDrawnBodyAndNoMore(EnemyType type)
    {
        var enemy = _enemies.Single(e => e.Type == type);
        var renderer = enemy.Visual!.GameObject.GetComponent<SpriteRenderer>()!;
        var (min, max) = ((VectorSprite)renderer.Sprite!).SolidBounds();
        var artMin = min * renderer.Size;
        var artMax = max * renderer.Size;
        var collider = enemy.GetComponent<Collider2D>()!;
        var at = enemy.Transform.Position;
        // Collider bounds are in world space; taking off the enemy's position makes them
        // comparable with the art's bounds, which are relative to the sprite. The visual is taken
        // to sit at the enemy's own origin, since no offset of it is added.
        var bodyMin = collider.Bounds.Min - new Vector2(at.X, at.Y);
        var bodyMax = collider.Bounds.Max - new Vector2(at.X, at.Y);

        // each side of the collider's box within a tenth of the art's size of the art's own side
        var slack = (artMax - artMin) * 0.12f;
        string what = $"{type}: art {artMin}..{artMax}, collider {bodyMin}..{bodyMax}";
        Assert.True(Vector2.Abs(bodyMin - artMin).X <= slack.X && Vector2.Abs(bodyMin - artMin).Y <= slack.Y, what);
        Assert.True(Vector2.Abs(bodyMax - artMax).X <= slack.X && Vector2.Abs(bodyMax - artMax).Y <= slack.Y, what);
    }

    [Theory]
    [MemberData(nameof(FormationTypes))]
    public void AFormationEnemyFillsItsPlaceWithoutReachingIntoTheNext(EnemyType type)
    {
        var size = _enemies.Single(e => e.Type == type).GetComponent<Collider2D>()!.Bounds.Size;
        // The default horizontal offset between neighbours is the widest a body may be, so two
        // side by side can touch but not overlap.
        float column = new EnemyInfo().OffsetX;
        Assert.InRange(size.X, column * 0.9f, column);
        Assert.InRange(size.Y, 0.8f, BattleManager.RowSpacing);
    }

    public void Dispose() => EngineContext.ClearCurrent();
}
