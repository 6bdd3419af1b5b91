using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game.Art;

namespace Content.Enemies;

/// <summary>
/// The collider of an enemy type, at the scale its art is drawn: a polygon of outline points, or a
/// circle. The template gets it as its collider; the level checker measures with it how far an
/// enemy reaches from its centre.
/// </summary>
public sealed class EnemyShape
{
    private readonly Vector2[] _outline;
    private readonly float _radius;

    private EnemyShape(Vector2 scale, Vector2[] outline, float radius)
    {
        Scale = scale;
        _outline = outline;
        _radius = radius;
    }

    /// <summary>How much larger than its outline the enemy is drawn, x and y.</summary>
    public Vector2 Scale { get; }

    /// <summary>How far the collider reaches from the enemy's centre.</summary>
    public float Reach => _outline.Length == 0 ? _radius : _outline.Max(p => p.Length());

    /// <summary>How far the collider reaches to either side of the enemy's centre.</summary>
    public float HalfWidth => _outline.Length == 0 ? _radius : _outline.Max(p => MathF.Abs(p.X));

    /// <summary>An outline (unscaled, as the art is drawn) stretched by the drawing scale.</summary>
    public static EnemyShape Polygon(Vector2[] outline, Vector2 scale) => new(scale, BattleArt.Scaled(outline, scale), 0f);

    /// <summary>A circle of an unscaled radius, drawn at a scale (its x sets the collider's radius).</summary>
    public static EnemyShape Circle(float radius, Vector2 scale) => new(scale, [], radius * scale.X);

    /// <summary>Adds the shape to an object as its collider.</summary>
    public Collider2D AddTo(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (_outline.Length == 0)
        {
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = _radius;
            return circle;
        }

        var polygon = go.AddComponent<PolygonCollider2D>();
        polygon.Points = _outline; // the collider keeps a copy
        return polygon;
    }
}
