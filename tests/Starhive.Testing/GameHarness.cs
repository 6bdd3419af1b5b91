using Engine.Storage;
using Game;
using Scenes;
using Services;

namespace Starhive.Testing;

/// <summary>
/// The whole game scene headless on the fixed clock, with an in-memory preference store and
/// pointer helpers that go through the engine's input like a player's mouse.
/// </summary>
public sealed class GameHarness : TestEngine
{
    /// <param name="level">The 1-based level to start at; the stored one when null.</param>
    /// <param name="levels">The level catalogue; the packaged one when null.</param>
    /// <param name="store">The preference store; a fresh in-memory one when null.</param>
    /// <param name="seed">Seed of the engine's random generator.</param>
    /// <param name="settings">The game settings; the scene's own when null.</param>
    /// <param name="dataDirectory">The engine's data directory.</param>
    /// <param name="debugDevice">Whether the game runs on a tester's device (the scene then has the debug panel).</param>
    public GameHarness(int? level = null, Func<LevelsConfig>? levels = null, IPreferenceStore? store = null, int seed = 1, Func<GameSettings>? settings = null, string? dataDirectory = null, bool debugDevice = false)
        : base(seed, store, dataDirectory)
    {
        StarhiveGame.Install(Engine, Store, new GameScene(levels, settings));
        DebugDevice.IsDebugDevice = debugDevice;
        if (level is int n)
        {
            StarhiveGame.SetStartLevel(n);
        }

        StarhiveGame.Start(Engine);
    }

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No game manager is alive.");

    public SessionData Session => Game.GetSessionData();

    public GameState State => Session.State;

    /// <summary>Waits for the upgrade panel to open (the shop is filled and dragging allowed then).</summary>
    public void WaitForUpgradePanel(float maxSeconds = 5f) =>
        RunUntil(() => Game.GetUiManager()?.GetUpgradePanel()?.GameObject.ActiveInHierarchy == true, maxSeconds, "the upgrade panel");

    /// <summary>Presses the upgrade panel's fight button through the pointer.</summary>
    public void PressFight()
    {
        var panel = Game.GetUiManager()?.GetUpgradePanel() ?? throw new InvalidOperationException("No upgrade panel.");

        // the buttons pop in over 0.4 s after the panel opens
        Seconds(0.8f);
        Tap(panel.ButtonClose ?? throw new InvalidOperationException("The upgrade panel has no fight button."));
    }
}
