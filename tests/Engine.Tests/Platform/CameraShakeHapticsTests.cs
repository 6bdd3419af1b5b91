/*
 * Checks that haptic patterns played through CameraShakeHaptics shake the main camera's view, by
 * how much and for how long, and that each engine has its own haptics. MakeScene builds an engine
 * and a camera whose framing is rewritten each frame, and Reach measures how far a pattern throws
 * the view. Tests step the engine once before reading the resting view, because FramingStub sets
 * its offset only in LateUpdate.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Starhive.Testing;

namespace Engine.Tests.Platform;

public sealed class CameraShakeHapticsTests
{
    /// <summary>Sets the camera's view offset every LateUpdate, as a framing component does.</summary>
    private sealed class FramingStub : Behaviour
    {
        public Vector2 Offset { get; set; } = new(0f, 3f);

        protected internal override void LateUpdate() => GetComponent<Camera>()!.ViewOffset = Offset;
    }

    /// <summary>
    /// The engine is made first so that the objects created after it belong to it. The caller owns
    /// it and must dispose it. The camera at (1, -7) with the stub's offset (0, 3) rests at a view
    /// centre of (1, -4).
    /// </summary>
    private static (TestEngine Engine, Camera Camera) MakeScene()
    {
        var engine = new TestEngine();
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(1f, -7f, -10f);
        var camera = go.AddComponent<Camera>();
        go.AddComponent<FramingStub>();
        return (engine, camera);
    }

    /// <summary>The largest distance of the view centre from where it rests, over the whole shake.</summary>
    private static float Reach(TestEngine engine, Camera camera, HapticPattern pattern)
    {
        var haptics = new CameraShakeHaptics();
        engine.Step();
        var rest = camera.ViewCenter;
        haptics.Play(pattern);
        // The peak is kept rather than the last value, because the view is back at rest once the
        // shake ends.
        float reach = 0f;
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            reach = MathF.Max(reach, Vector2.Distance(camera.ViewCenter, rest));
        }

        return reach;
    }

    [Fact]
    public void AShakeMovesTheViewAndReturnsItExactlyWhileTheFramingKeepsSettingItsOffset()
    {
        var (engine, camera) = MakeScene();
        using var _ = engine;
        var haptics = new CameraShakeHaptics();
        engine.Step();
        var rest = camera.ViewCenter;
        Assert.Equal(new Vector2(1f, -4f), rest);

        haptics.Play(HapticPattern.ImpactHeavy);
        engine.Step(3);
        Assert.NotEqual(rest, camera.ViewCenter);
        // The framing offset is unchanged while the view centre has moved, so the shake is held
        // apart from ViewOffset and the stub's writes cannot wipe it out.
        Assert.Equal(new Vector2(0f, 3f), camera.ViewOffset);

        engine.Step(60);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(rest, camera.ViewCenter);
        Assert.Equal([HapticPattern.ImpactHeavy], haptics.Played);
    }

    /// <summary>
    /// Each pattern runs in an engine of its own, the first disposed before the second is made, so
    /// no shake is left over to add to the next.
    /// </summary>
    [Theory]
    [InlineData(HapticPattern.ImpactHeavy, HapticPattern.Vibrate)]
    [InlineData(HapticPattern.NotificationFailure, HapticPattern.Vibrate)]
    [InlineData(HapticPattern.NotificationFailure, HapticPattern.ImpactHeavy)]
    [InlineData(HapticPattern.ImpactMedium, HapticPattern.ImpactLight)]
    public void HeavierPatternsShakeFurther(HapticPattern stronger, HapticPattern weaker)
    {
        float strong;
        float weak;
        var (e1, c1) = MakeScene();
        using (e1)
        {
            strong = Reach(e1, c1, stronger);
        }

        var (e2, c2) = MakeScene();
        using (e2)
        {
            weak = Reach(e2, c2, weaker);
        }

        // Without this check a weaker pattern that did not shake at all would satisfy the ratio
        // below.
        Assert.True(weak > 0f);
        Assert.True(strong > weak * 1.5f, $"{stronger} reached {strong}, {weaker} {weak}");
    }

    [Fact]
    public void AWeakerPatternDoesNotCutAStrongShakeShort()
    {
        var (engine, camera) = MakeScene();
        using var _ = engine;
        var haptics = new CameraShakeHaptics();
        haptics.Play(HapticPattern.NotificationFailure);
        engine.Step(2);
        haptics.Play(HapticPattern.Selection);
        // MakeScene adds no CameraShake, so the component is looked up only after the patterns
        // have been played.
        var shake = camera.GetComponent<CameraShake>()!;

        // the failure shake lasts 0.45 s; the selection one alone would be over after 0.06 s
        engine.Step(12);
        Assert.True(shake.IsShaking);
        engine.Step(30);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal([HapticPattern.NotificationFailure, HapticPattern.Selection], haptics.Played);
    }

    /// <summary>
    /// Playing must not depend on a camera being there: the pattern still goes into Played and the
    /// next step runs without one.
    /// </summary>
    [Fact]
    public void APatternWithoutACameraIsStillRecorded()
    {
        using var engine = new TestEngine();
        var haptics = new CameraShakeHaptics();
        haptics.Play(HapticPattern.Vibrate);
        engine.Step();
        Assert.Equal([HapticPattern.Vibrate], haptics.Played);
    }

    [Fact]
    public void EachEngineHasItsOwnHapticsUnlessOneIsInstalled()
    {
        using var first = new TestEngine();
        var a = Haptics.Current;
        Assert.Same(a, Haptics.Current);
        Assert.IsType<CameraShakeHaptics>(a);

        // Making the second engine turns Current over to it, so the assignment below replaces the
        // haptics of the second engine and leaves the first one's untouched.
        using var second = new TestEngine();
        Assert.NotSame(a, Haptics.Current);
        var mine = new CameraShakeHaptics();
        Haptics.Current = mine;
        Assert.Same(mine, Haptics.For(second.Engine));
        Assert.Same(a, Haptics.For(first.Engine));
    }
}
