using System.Numerics;
using Common.UI;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Art;
using Game.Board2;
using Game.Effects;
using Game.Levels;

namespace Content.Enemies;

/// <summary>
/// The enemies of the game with their shots and effects, as inactive template objects: the red
/// fighter (weak, straight shots), the blue saucer (sturdier, shots aimed at the ship), the violet
/// manta (strong, charged beams) and the two bosses.
/// </summary>
public static class BattleTemplates
{
    /// <summary>Where a boss stands, relative to the battle controller.</summary>
    public static readonly Vector3 BossPosition = new(0f, 8.4f, 0f);

    /// <summary>The template of every <see cref="EnemyCatalog"/> kind, indexed by its <see cref="EnemyType"/>.</summary>
    public static Enemy[] BuildEnemies(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var enemies = new Enemy[EnemyCatalog.Kinds.Count];
        foreach (var kind in EnemyCatalog.Kinds)
        {
            var enemy = kind.Build(kind, holder);
            enemy.Type = kind.Type;
            enemies[(int)kind.Type] = enemy;
        }

        return enemies;
    }

    /// <summary>The red fighter: weak, with straight shots.</summary>
    internal static Enemy Red(EnemyCatalog.Kind kind, Transform holder)
    {
        var shot = Orb(holder, "Shot Red", 0.12f, new Vector2(0f, -6.5f), aim: false);
        var red = Body(holder, kind, "Enemy Red", BattleArt.RedFighter(), Color.FromHex("#FFB347"), BattleArt.RedMain, 0.6f, 0.8f, 0.55f);
        Trail(red, Color.FromHex("#FFB347"), kind.Shape.Scale, new Vector2(-0.1f, 0.44f), new Vector2(0.1f, 0.44f));
        red.MaxHealth = 12;
        red.AttackDamage = 1;
        red.AttackCooldownMin = 4.5f;
        red.AttackCooldownMax = 5.5f;
        red.BulletTemplate = shot;
        return red;
    }

    /// <summary>The blue saucer: sturdier, with shots aimed at the ship.</summary>
    internal static Enemy Blue(EnemyCatalog.Kind kind, Transform holder)
    {
        var shot = Orb(holder, "Shot Blue", 0.13f, new Vector2(0f, -5.85f), aim: true);
        var blue = Body(holder, kind, "Enemy Blue", BattleArt.BlueSaucer(), BattleArt.BlueLight, BattleArt.BlueMain, 0.65f, 0.9f, 0.62f);
        blue.MaxHealth = 28;
        blue.AttackDamage = 1;
        blue.AttackCooldownMin = 3f;
        blue.AttackCooldownMax = 4.5f;
        blue.BulletTemplate = shot;
        return blue;
    }

    /// <summary>The violet manta: strong, with charged beams.</summary>
    internal static Enemy Violet(EnemyCatalog.Kind kind, Transform holder)
    {
        var beam = Beam(holder, "Beam Violet", 0.5f, 0.9f, 1f);
        var violet = Body(holder, kind, "Enemy Violet", BattleArt.VioletManta(), BattleArt.VioletLight, BattleArt.VioletMain, 0.75f, 1.1f, 0.62f);
        Trail(violet, Color.FromHex("#E3B5FF"), kind.Shape.Scale, new Vector2(0f, 0.46f));
        violet.MaxHealth = 52;
        violet.AttackDamage = 2;
        violet.AttackCooldownMin = 3.9f;
        violet.AttackCooldownMax = 5.4f;
        violet.BulletTemplate = beam;
        return violet;
    }

    internal static Enemy BossEasy(EnemyCatalog.Kind kind, Transform holder) => Boss(holder, kind, "Boss Easy", hard: false);

    internal static Enemy BossHard(EnemyCatalog.Kind kind, Transform holder) => Boss(holder, kind, "Boss Hard", hard: true);

    /// <summary>The floating pop-up template of the battle controller.</summary>
    public static FloatingText BuildPopup(Transform holder)
    {
        var go = new GameObject("Hp Change Message", holder);
        // Switched off before the first component is added, so the template is never active while
        // it is being put together; the other builders keep the same order.
        go.SetActive(false);
        var text = go.AddComponent<TextRenderer>();
        text.FontSize = 0.95f;
        text.OutlineColor = new Color(0.04f, 0.02f, 0.1f, 0.9f);
        text.SortingOrder = 64;
        var popup = go.AddComponent<FloatingText>();
        popup.Label = text;
        return popup;
    }

    /// <summary>A spray of sparks for a hit.</summary>
    public static GameObject HitBurst(Transform holder, string name, Color color, float scale = 1f, Color? flashColor = null)
    {
        var go = new GameObject(name, holder);
        go.SetActive(false);
        var effect = go.AddComponent<BurstEffect>();
        // long bright sparks and a hot flash, big enough to read at the fight's zoom
        // (as many particles as ever: they draw on the game's seeded random numbers)
        var sparks = Burst(go, ParticleShape.Spark, color, 4f * scale, 9f * scale, 0.16f, 0.34f, 0.32f * scale, 0.05f * scale, 53);
        var flash = Burst(go, ParticleShape.Circle, (flashColor ?? Color.White) with { A = 0.9f }, 0f, 0f, 0.08f, 0.12f, 0.75f * scale, 0.2f * scale, 55);
        flash.EndColor = color with { A = 0f };
        effect.Bursts = [sparks, flash];
        effect.Counts = [7, 1];
        return go;
    }

    /// <summary>An explosion: sparks, tumbling debris in the ship's colour, a flash and a shock ring.</summary>
    public static GameObject DeathBurst(Transform holder, string name, Color spark, Color debris, float scale = 1f)
    {
        var go = new GameObject(name, holder);
        go.SetActive(false);
        var effect = go.AddComponent<BurstEffect>();
        // The only layer that grows: it stands still and widens from 0.5 to 2.6 (times scale),
        // which makes a filled circle read as a shock wave. Order 50 keeps it beneath the other
        // layers.
        var ring = Burst(go, ParticleShape.Circle, Color.White with { A = 0.35f }, 0f, 0f, 0.28f, 0.3f, 0.5f * scale, 2.6f * scale, 50);
        ring.EndColor = spark with { A = 0f };
        var debrisBurst = Burst(go, ParticleShape.Square, debris, 1.5f * scale, 4.5f * scale, 0.4f, 0.75f, 0.2f * scale, 0.05f * scale, 51);
        debrisBurst.EndColor = debris with { A = 0f };
        // Replaces the drag of 3 that Burst gives each layer, so debris is braked less than the
        // sparks.
        debrisBurst.Drag = 1.5f;
        var sparks = Burst(go, ParticleShape.Spark, spark, 4f * scale, 11f * scale, 0.2f, 0.45f, 0.26f * scale, 0f, 52);
        var flash = Burst(go, ParticleShape.Circle, Color.White, 0f, 0f, 0.12f, 0.14f, 1.1f * scale, 0.2f * scale, 55);
        effect.Bursts = [ring, debrisBurst, sparks, flash];
        // The casts drop the fraction: scale 1 gives 9 debris and 18 sparks, and the boss's 2.6
        // gives 23 (from 23.4) and 46 (from 46.8). Ring and flash stay single at any scale; only
        // their size grows.
        effect.Counts = [1, (int)(9 * scale), (int)(18 * scale), 1];
        return go;
    }

    /// <summary>One layer of an effect, on the effect's own object (a pooled object without children deactivates for free).</summary>
    private static ParticleBurst Burst(GameObject go, ParticleShape shape, Color color, float minSpeed, float maxSpeed, float minLife, float maxLife, float startSize, float endSize, int order)
    {
        // Each call adds another ParticleBurst to the same object, so the caller must keep the
        // returned reference to list it in the effect's Bursts.
        var p = go.AddComponent<ParticleBurst>();
        p.Shape = shape;
        p.StartColor = color;
        // The default fade keeps the hue and only loses opacity; callers that want a colour shift
        // overwrite it afterwards.
        p.EndColor = color with { A = 0f };
        p.MinSpeed = minSpeed;
        p.MaxSpeed = maxSpeed;
        p.MinLifetime = minLife;
        p.MaxLifetime = maxLife;
        p.StartSize = startSize;
        p.EndSize = endSize;
        p.Drag = 3f;
        p.SortingOrder = order;
        return p;
    }

    /// <summary>
    /// An enemy shot; <paramref name="radius"/> is its hit area's (a little under the collider's), and
    /// the drawn shot is larger than that so that it reads against the field.
    /// </summary>
    private static EnemyBulletStraight Orb(Transform holder, string name, float radius, Vector2 velocity, bool aim)
    {
        var go = new GameObject(name, holder) { Layer = Layers.Shots };
        go.SetActive(false);
        var shot = go.AddComponent<EnemyBulletStraight>();
        shot.Velocity = velocity;
        shot.AlignToPlayer = aim;
        // the tail trails the flight; the collider is round, so turning the sprite changes no hit
        shot.FaceVelocity = true;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BattleArt.EnemyShot(name, radius * ShotDrawScale);
        r.SortingOrder = 46;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius * 1.1f;
        c.IsTrigger = true;
        return shot;
    }

    /// <summary>How much larger an enemy shot is drawn than its hit radius.</summary>
    public const float ShotDrawScale = 1.85f;

    private static EnemyBulletRay Beam(Transform holder, string name, float width, float timeout, float scale)
    {
        const float Length = 30f;
        var go = new GameObject(name, holder) { Layer = Layers.Shots };
        go.SetActive(false);
        var beam = go.AddComponent<EnemyBulletRay>();
        beam.Timeout = timeout;

        var v = go.AddComponent<SpriteRenderer>();
        v.Sprite = BattleArt.Beam(name + "-charge", Length, downwards: true,
        [
            (Color.White with { A = 0.3f }, 0.3f * scale),
            (Color.White, 0.07f * scale),
        ]);
        v.SortingOrder = 45;
        beam.Visuals = v;

        var b = go.AddComponent<SpriteRenderer>();
        b.Sprite = BattleArt.Beam(name + "-blast", Length, downwards: true,
        [
            (BattleArt.EnemyShotRim with { A = 0.7f }, width * 1.25f),
            (BattleArt.EnemyShotBody, width),
            (BattleArt.EnemyShotCore, width * 0.34f),
        ]);
        b.SortingOrder = 48;
        beam.Blast = b;
        b.Enabled = false;

        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, Length);
        box.Offset = new Vector2(0f, -Length / 2f);
        box.IsTrigger = true;
        beam.Area = box;
        return beam;
    }

    /// <summary>Seconds of one hover of an enemy's art, up and back down.</summary>
    public const float HoverPeriod = 1.9f;

    /// <summary>How far the art rises and sinks about its place while hovering (the collider stays put).</summary>
    public const float HoverHeight = 0.07f;

    /// <summary>
    /// One full sine wave as t runs from 0 to 1: t = 0.25 gives +0.07, t = 0.75 gives -0.07. It
    /// writes the whole local position, so any offset placed on the animated object itself is lost.
    /// </summary>
    private static void Hover(Animator animator, float t) =>
        animator.Transform.LocalPosition = new Vector3(0f, HoverHeight * MathF.Sin(t * MathF.Tau), 0f);

    /// <summary>An enemy template: body sprite at the kind's scale, frost overlay, hit-point bar, effects and the kind's collider.</summary>
    private static Enemy Body(Transform holder, EnemyCatalog.Kind kind, string name, VectorSprite art, Color spark, Color debris, float frostRadius, float barWidth, float barY)
    {
        var scale = kind.Shape.Scale;
        var go = new GameObject(name, holder) { Layer = Layers.Characters };
        go.SetActive(false);
        var enemy = go.AddComponent<Enemy>();
        enemy.ColoredSpriteProto = new Material();

        var body = new GameObject("Body", go.Transform);
        var r = body.AddComponent<SpriteRenderer>();
        r.Sprite = art;
        r.Size = scale;
        r.SortingOrder = 31;

        enemy.Visual = body.Transform;

        // the art hovers gently; every copy starts at its own point of the hover, so a formation never bobs in step
        body.AddComponent<Animator>().AddState("Hover", HoverPeriod, Hover);
        body.AddComponent<AnimatorStartTimeRandomizer>();
        var frost = new GameObject("Frozen", body.Transform);
        var f = frost.AddComponent<SpriteRenderer>();
        f.Sprite = BattleArt.Frost(frostRadius);
        f.Size = scale;
        f.SortingOrder = 35;
        frost.SetActive(false);
        enemy.FrozenSprite = f;

        enemy.Bar = Bar(go.Transform, barWidth * scale.X, 0.13f, new Vector3(0f, barY * scale.Y, 0f), Color.FromHex("#FF5A4A"));
        enemy.DamageEffect = HitBurst(holder, name + " Hit", spark);
        enemy.DeathEffect = DeathBurst(holder, name + " Death", spark, debris);
        kind.Shape.AddTo(go);
        return enemy;
    }

    /// <summary>Flickering exhaust behind an enemy's engines, under its body.</summary>
    private static void Trail(Enemy enemy, Color color, Vector2 scale, params Vector2[] engines)
    {
        var sprite = BattleArt.EnemyTrail(enemy.GameObject.Name + "-trail", color, 0.07f, 0.55f);
        for (int i = 0; i < engines.Length; i++)
        {
            // Needs Body to have run, since Visual is taken as non-null. Under the body, the flame
            // moves with the hovering hull.
            var go = new GameObject("Trail", enemy.Visual!);
            go.Transform.LocalPosition = new Vector3(engines[i] * scale, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = scale;
            r.SortingOrder = 30;
            // Staggers the engines: the first gets phase 0, the second 0.41, so a pair does not
            // flicker in step.
            go.AddComponent<EngineFlicker>().Phase = i * 0.41f;
        }
    }

    /// <summary>A slim bar with a dark back, hidden while full.</summary>
    private static HpBar Bar(Transform parent, float width, float height, Vector3 position, Color fill)
    {
        var go = new GameObject("HpBar", parent);
        go.Transform.LocalPosition = position;
        var bar = go.AddComponent<HpBar>();
        var back = go.AddComponent<SpriteRenderer>();
        back.Sprite = BattleArt.BarBack("bar-back", width, height);
        back.SortingOrder = 36;

        var fillGo = new GameObject("Fill", go.Transform);
        // The fill's origin lies on the left edge of the back, at X -0.4 for a width of 0.8.
        // Unlike the back, its sprite is not given the dimensions; they come from Size below.
        fillGo.Transform.LocalPosition = new Vector3(-width / 2f, 0f, 0f);
        var f = fillGo.AddComponent<SpriteRenderer>();
        f.Sprite = BattleArt.BarFill("bar-fill", fill);
        f.Size = new Vector2(width, height);
        f.SortingOrder = 37;
        bar.Bar = f;
        // Back and fill are both listed, so that neither is left showing alone when the bar hides.
        bar.HideWhenFull = [back, f];
        return bar;
    }

    private static Enemy Boss(Transform holder, EnemyCatalog.Kind kind, string name, bool hard)
    {
        Vector2[] cannons = hard
            ? [new(-1.45f, -0.75f), new(0f, -1.45f), new(1.45f, -0.75f)]
            : [new(-1.0f, -1.05f), new(1.0f, -1.05f)];
        var armour = hard ? Color.FromHex("#2A0A12") : Color.FromHex("#2E0F45");
        var hull = hard ? Color.FromHex("#8E1A26") : Color.FromHex("#6C2A9E");
        var trim = hard ? Color.FromHex("#FFB347") : Color.FromHex("#D48CFF");
        var eye = hard ? Color.FromHex("#FF5A1F") : Color.FromHex("#FF4FA0");

        var art = BattleArt.Boss(name, armour, hull, trim, eye, cannons);
        // the boss's own bar hangs under its jaw, clear of the progress bar above
        var scale = kind.Shape.Scale;
        var enemy = Body(holder, kind, name, art, eye, hull, 2.3f, 3.2f, -1.95f);
        enemy.Transform.LocalPosition = BossPosition;
        enemy.MaxHealth = hard ? 420 : 300;
        enemy.AttackDamage = hard ? 2 : 1;
        enemy.BulletTemplate = null;
        enemy.DeathEffect = DeathBurst(holder, name + " Death", eye, hull, 2.6f);

        var boss = enemy.GameObject.AddComponent<EnemyBoss>();
        boss.BetweenStages = hard ? 0.3f : 0.4f;
        boss.RayCooldown = hard ? 0.9f : 1.1f;
        boss.Stage1Cooldown = hard ? 0.24f : 0.35f;
        boss.Stage1Interval = hard ? 0.45f : 0.6f;
        boss.Stage2Cooldowns = hard ? [0.18f, 0.18f, 0.3f, 0.18f, 0.18f, 0.5f] : [0.2f, 0.2f, 0.4f, 0.2f, 0.2f, 0.6f];
        boss.Stage2MoveDuration = hard ? 0.85f : 1.1f;
        // the easy boss's volleys come slower than the hard one's but aimed at the ship and heavy:
        // a ship that sits under its shields still loses hit points, one that dodges takes nothing
        boss.BulletDamage = hard ? 1 : 2;
        boss.RayDamage = hard ? 2 : 1;
        boss.LowHpStageThreshold = hard ? 90 : 45;
        boss.ArrivalDuration = 0.6f;
        boss.NormalBullets = Orb(holder, name + " Shot", 0.15f, new Vector2(0f, -5.5f), aim: !hard);
        boss.RayBullets = Beam(holder, name + " Beam", hard ? 0.9f : 0.75f, hard ? 0.8f : 1f, 1.8f);

        var sources = new List<Transform>();
        foreach (var c in cannons)
        {
            var muzzle = new GameObject("Muzzle", enemy.Transform);
            muzzle.Transform.LocalPosition = new Vector3(c.X * scale.X, (c.Y - 0.1f) * scale.Y, 0f);
            sources.Add(muzzle.Transform);
        }

        boss.NormalSources = [.. sources];
        var ray = new GameObject("RaySource", enemy.Transform);
        ray.Transform.LocalPosition = new Vector3(0f, -0.5f * scale.Y, 0f);
        boss.RaySource = ray.Transform;
        return enemy;
    }
}
