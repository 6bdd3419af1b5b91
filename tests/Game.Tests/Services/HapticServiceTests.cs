/*
 * Checks which vibration patterns are played when a level is won and when HapticService is called
 * directly, with the haptics setting on and off. The harness records the patterns in order, and
 * the camera's shake offset is read alongside because the same setting governs it.
 */
using System.Numerics;
using Data;
using Engine.Platform;
using Engine.Rendering;
using Game.Tests.Game.UI;
using Services;
using Starhive.Testing;

namespace Game.Tests.Services;

public sealed class HapticServiceTests
{
    [Theory]
    [InlineData(true, new[] { HapticPattern.ImpactHeavy, HapticPattern.NotificationFailure })]
    [InlineData(false, new HapticPattern[0])]
    public void WinningALevelVibratesOnlyWithHapticsOn(bool hapticsOn, HapticPattern[] expected)
    {
        using var h = FeelScene.Start(TestLevels.Waves(1), TestLevels.Waves(1));
        if (!hapticsOn)
        {
            // The setting is flipped, not assigned, so this relies on haptics being on at the
            // start.
            GameData.Inst().GetSettings().ToggleHaptic();
        }

        var camera = Camera.Main!;
        var shake = Vector2.Zero;
        h.ClearWave();
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            // The peak per axis is kept over 120 frames, because the shake has died down by the
            // end and the last offset alone would not show it.
            shake = Vector2.Max(shake, Vector2.Abs(camera.ShakeOffset));
        }

        Assert.Equal(expected, h.Haptics().Played);
        Assert.Equal(hapticsOn, shake != Vector2.Zero);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void EveryCallIsGatedByTheSetting()
    {
        using var h = FeelScene.Start();
        GameData.Inst().GetSettings().ToggleHaptic();
        Assert.False(HapticService.IsHapticEnabled());
        HapticService.MakeButtonHaptic();
        HapticService.MakeLight();
        HapticService.MakeMedium();
        HapticService.MakeHeavy();
        HapticService.MakeExplosion();
        HapticService.MakeWarning();
        // Two steps are run so that an effect applied only in a later frame would be caught too.
        h.Step(2);
        Assert.Empty(h.Haptics().Played);
        Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset);

        // Nothing has been recorded so far, so the list below holds only the calls that follow, in
        // call order.
        GameData.Inst().GetSettings().ToggleHaptic();
        HapticService.MakeButtonHaptic();
        HapticService.MakeLight();
        HapticService.MakeMedium();
        HapticService.MakeHeavy();
        HapticService.MakeExplosion();
        HapticService.MakeWarning();
        Assert.Equal(
            [HapticPattern.Vibrate, HapticPattern.ImpactLight, HapticPattern.ImpactMedium, HapticPattern.ImpactHeavy, HapticPattern.NotificationFailure, HapticPattern.NotificationWarning],
            h.Haptics().Played);
    }
}
