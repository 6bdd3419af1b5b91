/*
 * Checks the methods that create tweens: that each named case changes its own property, leaves the
 * neighbouring values alone and carries the right target, and that rotations and punches take the
 * expected path. The case names from Cases are passed to Make, which builds a scene, starts the
 * tween and returns it with a reader and the expected end values; the theory then steps past the
 * end and compares. Rotation and punch have tests of their own, because there the values on the
 * way matter as well as the end. TestEngine must exist before Make runs, since Make creates
 * objects.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Starhive.Testing;

namespace Engine.Tests.Tweening;

public sealed class TweenFactoryTests
{
    /// <summary>What a factory case made: its tween, a reading of the tweened property, the values expected at the end.</summary>
    private sealed record Made(Tween Tween, object ExpectedTarget, Func<float[]> Read, float[] Expected);

    /// <summary>
    /// Each name needs a branch in Make, or the theory fails there with an
    /// ArgumentOutOfRangeException. A new factory method is covered by adding both.
    /// </summary>
    public static TheoryData<string> Cases() =>
    [
        "DoMove", "DoMoveX", "DoMoveY", "DoLocalMove", "DoLocalMoveX", "DoLocalMoveY", "DoScale", "DoScaleVector",
        "DoRotate", "DoLocalRotate", "SpriteColor", "SpriteFade", "SpriteMaterialFloat", "TextColor", "TextFade",
        "ImageColor", "LabelFade", "FillAmount", "CanvasGroupFade", "Width", "Height", "SizeDelta", "AnchorPos",
        "AnchorPosX", "AnchorPosY", "ToVector2", "ToVector3", "ToColor",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void FactoryTweensItsPropertyOnlyAndTargetsItsReceiver(string name)
    {
        using var t = new TestEngine();
        var made = Make(name);
        Assert.Same(made.ExpectedTarget, made.Tween.Target);

        // 70 frames are about 1.17 s, past the 1 s that the cases use.
        t.Step(70);
        // The comparison is exact and includes components that are not tweened: DoLocalMoveX must
        // read 7, 2, 3, so a write to Y or Z would fail.
        Assert.Equal(made.Expected, made.Read());
        Assert.False(made.Tween.IsActive);
    }

    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 360f)] // through 360, not back through 180
    [InlineData(10f, 350f, RotateMode.Shortest, 0f)]
    [InlineData(200f, 0f, RotateMode.Shortest, 280f)] // up through 360 and ends on 0, not 360
    [InlineData(180f, 0f, RotateMode.Shortest, 90f)]
    [InlineData(0f, 720f, RotateMode.Exact, 360f)]
    public void RotationTakesTheWayAskedForAndEndsOnTheAngleAskedFor(float from, float to, RotateMode mode, float middle)
    {
        using var t = new TestEngine();
        var x = new GameObject("x").Transform;
        x.LocalRotation = from;
        x.DoLocalRotate(to, 1f, mode).SetEase(Ease.Linear);

        t.Step(30);
        // The remainder keeps the sign of its operand in C#, so adding 360 and reducing again
        // brings angles into one turn: -10 becomes 350. The raw angle may therefore be 360 or 0
        // halfway.
        Assert.Equal(middle % 360f, ((x.LocalRotation % 360f) + 360f) % 360f, 2);
        t.Step(30);
        // Not reduced to one turn here, so ending on 360 for 0, or on 0 for 720, fails.
        Assert.Equal(to, x.LocalRotation);
    }

    [Fact]
    public void PunchSwingsPastTheStartAndReturnsExactlyToIt()
    {
        using var t = new TestEngine();
        var x = new GameObject("enemy").Transform;
        // Uneven scale, so that a punch returning to a uniform 1 instead of its own start is
        // caught on X.
        x.LocalScale = new Vector3(1.5f, 1f, 1f);
        var punch = x.DoPunchScale(new Vector3(0.1f), 0.3f, vibrato: 10, elasticity: 1f);
        var seen = new List<float>();
        // Samples Y, which starts at 1, so the limits below are 1 plus and minus the punch of 0.1.
        punch.OnUpdate(() => seen.Add(x.LocalScale.Y));

        // The punch lasts 18 frames; the steps beyond show that it rests on the start once it has
        // ended.
        t.Step(30);
        Assert.Equal(new Vector3(1.5f, 1f, 1f), x.LocalScale);
        Assert.False(punch.IsActive);
        Assert.True(seen.Max() > 1.03f, "swings out towards the punch");
        Assert.True(seen.Min() < 0.97f, "and back past the start");
        Assert.True(seen.Max() <= 1.1f && seen.Min() >= 0.9f, "never beyond the punch");
    }

    [Fact]
    public void PunchWithoutElasticityNeverPassesTheStartAndPunchPositionMovesTheLocalPosition()
    {
        using var t = new TestEngine();
        var x = new GameObject("x").Transform;
        x.LocalPosition = new Vector3(2f, 3f, 0f);
        var seen = new List<float>();
        // Elasticity 0 removes the swing to the far side: Y goes from 3 towards 4 and back, but
        // not below 3.
        x.DoPunchPosition(new Vector3(0f, 1f, 0f), 0.5f, vibrato: 4, elasticity: 0f).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(x.LocalPosition.Y));

        t.Step(40);
        Assert.True(seen.Min() >= 3f);
        // More than half the punch must show; otherwise a tween that did nothing would pass the
        // check above.
        Assert.True(seen.Max() > 3.5f);
        Assert.Equal(new Vector3(2f, 3f, 0f), x.LocalPosition);
    }

    [Fact]
    public void PunchThatStartsOnTheTailOfAnotherReturnsToWhereItStarted()
    {
        // callers avoid stacking punches by checking the scale; a second punch on a moved scale keeps its own start
        using var t = new TestEngine();
        var x = new GameObject("x").Transform;
        x.DoPunchScale(new Vector3(0.1f), 0.3f);
        // 4 of the 18 frames, so the scale is away from 1 when the punch is cut off.
        t.Step(4);
        var midway = x.LocalScale;
        Assert.NotEqual(Vector3.One, midway);
        Assert.True(Tweens.IsTweening(x));
        // The kill leaves the scale where it is. If it put back 1, the second punch would start
        // and end there and the last comparison would fail.
        x.DoKill();
        x.DoPunchScale(new Vector3(0.1f), 0.3f);

        t.Step(30);
        Assert.Equal(midway, x.LocalScale);
        Assert.False(Tweens.IsTweening(x));
    }

    /// <summary>
    /// Builds the scene for one case and starts its tween. Transform cases return from the first
    /// switch; the others go on to get their components, whose starting values differ from the
    /// targets so that a tween that does nothing is noticed.
    /// </summary>
    private static Made Make(string name)
    {
        var go = new GameObject("x");
        var parent = new GameObject("parent");
        // The parent is moved and turned so that local and world values differ; a factory that
        // writes the wrong one of the two ends on other numbers.
        parent.Transform.Position = new Vector3(10f, 20f, 0f);
        parent.Transform.LocalRotation = 30f;
        go.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var tr = go.Transform;
        // Vectors and colours become arrays so that one comparison, element by element, serves
        // cases with one to four values.
        float[] V(Vector3 v) => [v.X, v.Y, v.Z];
        float[] C(Color c) => [c.R, c.G, c.B, c.A];

        switch (name)
        {
            case "DoMove":
                return new(tr.DoMove(new Vector3(4f, 5f, 6f), 1f), tr, () => V(Round(tr.Position)), [4f, 5f, 6f]);
            case "DoMoveX":
                {
                    // Read before the tween starts. Only X is replaced in the expectation, so the
                    // world Y and Z must hold, even though under a turned parent a move along
                    // world X changes the local Y too.
                    var start = tr.Position;
                    return new(tr.DoMoveX(4f, 1f), tr, () => V(Round(tr.Position)), V(Round(start with { X = 4f })));
                }

            case "DoMoveY":
                {
                    var start = tr.Position;
                    return new(tr.DoMoveY(4f, 1f), tr, () => V(Round(tr.Position)), V(Round(start with { Y = 4f })));
                }

            case "DoLocalMove":
                return new(tr.DoLocalMove(new Vector3(-1f, -2f, -3f), 1f), tr, () => V(tr.LocalPosition), [-1f, -2f, -3f]);
            case "DoLocalMoveX":
                return new(tr.DoLocalMoveX(7f, 1f), tr, () => V(tr.LocalPosition), [7f, 2f, 3f]);
            case "DoLocalMoveY":
                return new(tr.DoLocalMoveY(7f, 1f), tr, () => V(tr.LocalPosition), [1f, 7f, 3f]);
            case "DoScale":
                return new(tr.DoScale(0f, 1f), tr, () => V(tr.LocalScale), [0f, 0f, 0f]);
            case "DoScaleVector":
                return new(tr.DoScale(new Vector3(2f, 3f, 1f), 1f), tr, () => V(tr.LocalScale), [2f, 3f, 1f]);
            case "DoRotate":
                // The parent is turned by 30, so a world angle of 90 has to appear as 60 locally.
                return new(tr.DoRotate(90f, 1f), tr, () => [MathF.Round(tr.Rotation, 4), tr.LocalRotation], [90f, 60f]);
            case "DoLocalRotate":
                // The stored angle stays -45 and is not turned into 315.
                return new(tr.DoLocalRotate(-45f, 1f), tr, () => [tr.LocalRotation], [-45f]);
        }

        var sprite = go.AddComponent<SpriteRenderer>();
        // Three different channels and full alpha: a fade has to keep the first three, and a
        // colour tween has to replace them.
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var text = go.AddComponent<TextRenderer>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var ui = new GameObject("ui");
        var image = ui.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var label = new GameObject("label").AddComponent<Label>();
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = ui.AddComponent<CanvasGroup>();
        var rect = image.RectTransform;
        rect.SizeDelta = new Vector2(100f, 50f);
        rect.AnchoredPosition = new Vector2(5f, 6f);
        // The anchored position covers X and Y only. A Z of 9 shows whether the anchor tweens
        // leave the depth alone.
        ui.Transform.LocalPosition = ui.Transform.LocalPosition with { Z = 9f };
        // Plain locals that the getter and setter lambdas below share. Such tweens have no
        // receiver, so those cases set the target by hand.
        var v2 = Vector2.One;
        var v3 = Vector3.One;
        var col = Color.White;

        return name switch
        {
            "SpriteColor" => new(sprite.DoColor(Color.Red, 1f), sprite, () => C(sprite.Color), [1f, 0f, 0f, 1f]),
            "SpriteFade" => new(sprite.DoFade(0.25f, 1f), sprite, () => C(sprite.Color), [0.2f, 0.4f, 0.6f, 0.25f]),
            "SpriteMaterialFloat" => new(
                sprite.DoMaterialFloat(Material.FlashProperty, 1f, 1f).From(0.5f), sprite, () => [sprite.Material.Flash], [1f]),
            "TextColor" => new(text.DoColor(Color.Blue, 1f), text, () => C(text.Color), [0f, 0f, 1f, 1f]),
            "TextFade" => new(text.DoFade(0f, 1f), text, () => C(text.Color), [0.2f, 0.4f, 0.6f, 0f]),
            "ImageColor" => new(image.DoColor(Color.Green, 1f), image, () => C(image.Color), [0f, 1f, 0f, 1f]),
            "LabelFade" => new(label.DoFade(0.5f, 1f), label, () => C(label.Color), [0.2f, 0.4f, 0.6f, 0.5f]),
            "FillAmount" => new(image.DoFillAmount(0.3f, 1f), image, () => [image.FillAmount], [0.3f]),
            "CanvasGroupFade" => new(group.DoFade(0f, 1f), group, () => [group.Alpha], [0f]),
            "Width" => new(rect.DoWidth(300f, 1f), rect, () => [rect.Width, rect.Height], [300f, 50f]),
            "Height" => new(rect.DoHeight(10f, 1f), rect, () => [rect.Width, rect.Height], [100f, 10f]),
            "SizeDelta" => new(rect.DoSizeDelta(new Vector2(7f, 8f), 1f), rect, () => [rect.SizeDelta.X, rect.SizeDelta.Y], [7f, 8f]),
            "AnchorPos" => new(rect.DoAnchorPos(new Vector2(-5f, -6f), 1f), rect, () => V(ui.Transform.LocalPosition), [-5f, -6f, 9f]),
            "AnchorPosX" => new(rect.DoAnchorPosX(50f, 1f), rect, () => V(ui.Transform.LocalPosition), [50f, 6f, 9f]),
            "AnchorPosY" => new(rect.DoAnchorPosY(60f, 1f), rect, () => V(ui.Transform.LocalPosition), [5f, 60f, 9f]),
            "ToVector2" => new(Tweens.To(() => v2, x => v2 = x, new Vector2(3f, 4f), 1f).SetTarget(go), go, () => [v2.X, v2.Y], [3f, 4f]),
            "ToVector3" => new(Tweens.To(() => v3, x => v3 = x, new Vector3(3f, 4f, 5f), 1f).SetTarget(go), go, () => V(v3), [3f, 4f, 5f]),
            "ToColor" => new(Tweens.To(() => col, x => col = x, Color.Clear, 1f).SetTarget(go), go, () => C(col), [0f, 0f, 0f, 0f]),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown case"),
        };
    }

    /// <summary>World positions of a rotated parent go through a matrix and back; compare them at 4 decimals.</summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
