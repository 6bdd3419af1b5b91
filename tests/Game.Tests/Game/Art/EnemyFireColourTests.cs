/*
 * Checks that enemy shots can be told apart from friendly ones by hue and from the background by
 * brightness. The hue test builds the real shot and enemy templates, gathers the hues of their
 * vector shapes through HuesOf, and compares each enemy hue with the nearest friendly one. The
 * contrast test scans the nebula image for its brightest pixel and applies the sRGB contrast ratio
 * to the shot's body and rim colours.
 */
using Content.Enemies;
using Engine.Objects;
using Engine.Rendering;
using Game.Art;
using Game.Battle;
using Game.Board2;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.Art;

public sealed class EnemyFireColourTests
{
    /// <summary>Hue apart from every friendly shot's colours, in degrees.</summary>
    private const float MinHueGap = 30f;

    [Fact]
    public void EveryEnemyShotIsDrawnInAHueNoFriendlyShotUses()
    {
        using var engine = new TestEngine();
        var holder = new GameObject("Holder").Transform;
        var friendly = new ShotLibrary(holder);
        var friendlyHues = new List<float>();
        foreach (var kind in new[] { ShotKind.Straight, ShotKind.Aim, ShotKind.Ray, ShotKind.Freezing })
        {
            friendlyHues.AddRange(HuesOf(friendly.Template(kind)!.GameObject));
        }

        // Without friendly hues there would be nothing to compare with, and Min below would throw
        // on the empty list.
        Assert.NotEmpty(friendlyHues);
        var enemies = BattleTemplates.BuildEnemies(holder);
        int checkedShots = 0;
        foreach (var enemy in enemies)
        {
            var shots = new List<EnemyBullet>();
            if (enemy.BulletTemplate is { } b)
            {
                shots.Add(b);
            }

            if (enemy.GetComponent<EnemyBoss>() is { } boss)
            {
                // OfType drops a bullet that is null, so a boss may have only one of the two.
                shots.AddRange(new[] { boss.NormalBullets, boss.RayBullets }.OfType<EnemyBullet>());
            }

            foreach (var shot in shots)
            {
                var hues = HuesOf(shot.GameObject).ToList();
                // A shot whose shapes all fall below the colour thresholds fails here instead of
                // passing with nothing compared.
                Assert.NotEmpty(hues);
                foreach (float hue in hues)
                {
                    float gap = friendlyHues.Min(h => HueGap(h, hue));
                    Assert.True(gap >= MinHueGap, $"{shot.GameObject.Name}: hue {hue:0} is {gap:0}° from a friendly shot's");
                }

                checkedShots++;
            }
        }

        // Guards against the loops passing because few or no shots were found on the templates.
        Assert.True(checkedShots >= 5, $"only {checkedShots} enemy shots checked");
    }

    [Fact]
    public void TheEnemyShotStandsOutFromTheNebulasBrightestCloudByThreeToOne()
    {
        // the nebula is drawn over the deep-space colour; its brightest pixel is the worst background
        var nebula = NebulaArt.Nebula();
        float worst = 0f;
        for (int y = 0; y < nebula.Height; y++)
        {
            for (int x = 0; x < nebula.Width; x++)
            {
                var c = nebula.GetPixel(x, y);
                // Blends the pixel over the deep-space colour by its own alpha. Its colour is made
                // opaque first so that the alpha counts once, as the blend weight.
                var over = Color.Lerp(Palette.SpaceDeep, c with { A = 1f }, c.A);
                worst = MathF.Max(worst, Luminance(over));
            }
        }

        // The contrast ratio of two luminances, lighter over darker, each raised by 0.05 so that
        // black does not divide by zero.
        float ratio = (Luminance(BattleArt.EnemyShotBody) + 0.05f) / (worst + 0.05f);
        Assert.True(ratio >= 3f, $"contrast {ratio:0.00}:1 against the nebula's brightest ({worst:0.000})");
        // the dark rim is there for bright backgrounds: stars, shots and the hull
        float rim = (Luminance(Color.White) + 0.05f) / (Luminance(BattleArt.EnemyShotRim) + 0.05f);
        // At least 12 to 1. White gives 1.05 on top, so the rim's luminance can be at most 0.0375.
        Assert.True(rim >= 3f * 4f, $"rim contrast {rim:0.0}:1 against white");
    }

    /// <summary>Hues of the clearly coloured shapes (saturated, bright, not faint) of every sprite on the object.</summary>
    private static IEnumerable<float> HuesOf(GameObject go)
    {
        foreach (var r in go.GetComponents<SpriteRenderer>())
        {
            if (r.Sprite is not VectorSprite v)
            {
                continue;
            }

            for (int i = 0; i < v.ShapeCount; i++)
            {
                var c = v.ColorOf(i);
                float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
                float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                // The brightness test comes before the division, so max is not zero there, and the
                // saturation limit keeps max above min, which Hue needs for its own division.
                // White and grey shapes have a saturation of 0 and are skipped.
                if (c.A >= 0.25f && max >= 0.5f && (max - min) / max >= 0.4f)
                {
                    yield return Hue(c, max, min);
                }
            }
        }
    }

    private static float Hue(Color c, float max, float min)
    {
        float d = max - min;
        // The strongest channel picks the sector and the other two the place within it. For red
        // 0.5, green 0, blue 1 this gives 4 + 0.5 = 4.5, or 270 degrees.
        float h = max == c.R ? (c.G - c.B) / d : max == c.G ? 2f + ((c.B - c.R) / d) : 4f + ((c.R - c.G) / d);
        // Reds leaning to blue come out negative; adding 360 turns -30 into 330, and the remainder
        // keeps the result below 360.
        return ((h * 60f) + 360f) % 360f;
    }

    private static float HueGap(float a, float b)
    {
        // Hues lie on a circle, so the shorter way round counts: 350 and 10 differ by 340
        // directly, but are 20 apart.
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>Relative luminance of an sRGB colour (the contrast-ratio definition).</summary>
    private static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    /// <summary>
    /// Undoes the sRGB encoding, since the luminance weights apply to linear light: a straight line
    /// near black, a power curve above it.
    /// </summary>
    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
