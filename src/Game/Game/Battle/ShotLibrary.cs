using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game.Art;
using Game.Board2;

namespace Game.Battle;

/// <summary>
/// The shot templates of the player's items: a straight bullet, a homing missile, a charged beam
/// and a freezing bomb. Templates are inactive objects; items fire copies of them.
/// </summary>
public sealed class ShotLibrary
{
    /// <summary>Width of the beam's hit area, the widest of the ship's shots.</summary>
    public const float BeamWidth = 0.6f;

    /// <summary>Length of the beam's hit area, straight up from the muzzle.</summary>
    public const float BeamLength = 30f;

    /// <summary>Size of the straight bullet's hit area.</summary>
    public static readonly Vector2 BulletSize = new(0.14f, 0.4f);

    private readonly Dictionary<ShotKind, Bullet> _templates = [];

    /// <summary>Builds the templates as children of <paramref name="holder"/> (or at the scene root).</summary>
    public ShotLibrary(Transform? holder = null)
    {
        using (Engine.EngineContext.Current.Objects.Batch())
        {
            _templates[ShotKind.Straight] = BuildStraight(holder);
            _templates[ShotKind.Aim] = BuildMissile(holder);
            _templates[ShotKind.Ray] = BuildBeam(holder);
            _templates[ShotKind.Freezing] = BuildFreezingBomb(holder);
        }
    }

    /// <summary>The inactive template object of a shot kind (its root carries the <see cref="Bullet"/>), or null for none.</summary>
    public Bullet? Template(ShotKind kind) => _templates.GetValueOrDefault(kind);

    /// <summary>The kind of a shot template, <see cref="ShotKind.None"/> for null or an unknown one.</summary>
    public static ShotKind KindOf(Bullet? bullet) => bullet switch
    {
        BulletStraight => ShotKind.Straight,
        BulletAim => ShotKind.Aim,
        BulletRay => ShotKind.Ray,
        BulletFreezing => ShotKind.Freezing,
        _ => ShotKind.None,
    };

    private static GameObject Root(string name, Transform? holder)
    {
        var go = new GameObject(name, holder) { Layer = Layers.Shots };
        go.SetActive(false);
        return go;
    }

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static Bullet BuildStraight(Transform? holder)
    {
        var go = Root("Shot Bullet", holder);
        var bullet = go.AddComponent<BulletStraight>();
        bullet.Velocity = new Vector2(0f, 12f);
        Sprite(go, BattleArt.PlayerBullet(), 41);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = BulletSize;
        box.IsTrigger = true;
        return bullet;
    }

    private static Bullet BuildMissile(Transform? holder)
    {
        var go = Root("Shot Missile", holder);
        var missile = go.AddComponent<BulletAim>();
        missile.Speed = 9f;
        missile.RotSpeed = 300f;
        Sprite(go, BattleArt.Missile(), 42);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.16f, 0.46f);
        box.Offset = new Vector2(0f, 0.05f);
        box.IsTrigger = true;
        return missile;
    }

    private static Bullet BuildBeam(Transform? holder)
    {
        var go = Root("Shot Beam", holder);
        var beam = go.AddComponent<BulletRay>();
        beam.Timeout = 0.6f;

        // one object with two sprites: a pooled shot without children deactivates for free
        beam.Visuals = Sprite(go, BattleArt.Beam("shot-beam-charge", BeamLength, downwards: false,
        [
            (Color.White with { A = 0.35f }, 0.34f),
            (Color.White, 0.08f),
        ]), 40);

        beam.Blast = Sprite(go, BattleArt.Beam("shot-beam-blast", BeamLength, downwards: false,
        [
            (Color.FromHex("#5CFF6A") with { A = 0.3f }, 0.9f),
            (Color.FromHex("#8CFF96") with { A = 0.65f }, 0.5f),
            (Color.FromHex("#F0FFF0"), 0.18f),
        ]), 43);
        beam.Blast.Enabled = false;

        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(BeamWidth, BeamLength);
        box.Offset = new Vector2(0f, BeamLength / 2f);
        box.IsTrigger = true;
        beam.Area = box;
        return beam;
    }

    private static Bullet BuildFreezingBomb(Transform? holder)
    {
        var go = Root("Shot Frost Bomb", holder);
        var bomb = go.AddComponent<BulletFreezing>();
        bomb.ExplodeDuration = 0.6f;
        bomb.Body = Sprite(go, BattleArt.FrostBomb(), 42);
        bomb.Nova = Sprite(go, BattleArt.FrostNova(), 52);
        bomb.Nova.Enabled = false;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.22f;
        circle.IsTrigger = true;
        return bomb;
    }
}
