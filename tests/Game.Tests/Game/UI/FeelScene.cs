using Content.Audio;
using Engine.Audio;
using Engine.Platform;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

/// <summary>Shortcuts into a running game scene for the sound, haptics and settings tests.</summary>
internal static class FeelScene
{
    /// <summary>A game on a small test level, started and run for one frame, with the music built beforehand so it starts at once.</summary>
    public static GameHarness Start(params string[] levels)
    {
        _ = GameSounds.Music;
        var h = new GameHarness(levels: TestLevels.Catalogue(levels.Length == 0 ? [TestLevels.Waves(2)] : levels));
        h.Step();
        return h;
    }

    public static RecordingAudioOutput Audio(this GameHarness h) => (RecordingAudioOutput)h.Engine.Audio.Output;

    public static int Plays(this GameHarness h, string clip) => h.Audio().Played.Count(p => p.Clip == clip);

    public static AudioManager Sound(this GameHarness h) => AudioManager.Instance ?? throw new InvalidOperationException("No audio manager is alive.");

    public static CameraShakeHaptics Haptics(this GameHarness h) => (CameraShakeHaptics)global::Engine.Platform.Haptics.For(h.Engine);

    public static SettingsPanel Settings(this GameHarness h) => h.Game.GetUiManager()!.SettingsPanel!;

    /// <summary>Taps the HUD's settings button and waits for the card to settle.</summary>
    public static SettingsPanel OpenSettings(this GameHarness h)
    {
        h.Tap(h.Game.GetUiManager()!.GetGamePanel()!.BtnSettings!);
        h.Seconds(0.3f);
        var panel = h.Settings();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        return panel;
    }

    /// <summary>Fights the first wave and has the battle finish it at once.</summary>
    public static void ClearWave(this GameHarness h)
    {
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Game.GetBattleManager()!.FinishWaveDebug();
        h.RunUntil(() => h.State != GameState.Fighting, 5f, "the wave to end");
    }
}
