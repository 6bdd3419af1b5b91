/*
 * Checks how an Animator picks, times and poses its states, using states whose pose is a position
 * that can be read back. PoseAtTime writes the sampled time to the object's x and Pose reads it,
 * so one number shows both that a state was sampled and where in it. States are added first, then
 * the engine is stepped at 60 frames per second and the pose is compared with the expected
 * normalised time.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Starhive.Testing;

namespace Engine.Tests.UI;

public sealed class AnimatorStateTests
{
    /// <summary>Moves the object to x = the sampled time, so the pose shows where the state is.</summary>
    private static void PoseAtTime(Animator animator, float t) => animator.Transform.LocalPosition = new Vector3(t, 0f, 0f);

    private static float Pose(Animator animator) => animator.Transform.LocalPosition.X;

    [Fact]
    public void TheFirstStateAddedPlaysFromItsStartAndLoops()
    {
        using var t = new TestEngine();
        var animator = new GameObject("lamp").AddComponent<Animator>();
        animator.AddState("Blink", 2f, PoseAtTime);
        // Its pose would put x at -1, so the checks that follow also show that adding a second
        // state does not take over from the first.
        animator.AddState("Off", 1f, (a, _) => a.Transform.LocalPosition = new Vector3(-1f, 0f, 0f), loop: false);
        Assert.Equal(0f, Pose(animator));

        t.Step(30); // half a second of a two-second state
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Blink"));
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // The sampler gets the time as a fraction of the state's length, not in seconds: 0.5 s of
        // 2 s arrives as 0.25.
        Assert.Equal(0.25f, Pose(animator), 3);

        t.Step(120); // two more seconds: one loop further, at the same place in it
        // The reported time keeps counting loops, 2.5 s / 2 s = 1.25, while the sampler sees just
        // the fraction within the current loop.
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.25f, Pose(animator), 3);
    }

    /// <summary>
    /// Half a second of the two-second state adds 0.25 to the start. From 0.9 that is 1.15, which
    /// wraps to 0.15 in a loop and is held at 1 without one.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true, 0.6f, 0.85f)]
    [InlineData(0.9f, true, 0.9f, 0.15f)] // a loop wraps round past its end
    [InlineData(0.9f, false, 0.9f, 1f)] // a one-shot state holds its last pose
    [InlineData(1.7f, true, 0.7f, 0.95f)] // a start past the end is the same place in a later loop
    public void PlayStartsAStateAtANormalisedTimeAndPosesAtOnce(float start, bool loop, float poseAtStart, float poseHalfASecondLater)
    {
        using var t = new TestEngine();
        var animator = new GameObject("lamp").AddComponent<Animator>();
        // Added first, so it is the current state until Play; its pose of -1 would show if Play
        // waited for the next frame to pose.
        animator.AddState("Idle", 1f, (a, _) => a.Transform.LocalPosition = new Vector3(-1f, 0f, 0f));
        animator.AddState("Pulse", 2f, PoseAtTime, loop);

        animator.Play("Pulse", 0, start);
        Assert.Equal(poseAtStart, Pose(animator), 3);
        t.Step(30);
        Assert.Equal(poseHalfASecondLater, Pose(animator), 3);
    }

    [Fact]
    public void StatesFollowTheTimeScaleUnlessSetToRealTime()
    {
        using var t = new TestEngine();
        var game = new GameObject("game").AddComponent<Animator>();
        game.AddState("Spin", 1f, PoseAtTime);
        var menu = new GameObject("menu").AddComponent<Animator>();
        menu.AddState("Spin", 1f, PoseAtTime);
        menu.UnscaledTime = true;
        Time.TimeScale = 0f;
        t.Step(30);
        Assert.Equal(0f, Pose(game));
        Assert.Equal(0.5f, Pose(menu), 3);
    }

    [Fact]
    public void CopiesShareTheStatesButPlayOnTheirOwn()
    {
        using var t = new TestEngine();
        var template = new GameObject("template");
        // An inactive template does not advance, which is why its x is still 0 at the end, yet the
        // copies made from it do play.
        template.SetActive(false);
        var animator = template.AddComponent<Animator>();
        animator.AddState("Hover", 1f, PoseAtTime);
        var a = EngineObject.Instantiate(template, null).GetComponent<Animator>()!;
        var b = EngineObject.Instantiate(template, null).GetComponent<Animator>()!;
        b.Play("Hover", 0, 0.5f);
        t.Step(6);

        // Six frames are 0.1 of the one-second state. The first copy starts at 0 and the second at
        // 0.5, so playing one must not move the other.
        Assert.Equal(0.1f, Pose(a), 3);
        Assert.Equal(0.6f, Pose(b), 3);
        Assert.Equal(0f, template.Transform.LocalPosition.X);
        b.AddState("Extra", 1f, PoseAtTime);
        // A state added to one copy must not appear in the other's list, so that list cannot be a
        // shared object.
        Assert.Single(a.States);
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so a repeated or unknown name must give
    /// ArgumentException itself and not a subclass of it. Before any state exists, asking for the
    /// current one returns the default value instead of throwing.
    /// </summary>
    [Fact]
    public void UnknownStatesLayersAndTimesAreRefused()
    {
        using var t = new TestEngine();
        var animator = new GameObject("lamp").AddComponent<Animator>();
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        animator.AddState("Blink", 1f, PoseAtTime);
        Assert.Throws<ArgumentException>(() => animator.AddState("Blink", 2f, PoseAtTime));
        Assert.Throws<ArgumentException>(() => animator.Play("Fade"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Blink", 1, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Blink", 0, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.AddState("Still", 0f, PoseAtTime));
    }
}
