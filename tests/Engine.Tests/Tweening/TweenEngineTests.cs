/*
 * Runs tweens inside a test engine and checks how they are killed, lose their targets, cope with
 * throwing callbacks, start in the right frame and update without allocating. A test creates its
 * TestEngine first, then builds objects and tweens through the static Tweens calls or the Do
 * methods, and advances time with Step. One step is 1/60 s, so a tween of 0.5 s needs 30 steps;
 * the step counts follow from that. The allocation test calls Update on the engine's tween object
 * directly instead, so that it measures tween work alone.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Starhive.Testing;

namespace Engine.Tests.Tweening;

public sealed class TweenEngineTests
{
    [Fact]
    public void KillByTargetReachesTheComponentTheTransformOrTheWholeObject()
    {
        using var t = new TestEngine();
        var a = new GameObject("a");
        var ra = a.AddComponent<SpriteRenderer>();
        var b = new GameObject("b");
        var move = a.Transform.DoMove(Vector3.One, 1f);
        var scale = a.Transform.DoScale(2f, 1f);
        var fade = ra.DoFade(0f, 1f);
        var other = b.Transform.DoMove(Vector3.One, 1f);
        // The target set by hand ties this tween to the renderer, so a kill by renderer has to end
        // it together with the fade.
        var custom = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(ra).SetId("flash");
        t.Step();
        Assert.True(Tweens.IsTweening(a.Transform));
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(5, Tweens.PlayingCount);

        // The fade and the custom tween both target the renderer. The transform's tweens stay,
        // although they belong to the same object.
        Assert.Equal(2, ra.DoKill());
        Assert.False(fade.IsActive);
        Assert.False(custom.IsActive);
        Assert.True(move.IsActive);

        // A kill by object reaches the two tweens left on its transform. The renderer's two are
        // gone already and are not counted again.
        Assert.Equal(2, a.DoKill());
        Assert.False(move.IsActive || scale.IsActive);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        Assert.Equal(1, Tweens.PlayingCount);
    }

    [Fact]
    public void KillAllStopsEverythingAndCanCompleteFirst()
    {
        using var t = new TestEngine();
        var go = new GameObject("x");
        int kills = 0;
        go.Transform.DoMoveX(5f, 1f).OnKill(() => kills++);
        Tweens.To(() => go.Transform.LocalScale.X, s => go.Transform.LocalScale = new Vector3(s), 3f, 1f).OnKill(() => kills++);
        Tweens.Sequence().AppendInterval(1f).OnKill(() => kills++);
        // No OnKill here, which is why four tweens are killed below while the counter stops at
        // three.
        var paused = Tweens.DelayedCall(1f, () => { });
        paused.Pause();
        t.Step(3);
        // The paused call is still active but not playing, hence 4 against 3. The sequence counts
        // as one.
        Assert.Equal(4, Tweens.ActiveCount);
        Assert.Equal(3, Tweens.PlayingCount);

        Assert.Equal(4, Tweens.KillAll());
        Assert.Equal(3, kills);
        Assert.Equal(0, Tweens.ActiveCount);

        // Killed before a step has run, so only the completion inside KillAll can bring X to -5.
        // It also proves that the unmatched id left this tween alone.
        go.Transform.DoMoveX(-5f, 1f);
        Tweens.KillById("none"); // no match: nothing happens
        Tweens.KillAll(complete: true);
        Assert.Equal(-5f, go.Transform.Position.X);
    }

    [Fact]
    public void DestroyedTargetsEndTheirTweensSilentlyAndAreNeverTouchedAgain()
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var sprite = child.AddComponent<SpriteRenderer>();
        var survivor = new GameObject("survivor");
        var touchedAfterDestroy = new List<string>();
        var callbacks = new List<string>();

        // The setter is the probe: it runs whenever the tween writes its value, and notes the
        // write if the parent is destroyed by then.
        Tweens.To(() => 0f, _ =>
        {
            if (parent.IsDestroyed)
            {
                touchedAfterDestroy.Add("parent");
            }
        }, 1f, 2f).SetTarget(parent).OnComplete(() => callbacks.Add("parent")).OnKill(() => callbacks.Add("parent kill"));
        child.Transform.DoMoveX(3f, 2f).OnComplete(() => callbacks.Add("child"));
        sprite.DoFade(0f, 2f).OnComplete(() => callbacks.Add("sprite"));
        survivor.Transform.DoMoveX(3f, 1f);
        t.Step(10);

        EngineObject.Destroy(parent);
        t.Step(); // the kill happens at the end of this frame, before the objects are removed
        // Destroying the parent also ended the tweens on the child's transform and sprite. Only
        // the survivor's is left, 11 of its 60 frames done.
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(100);
        Assert.Empty(touchedAfterDestroy);
        // This covers OnKill as well as OnComplete: "parent kill" would be in the list if the end
        // by destruction raised it.
        Assert.Empty(callbacks);
        Assert.Equal(3f, survivor.Transform.Position.X);
    }

    [Fact]
    public void SequenceSkipsAChildWhoseTargetWasDestroyedAndGoesOn()
    {
        using var t = new TestEngine();
        var doomed = new GameObject("doomed");
        var kept = new GameObject("kept");
        bool done = false;
        int touchedAfterDestroy = 0;
        // The two tweens share the first second and the callback sits behind them at 1 s, so it
        // runs only if losing the first child does not stop the sequence.
        Tweens.Sequence()
            .Append(Tweens.To(() => 0f, _ => touchedAfterDestroy += doomed.IsDestroyed ? 1 : 0, 1f, 1f).SetTarget(doomed))
            .Join(kept.Transform.DoMoveX(5f, 1f))
            .AppendCallback(() => done = true);
        t.Step(10);

        EngineObject.Destroy(doomed);
        // With the 10 steps before, 70 frames have passed, enough for the full second and the
        // callback after it.
        t.Step(60);
        Assert.True(done);
        Assert.Equal(0, touchedAfterDestroy);
        Assert.Equal(5f, kept.Transform.Position.X);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheTweensGoOn()
    {
        using var t = new TestEngine();
        using var log = new LogCapture(t.Engine);
        float a = 0f;
        float b = 0f;
        float broken = 0f;
        var order = new List<string>();
        // OnUpdate throws on each update, yet the value must still reach 10 and OnComplete must
        // still run.
        var failing = Tweens.To(() => a, v => a = v, 10f, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("update failed"))
            .OnComplete(() => order.Add("a complete"));
        Tweens.To(() => b, v => b = v, 10f, 0.5f).OnComplete(() => order.Add("b complete"));
        // A throwing setter is treated differently from a throwing callback: it is logged once and
        // the tween ends, as the single entry and the final count of 0 show.
        Tweens.To(() => broken, _ => throw new InvalidOperationException("setter failed"), 10f, 0.5f);
        Tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("callback failed"))
            .AppendCallback(() => order.Add("next callback"));

        t.Step(40);
        Assert.Equal(10f, a);
        Assert.Equal(10f, b);
        Assert.False(failing.IsActive);
        // The sequence's callbacks are due at time 0 and so come first. The two tweens end in the
        // same frame and complete in the order they were made.
        Assert.Equal(["next callback", "a complete", "b complete"], order);
        var exceptions = log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Message).ToList();
        // 0.5 s at 60 frames a second gives 30 updates, the completing one included, and each logs
        // its exception.
        Assert.Equal(30, exceptions.Count(m => m.Contains("update failed", StringComparison.Ordinal)));
        Assert.Single(exceptions, m => m.Contains("setter failed", StringComparison.Ordinal));
        Assert.Single(exceptions, m => m.Contains("callback failed", StringComparison.Ordinal));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TweensMadeInACallbackStartOnTheNextUpdate()
    {
        using var t = new TestEngine();
        float v = 0f;
        Tweener<float>? second = null;
        // The call falls due in the 30th frame, so the new tween is made in the middle of an
        // update and must not take part in it.
        Tweens.DelayedCall(0.5f, () => second = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear));

        t.Step(30);
        Assert.NotNull(second);
        Assert.False(second.HasStarted);
        Assert.Equal(0f, v);
        t.Step();
        // One linear frame of a 1 s tween to 10 is 10 / 60, about 0.1667; a frame counted twice
        // would give 0.3333.
        Assert.Equal(10f / 60f, v, 4);
    }

    [Fact]
    public void ATweenMadeBeforeTheFrameMovesByThatFramesTime()
    {
        using var t = new TestEngine();
        float v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);

        t.Step();
        Assert.Equal(10f / 60f, v, 4);
    }

    [Fact]
    public void UpdatingAThousandRunningTweensAllocatesNothing()
    {
        using var t = new TestEngine();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        float value = 0f;
        // Five kinds of tween, 200 of each, with lengths or endless loops that outlast the roughly
        // 505 updates below, so none ends while memory is measured.
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("t" + i);
            switch (i % 5)
            {
                case 0:
                    go.Transform.DoMove(new Vector3(i, 1f, 0f), 100f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    Tweens.To(() => value, v => value = v, 1f, 100f).SetUpdate(true);
                    break;
                case 2:
                    sprite.DoColor(Color.Red, 100f).SetEase(Ease.OutBounce);
                    break;
                case 3:
                    go.Transform.DoPunchScale(new Vector3(0.1f), 100f);
                    break;
                default:
                    // The short move and the callback at 0.02 s are over within the first two
                    // frames, leaving the sequence to run on with finished children.
                    Tweens.Sequence()
                        .Append(go.Transform.DoMoveX(3f, 0.01f))
                        .Join(go.Transform.DoScale(2f, 50f))
                        .InsertCallback(0.02f, () => value += 0f)
                        .AppendInterval(50f)
                        .SetLoops(-1);
                    break;
            }
        }

        var tweens = t.Engine.Tweens;
        // Five updates, about 0.08 s, let the tweens start and pass the short move and the
        // callback, so that one-time costs fall outside the measurement.
        for (int i = 0; i < 5; i++)
        {
            tweens.Update(TestEngine.Frame, TestEngine.Frame);
        }

        // a per-frame allocation shows in every window; the runtime recompiling a hot method on
        // this thread (more likely on a loaded machine) shows in one at most, so the quietest counts
        long quietest = long.MaxValue;
        // A window that reads 0 settles the result, so the loop stops there. Starting from
        // long.MaxValue lets the first window set the figure.
        for (int window = 0; window < 5 && quietest > 0; window++)
        {
            // The counter belongs to this thread, so allocations on other threads do not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                tweens.Update(TestEngine.Frame, TestEngine.Frame);
                tweens.KillDestroyedTargets();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards the measurement: had tweens ended early, zero bytes would say little about a
        // thousand running ones.
        Assert.Equal(1000, tweens.PlayingCount);
        Assert.Equal(0, quietest);
    }
}
