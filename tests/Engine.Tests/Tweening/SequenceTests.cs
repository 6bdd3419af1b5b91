/*
 * Checks where sequences place their tweens and callbacks, and what values and frames result.
 * Tests build a sequence, step the engine in frames of 1/60 s or in one large frame, and compare
 * values, callback order and frame numbers. A time in seconds times 60 gives the frame in which it
 * is reached, e.g. 0.25 s is frame 15. Step counts within a test add up, so changing one shifts
 * every later expectation.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Starhive.Testing;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>
    /// A linear ease keeps halfway values easy to work out: 0 to 10 over 1 s stands at 5 after 0.5
    /// s.
    /// </summary>
    private static Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration) =>
        Tweens.To(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void CallbacksFireInTheFirstFrameThatReachesTheirTime()
    {
        using var t = new TestEngine();
        var fired = new List<(string Name, int Frame)>();
        int Frame() => t.Engine.Time.FrameCount;
        // The callback at 1.4 s stretches the sequence, so the appended one lands at 1.4 s too and
        // shares its frame, ahead of completion.
        Tweens.Sequence()
            .InsertCallback(1.4f, () => fired.Add(("1.4", Frame())))
            .InsertCallback(0f, () => fired.Add(("0", Frame())))
            .InsertCallback(0.25f, () => fired.Add(("0.25", Frame())))
            .AppendCallback(() => fired.Add(("end", Frame())))
            .OnComplete(() => fired.Add(("complete", Frame())));

        // 83/60 is about 1.383 s, the last frame short of 1.4 s.
        t.Step(83);
        Assert.Equal([("0", 1), ("0.25", 15)], fired);
        t.Step(); // frame 84: 84/60 = 1.4 s
        t.Step(10);
        Assert.Equal([("0", 1), ("0.25", 15), ("1.4", 84), ("end", 84), ("complete", 84)], fired);
    }

    [Fact]
    public void OneLargeFrameFiresEveryCallbackItPassesOnceAndInOrder()
    {
        using var t = new TestEngine();
        float v = 0f;
        var log = new List<string>();
        // Inserted out of time order on purpose. The callbacks push the end to 0.3 s, so the tween
        // spans 0.3 to 0.8 s and the callback at 0.6 s falls inside it. That one still reads 10,
        // because the frame moves the tweens to its own end before callbacks run.
        Tweens.Sequence()
            .InsertCallback(0.1f, () => log.Add("a"))
            .InsertCallback(0.3f, () => log.Add("c"))
            .InsertCallback(0.2f, () => log.Add("b"))
            .Append(Linear(() => v, x => v = x, 10f, 0.5f))
            .InsertCallback(0.6f, () => log.Add("d at " + v))
            .OnComplete(() => log.Add("complete"));

        t.Engine.Frame(1f);
        // Further frames would add duplicates to the log if a callback could fire again.
        t.Step(30);
        Assert.Equal(["a", "b", "c", "d at 10", "complete"], log);
    }

    /// <summary>
    /// The first upgrade-phase camera sequence of the game loop: ship and camera glide over 1.3 s,
    /// the zoom starts at 0.25 s from whatever it is then, two callbacks follow at 1.4 and 1.8 s.
    /// </summary>
    [Fact]
    public void UpgradePhaseSequenceHitsItsValuesAndCallbacksOnTime()
    {
        using var t = new TestEngine();
        var ship = new GameObject("ship").Transform;
        var camera = new GameObject("camera").Transform;
        ship.Position = new Vector3(0f, -12f, 0f);
        camera.Position = new Vector3(0f, 5f, -10f);
        float zoom = 0.4f;
        var shipEnd = new Vector3(0f, -8f, 0f);
        var cameraEnd = new Vector3(0f, -2f, -10f);
        var fired = new List<(string Name, int Frame)>();
        bool complete = false;

        var sequence = Tweens.Sequence()
            .Append(ship.DoMove(shipEnd, 1.3f).SetEase(Ease.InOutQuart))
            .Join(camera.DoMove(cameraEnd, 1.3f).SetEase(Ease.InOutQuart))
            .Insert(0.25f, Tweens.To(() => zoom, z => zoom = z, 1f, 0.5f).SetEase(Ease.InOutQuad))
            .InsertCallback(1.4f, () => fired.Add(("shop", t.Engine.Time.FrameCount)))
            .InsertCallback(1.8f, () => fired.Add(("grid", t.Engine.Time.FrameCount)))
            .OnComplete(() => complete = true);
        // The moves end at 1.3 s; the last callback, at 1.8 s, sets the length.
        Assert.Equal(1.8f, sequence.Duration, 5);

        t.Step(5);
        zoom = 0.7f; // changed before the zoom step starts: it starts from here
        t.Step(10); // 0.25 s
        Assert.Equal(0.7f, zoom, 4);
        // Halfway through the 0.5 s zoom, where InOutQuad is at one half: 0.7 + 0.3 * 0.5 = 0.85.
        t.Step(15); // 0.5 s
        Assert.Equal(0.85f, zoom, 4);
        // The eased share of the 1.3 s moves at 0.5 s. The ship travels +4 from -12 and the camera
        // -7 from 5.
        float f = EaseFunctions.Evaluate(Ease.InOutQuart, 0.5f / 1.3f);
        Assert.Equal(-12f + (4f * f), ship.Position.Y, 3);
        Assert.Equal(5f - (7f * f), camera.Position.Y, 3);
        t.Step(15); // 0.75 s
        Assert.Equal(1f, zoom);
        // 78 frames in total. The end positions are compared exactly, so a finished tween must set
        // its end value and not a rounded one.
        t.Step(33); // 1.3 s
        Assert.Equal(shipEnd, ship.Position);
        Assert.Equal(cameraEnd, camera.Position);
        Assert.Empty(fired);

        t.Step(40);
        // 1.4 s is frame 84 and 1.8 s is frame 108.
        Assert.Equal([("shop", 84), ("grid", 108)], fired);
        Assert.True(complete);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void EachStepReadsItsStartValueWhenThePlayheadReachesIt()
    {
        using var t = new TestEngine();
        var x = new GameObject("x").Transform;
        Tweens.Sequence()
            .Append(x.DoMoveX(5f, 1f).SetEase(Ease.Linear))
            .Append(x.DoMoveX(10f, 1f).SetEase(Ease.Linear));

        // 1.5 s is halfway through the second move, which runs from 5 to 10 and gives 7.5. Had its
        // start been read when the sequence was built, it would run from 0 and give 5.
        t.Step(90);
        Assert.Equal(7.5f, x.Position.X, 3);
        t.Step(40);
        Assert.Equal(10f, x.Position.X);
    }

    [Fact]
    public void JoinInsertPrependAndDelaysPlaceTheChildren()
    {
        using var t = new TestEngine();
        float a = 0, b = 0, c = 0, d = 0, e = 0;
        // Kept in a variable so that HasStarted can be asked while the sequence plays.
        var joined = Linear(() => c, v => c = v, 10f, 0.5f);
        var sequence = Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 10f, 1f))
            .Append(Linear(() => b, v => b = v, 10f, 1f)) // 1..2
            .Join(joined) // 1..1.5
            .Append(Linear(() => d, v => d = v, 10f, 0.5f).SetDelay(0.5f)) // 2.5..3
            .Prepend(Linear(() => e, v => e = v, 10f, 0.25f)) // 0..0.25, the rest 0.25 later
            .PrependInterval(0.25f); // everything 0.25 later again
        // The two insertions at the front shift what was there by 0.25 s each. That leaves e at
        // 0.25..0.5, a at 0.5..1.5, b at 1.5..2.5, c at 1.5..2 and d at 3..3.5 after its delay.
        Assert.Equal(3.5f, sequence.Duration, 5);

        t.Step(60); // 1.0 s
        Assert.Equal(10f, e);
        Assert.Equal(5f, a, 3);
        t.Step(27); // 1.45 s
        Assert.False(joined.HasStarted);
        t.Step(18); // 1.75 s
        Assert.Equal(5f, c, 3);
        Assert.Equal(2.5f, b, 3);
        t.Step(60); // 2.75 s
        // The playhead is inside d's delay, which lasts from 2.5 to 3 s.
        Assert.Equal(0f, d);
        t.Step(30); // 3.25 s
        Assert.Equal(5f, d, 3);
    }

    [Fact]
    public void ChildrenBelongToTheSequenceAndDoNotRunOnTheirOwn()
    {
        using var t = new TestEngine();
        var x = new GameObject("x").Transform;
        var move = x.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        var sequence = Tweens.Sequence().Append(move);
        sequence.Pause();

        t.Step(30);
        Assert.Equal(0f, x.Position.X);
        // The sequence is counted and its child is not.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Same(sequence, move.Parent);
        move.Kill(); // a child is controlled through its sequence only
        // DoKill finds nothing to kill on the transform, as its one tween belongs to a sequence.
        Assert.Equal(0, x.DoKill());

        sequence.Play();
        // The paused frames did not count, and the ignored Kill left the move intact: 0.5 s gives
        // 5.
        t.Step(30);
        Assert.Equal(5f, x.Position.X, 3);
        // Once it has played, a sequence takes no more steps, and a tween that has a parent cannot
        // join another sequence.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(move));
    }

    [Fact]
    public void RestartingCyclesRewindTheirChildrenAndRepeatTheirCallbacks()
    {
        using var t = new TestEngine();
        float v = 0f;
        int calls = 0;
        int steps = 0;
        bool complete = false;
        Tweens.Sequence()
            .Append(Linear(() => v, x => v = x, 10f, 1f))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => complete = true);

        // Two whole cycles and 0.75 s of the third in one frame: v is at 7.5, the callback was
        // passed at 0.5, 1.5 and 2.5 s, and two cycles have ended.
        t.Engine.Frame(2.75f);
        Assert.Equal(7.5f, v, 3);
        Assert.Equal(3, calls);
        Assert.Equal(2, steps);
        // Reaches 3.05 s, past the end at 3 s. The third cycle's callback already ran, so calls
        // stays at 3 while steps and completion follow.
        t.Engine.Frame(0.3f);
        Assert.Equal(10f, v);
        Assert.Equal(3, calls);
        Assert.Equal(3, steps);
        Assert.True(complete);
    }

    [Fact]
    public void YoyoSequencePlaysBackAndPassesItsCallbacksBothWays()
    {
        using var t = new TestEngine();
        float v = 0f;
        var calls = new List<int>();
        var sequence = Tweens.Sequence()
            .Append(Linear(() => v, x => v = x, 10f, 1f))
            .InsertCallback(0.25f, () => calls.Add(t.Engine.Time.FrameCount))
            .SetLoops(2, LoopType.Yoyo);

        t.Step(90); // 1.5 s: half way back
        Assert.Equal(5f, v, 3);
        t.Step(30);
        Assert.Equal(0f, v);
        // Forwards the callback is passed at 0.25 s, frame 15. The way back starts at 1 s and
        // meets it 0.75 s later, at 1.75 s, frame 105.
        Assert.Equal([15, 105], calls);
        Assert.False(sequence.IsActive);
    }

    /// <summary>The tutorial hand's gesture: an endless sequence on real time, two points, 2.3 s a cycle.</summary>
    [Fact]
    public void EndlessGestureLoopsOnRealTimeAndStartsEveryCycleFromTheTop()
    {
        using var t = new TestEngine();
        // Scaled time stands still, so the gesture moves only because SetUpdate(true) below puts
        // it on real time.
        t.Engine.Time.TimeScale = 0f;
        var hand = new GameObject("hand");
        var sprite = hand.AddComponent<SpriteRenderer>();
        var p0 = new Vector3(-1f, 0f, 0f);
        var p1 = new Vector3(2f, 1f, 0f);
        hand.Transform.Position = p0;
        sprite.Color = Color.White.WithAlpha(0f);
        int presses = 0;
        int releases = 0;
        int cycles = 0;
        // One cycle: fade in 0.3..0.4, press at 0.5, move to p0 0.7..1.2, move to p1 1.2..1.7,
        // release at 1.7, fade out 2..2.2, end at 2.3. The hand already stands at p0, so the first
        // move does not show in this cycle.
        var gesture = Tweens.Sequence()
            .AppendInterval(0.3f)
            .Append(sprite.DoFade(1f, 0.1f))
            .AppendInterval(0.1f)
            .AppendCallback(() => presses++)
            .AppendInterval(0.2f)
            .Append(hand.Transform.DoMove(p0, 0.5f).SetEase(Ease.Linear))
            .Append(hand.Transform.DoMove(p1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => releases++)
            .AppendInterval(0.3f)
            .Append(sprite.DoFade(0f, 0.2f))
            .AppendInterval(0.1f)
            .SetLoops(-1)
            .SetUpdate(true)
            .OnStepComplete(() => cycles++);
        Assert.Equal(2.3f, gesture.Duration, 5);

        t.Step(87); // 1.45 s: half way from the first point to the second
        Assert.Equal(1f, sprite.Color.A);
        Assert.Equal(0.5f, hand.Transform.Position.X, 3);
        t.Step(51); // 2.3 s: the next cycle starts from the top
        // The cycle had left the hand at p1; finding it at p0 shows that the restart rewinds the
        // children.
        Assert.Equal(0f, sprite.Color.A);
        Assert.Equal(p0, hand.Transform.Position);
        Assert.Equal((1, 1, 1), (presses, releases, cycles));

        // 138 frames have run, so this brings the total to 1380. The counters must match exactly:
        // a callback lost or doubled at a cycle's edge would show here.
        t.Step(1380 - 138); // 23 s: ten cycles
        Assert.Equal((10, 10, 10), (presses, releases, cycles));
        Assert.True(gesture.IsPlaying);
    }

    [Fact]
    public void EaseOfTheSequenceBendsItsWholeTimeline()
    {
        using var t = new TestEngine();
        float v = 0f;
        Tweens.Sequence().Append(Linear(() => v, x => v = x, 10f, 1f)).SetEase(Ease.InQuad);

        // Halfway in time, InQuad gives 0.5 * 0.5 = 0.25 of the timeline, so the linear child
        // stands at 2.5.
        t.Step(30);
        Assert.Equal(2.5f, v, 3);
        t.Step(30);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void NestedSequencesPlayOnTheOuterTimeline()
    {
        using var t = new TestEngine();
        float v = 0f;
        int inner = 0;
        var nested = Tweens.Sequence()
            .Append(Linear(() => v, x => v = x, 10f, 1f))
            .InsertCallback(0.5f, () => inner = t.Engine.Time.FrameCount);
        // The interval shifts the nested sequence by 1 s, so its callback at 0.5 s is due at 1.5
        // s, frame 90.
        Tweens.Sequence().AppendInterval(1f).Append(nested);

        t.Step(89);
        Assert.Equal(0, inner);
        t.Step();
        Assert.Equal(90, inner);
        Assert.Equal(5f, v, 3);
    }

    [Fact]
    public void CompleteRunsTheCallbacksStillAheadInOrder()
    {
        using var t = new TestEngine();
        float v = 0f;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .InsertCallback(0f, () => log.Add("0"))
            .Append(Linear(() => v, x => v = x, 10f, 1f))
            .InsertCallback(0.5f, () => log.Add("0.5"))
            .AppendCallback(() => log.Add("end at " + v))
            .OnComplete(() => log.Add("complete"));

        // 0.1 s has passed, so the callback at 0 has run and the one at 0.5 s is still ahead.
        // Complete must not repeat the first, and must bring v to 10 before the end callback reads
        // it.
        t.Step(6);
        sequence.Complete();
        Assert.Equal(["0", "0.5", "end at 10", "complete"], log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void EmptySequenceCompletesOnItsFirstUpdate()
    {
        using var t = new TestEngine();
        int completes = 0;
        var sequence = Tweens.Sequence().OnComplete(() => completes++);

        // The extra steps would show a second completion; a sequence of no length has to finish
        // once and become inactive.
        t.Step(3);
        Assert.Equal(1, completes);
        Assert.False(sequence.IsActive);
    }
}
