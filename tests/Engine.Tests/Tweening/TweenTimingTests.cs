/*
 * Checks how tweens behave over time by running them on a test engine whose clock moves only when
 * a test advances it. A test creates the engine first, starts tweens on a Box, a local variable or
 * a game object's transform, then calls Step for frames of 1/60 second or Engine.Frame for one
 * frame of a given length. Values, callbacks and state flags are then compared with numbers worked
 * out by hand. No state is shared between tests, so the order in which they run does not matter.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Starhive.Testing;

namespace Engine.Tests.Tweening;

public sealed class TweenTimingTests
{
    /// <summary>A float behind a getter and a setter that counts its writes.</summary>
    private sealed class Box
    {
        public float Value { get; set; }

        /// <summary>
        /// Rises only through the setter that To hands to the tween. A test that assigns Value
        /// directly leaves it alone, so zero writes proves that the tween itself has not touched
        /// the value.
        /// </summary>
        public int Writes { get; private set; }

        /// <summary>
        /// The getter reads Value at the moment the tween asks, not when To is called, so a change
        /// made in between is seen as the start value.
        /// </summary>
        public Tweener<float> To(float end, float duration) =>
            Tweens.To(() => Value, v =>
            {
                Value = v;
                Writes++;
            }, end, duration);
    }

    /// <summary>
    /// One curve from each family, with in, out and in-out forms mixed, so each family's formula is
    /// run without listing all the combinations.
    /// </summary>
    public static TheoryData<Ease> CurveFamilies() =>
    [
        Ease.Linear, Ease.InSine, Ease.OutQuad, Ease.InOutCubic, Ease.OutQuart, Ease.InQuint,
        Ease.InOutExpo, Ease.OutCirc, Ease.OutElastic, Ease.OutBack, Ease.InOutBounce,
    ];

    /// <summary>
    /// The value runs from 2 to 12, so the expected value is 2 plus 10 times the curve: Linear at
    /// 0.25 s gives 4.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurveFamilies))]
    public void ValueFollowsTheCurveAndEndsExactlyOnTheEndValue(Ease ease)
    {
        using var t = new TestEngine();
        var box = new Box { Value = 2f };
        var tween = box.To(12f, 1f).SetEase(ease);

        t.Step(15); // 0.25 s
        Assert.Equal(2f + (10f * EaseFunctions.Evaluate(ease, 0.25f)), box.Value, 3);
        t.Step(15); // 0.5 s
        Assert.Equal(2f + (10f * EaseFunctions.Evaluate(ease, 0.5f)), box.Value, 3);
        t.Step(30); // 1 s
        // Compared without a tolerance, unlike the samples before it: a start + change * curve sum
        // that is off by a rounding error would fail here.
        Assert.Equal(12f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The start and end values, such as 0.1 and 0.7, have no exact binary form, so a final value
    /// computed by interpolation could miss the end by a rounding error.
    /// </summary>
    [Fact]
    public void DefaultEaseIsOutQuadAndEndValuesAreExactForEveryValueType()
    {
        using var t = new TestEngine();
        float f = 0.1f;
        var v = new Vector3(0.1f, 0.2f, 0.3f);
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var ft = Tweens.To(() => f, x => f = x, 0.3f, 0.7f);
        Tweens.To(() => v, x => v = x, new Vector3(0.7f, -0.9f, 1.3f), 0.7f).SetEase(Ease.InOutSine);
        Tweens.To(() => c, x => c = x, new Color(0.9f, 0.7f, 0.3f, 0.1f), 0.7f).SetEase(Ease.OutBounce);
        Assert.Equal(Ease.OutQuad, ft.Ease);

        t.Step(21); // 0.35 s
        // Half of the 0.7 s has passed, and OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, which gives
        // 0.25.
        Assert.Equal(0.1f + (0.2f * 0.75f), f, 4);
        // 51 frames make 0.85 s, past the end at 0.7 s, so the overshoot must not carry the values
        // beyond their ends.
        t.Step(30);
        Assert.Equal(0.3f, f);
        Assert.Equal(new Vector3(0.7f, -0.9f, 1.3f), v);
        Assert.Equal(new Color(0.9f, 0.7f, 0.3f, 0.1f), c);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenTheDelayEnds()
    {
        using var t = new TestEngine();
        var box = new Box();
        // Zero stands for "not started yet"; the callback replaces it with the frame number, which
        // is 30 here.
        int startedAt = 0;
        box.To(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => startedAt = t.Engine.Time.FrameCount);

        t.Step(10);
        // The tween must not even write the unchanged start value during the delay, or it would
        // fight other code that moves the same value.
        Assert.Equal(0, box.Writes);
        box.Value = 4f; // moved by someone else during the delay
        t.Step(19);
        Assert.Equal(0, startedAt);
        t.Step(); // 30 frames = 0.5 s: the delay is over
        Assert.Equal(30, startedAt);
        Assert.Equal(4f, box.Value, 4);
        t.Step(15); // half way: from the value at the start, not the one at creation
        // Half of the way from 4 to 10 is 7; a start value captured at creation would have given
        // 5.
        Assert.Equal(7f, box.Value, 3);
        t.Step(15);
        Assert.Equal(10f, box.Value);
    }

    /// <summary>
    /// A single frame may span several cycles. Yoyo after 1.5 s is half way through its backward
    /// cycle, so it stands at 5 and falls to 4 in the next tenth. Incremental shifts its range by
    /// 10 per cycle, so 1.5 s is half way from 10 to 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 4, 1.5f, 5f, 4f)] // second cycle runs back
    [InlineData(LoopType.Yoyo, 4, 2.5f, 5f, 6f)] // third cycle forward again
    [InlineData(LoopType.Yoyo, 4, 3.5f, 5f, 4f)] // fourth back
    [InlineData(LoopType.Restart, 3, 2.25f, 2.5f, 3.5f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, 16f)]
    public void OneLargeFrameLandsInTheRightCycle(LoopType type, int loops, float jump, float expected, float afterTenth)
    {
        using var t = new TestEngine();
        var box = new Box();
        int steps = 0;
        box.To(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);

        t.Engine.Frame(jump);
        Assert.Equal(expected, box.Value, 3);
        // The whole part of the jump is the number of finished cycles, and the callback runs once
        // for each, even when several end in the same frame.
        Assert.Equal((int)jump, steps);
        t.Engine.Frame(0.1f);
        Assert.Equal(afterTenth, box.Value, 3);
    }

    /// <summary>
    /// Yoyo ends where its last cycle ends: back at 0 after two, at 10 after three. Incremental
    /// adds its change in each cycle, so three cycles end on 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void FiniteLoopsCompleteOnTheValueOfTheirLastCycle(LoopType type, int loops, float end)
    {
        using var t = new TestEngine();
        var box = new Box();
        int steps = 0;
        int completes = 0;
        var tween = box.To(10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++);

        // One frame of 10 s overshoots the longest case, 1.5 s, by far. The surplus must add no
        // further steps and no second completion.
        t.Engine.Frame(10f);
        Assert.Equal(end, box.Value);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void EndlessYoyoSwingsBetweenItsValuesAndNeverCompletes()
    {
        using var t = new TestEngine();
        var go = new GameObject("hint");
        go.Transform.LocalScale = new Vector3(1.2f);
        int steps = 0;
        bool completed = false;
        var tween = go.Transform.DoScale(1f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);

        for (int cycle = 1; cycle <= 25; cycle++)
        {
            t.Step(24); // 0.4 s
            // Odd cycles run from 1.2 down to 1 and even ones back up, so the expected end
            // alternates.
            float expected = cycle % 2 == 1 ? 1f : 1.2f;
            Assert.Equal(expected, go.Transform.LocalScale.X, 3);
        }

        // 600 frames hold 25 cycles of 24 frames, so a cycle end that slipped by one frame through
        // summed rounding would leave the count at 24.
        Assert.Equal(25, steps);
        Assert.False(completed);
        Assert.True(tween.IsPlaying);
        Assert.Equal(-1, tween.Loops);
        Assert.True(float.IsPositiveInfinity(tween.FullDuration));
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on real time. At scale 0 its 30 frames still give 5, while the
    /// scaled one has no elapsed time at all.
    /// </summary>
    [Fact]
    public void UnscaledTweensRunWhileTheTimeScaleIsZero()
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = 0f;
        var real = new Box();
        var game = new Box();
        real.To(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var scaled = game.To(10f, 1f).SetEase(Ease.Linear);

        t.Step(30);
        Assert.Equal(5f, real.Value, 3);
        Assert.Equal(0f, game.Value);
        Assert.Equal(0f, scaled.Elapsed);

        t.Engine.Time.TimeScale = 2f;
        t.Step(15);
        Assert.Equal(7.5f, real.Value, 3);
        // 15 frames are 0.25 s of real time but 0.5 s at double speed, so the scaled tween moves
        // by 5 and the unscaled one by 2.5.
        Assert.Equal(5f, game.Value, 3);
    }

    [Fact]
    public void PausePlayRestartAndTheProgressProperties()
    {
        using var t = new TestEngine();
        var box = new Box();
        int starts = 0;
        int completes = 0;
        // Auto-kill has to be off for Restart further down: a tween that completes with it on is
        // no longer active.
        var tween = box.To(10f, 1f).SetEase(Ease.Linear).SetLoops(2).SetAutoKill(false)
            .OnStart(() => starts++).OnComplete(() => completes++);
        Assert.Equal(1f, tween.Duration);
        Assert.Equal(2f, tween.FullDuration);

        t.Step(45);
        Assert.Equal(0.75f, tween.Elapsed, 4);
        // The percentage is taken over both loops: 0.75 s of 2 s.
        Assert.Equal(0.375f, tween.ElapsedPercentage, 4);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        t.Step(30);
        Assert.Equal(7.5f, box.Value, 3);
        tween.Play();
        t.Step(30);
        // The 30 paused frames do not count. 75 played frames are 1.25 s, a quarter of the way
        // into the second cycle.
        Assert.Equal(2.5f, box.Value, 3);
        Assert.Equal(1, tween.CompletedLoops);

        t.Step(60);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive); // auto-kill off: stays, at its end
        Assert.Equal(10f, box.Value);
        Assert.Equal(1f, tween.ElapsedPercentage);

        tween.Restart();
        // Restart writes the start value itself, before another frame has run.
        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsComplete);
        t.Step(120);
        Assert.Equal(2, completes);
        // OnStart is not repeated by a restart, whereas OnComplete runs again for the second full
        // pass.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void KillCompleteAndTheirCallbacks()
    {
        using var t = new TestEngine();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var log = new List<string>();
        var ta = a.To(10f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tb = b.To(10f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        var tc = c.To(10f, 1f).OnComplete(() => log.Add("c complete")).OnKill(() => log.Add("c kill"));
        t.Step(6);

        ta.Kill();
        tb.Kill(complete: true);
        tc.Complete();
        // The callbacks run inside the calls, as no frame passes in between. A plain Kill skips
        // the completion callback; completing reports completion first and the kill after it.
        Assert.Equal(["a kill", "b complete", "b kill", "c complete", "c kill"], log);
        Assert.InRange(a.Value, 0.1f, 5f); // left where it was
        Assert.Equal(10f, b.Value);
        Assert.Equal(10f, c.Value);
        Assert.All(new[] { ta, tb, tc }, x => Assert.False(x.IsActive));

        // A dead tween must not write again or repeat a callback, even though 60 more frames cover
        // its whole former duration.
        int writes = a.Writes;
        t.Step(60);
        Assert.Equal(writes, a.Writes);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void RelativeFromAndZeroDurationTweens()
    {
        using var t = new TestEngine();
        var go = new GameObject("x");
        go.Transform.Position = new Vector3(1f, 1f, 0f);
        var rel = go.Transform.DoMove(new Vector3(0f, 2f, 0f), 0.5f).SetRelative().SetDelay(0.2f);
        var from = new Box { Value = 3f };
        // From without a value turns the tween round: it jumps to 8 and runs back to 3, the value
        // held before.
        from.To(8f, 0.5f).From();
        var fromValue = new Box { Value = 3f };
        fromValue.To(8f, 0.5f).From(-2f).SetDelay(1f);
        var instant = new Box();
        int completes = 0;
        instant.To(5f, 0f).OnComplete(() => completes++);

        Assert.Equal(-2f, fromValue.Value); // applied at once, also during the delay
        go.Transform.Position = new Vector3(2f, 1f, 0f); // the relative end is taken from the start
        t.Step();
        Assert.Equal(5f, instant.Value);
        Assert.Equal(1, completes);
        // 101 frames are about 1.68 s, beyond the longest tween here, which needs a 1 s delay and
        // 0.5 s of movement.
        t.Step(100);
        Assert.Equal(new Vector3(2f, 3f, 0f), go.Transform.Position);
        Assert.Equal(3f, from.Value);
        Assert.Equal(8f, fromValue.Value);
        // A relative end is turned into an absolute one, (2, 3, 0) from the start (2, 1, 0), and
        // both values stay readable after the tween has ended.
        Assert.Equal(new Vector3(0f, 2f, 0f), rel.EndValue - rel.StartValue);
    }

    [Fact]
    public void CustomCurveDrivesTheProgress()
    {
        using var t = new TestEngine();
        var box = new Box();
        // The curve gives 1 at half time and about 0 at the end, so the tween finishes on its
        // start value: the last value comes from the curve, not from the end value passed in.
        box.To(10f, 1f).SetEase(p => MathF.Sin(p * MathF.PI)); // out and back

        t.Step(30);
        Assert.Equal(10f, box.Value, 3);
        t.Step(30);
        Assert.Equal(0f, box.Value, 3);
    }
}
