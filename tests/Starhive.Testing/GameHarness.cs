using System.Numerics;
using Data;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game;
using Scenes;

namespace Starhive.Testing;

/// <summary>
/// The whole game scene headless on the fixed 1/60 s clock, with an in-memory preference store and
/// pointer helpers that go through the engine's input like a player's mouse.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameHarness(int? level = null, Func<LevelsConfig>? levels = null, IPreferenceStore? store = null, int seed = 1, Func<GameSettings>? settings = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests") });
        Engine.MakeCurrent();
        StarhiveGame.Install(Engine, Store, new GameScene(levels, settings));
        if (level is int n)
        {
            StarhiveGame.SetStartLevel(n);
        }

        StarhiveGame.Start(Engine);
    }

    public EngineContext Engine { get; }

    public IPreferenceStore Store { get; }

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No game manager is alive.");

    public SessionData Session => Game.GetSessionData();

    public GameState State => Session.State;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling((seconds / Frame) - 1e-3f));

    /// <summary>Steps until the condition holds; fails the test with <paramref name="what"/> after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Engine.Frame(Frame);
        }

        if (!condition())
        {
            throw new TimeoutException($"Timed out after {maxSeconds} s waiting for: {what}");
        }
    }

    /// <summary>Waits for the upgrade panel to open (the shop is filled and dragging allowed then).</summary>
    public void WaitForUpgradePanel(float maxSeconds = 5f) =>
        RunUntil(() => Game.GetUiManager()?.GetUpgradePanel()?.GameObject.ActiveInHierarchy == true, maxSeconds, "the upgrade panel");

    public Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreen(world);

    public Vector2 ScreenOf(Component ui)
    {
        var rect = ui.GetComponent<RectTransform>() ?? throw new ArgumentException($"{ui} has no rect transform.", nameof(ui));
        var canvas = ui.GetComponentInParent<Canvas>() ?? throw new ArgumentException($"{ui} is not on a canvas.", nameof(ui));
        return canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.Matrix));
    }

    public void PointerAt(Vector2 screen, bool held, int frames = 1)
    {
        Engine.Input.SetPointer(screen, held);
        Step(frames);
    }

    /// <summary>Presses, moves in small steps to the target and releases, all in world units.</summary>
    public void Drag(Vector3 fromWorld, Vector3 toWorld, int moveFrames = 12)
    {
        var from = ScreenOf(fromWorld);
        var to = ScreenOf(toWorld);
        PointerAt(from, true);
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerAt(Vector2.Lerp(from, to, i / (float)moveFrames), true);
        }

        PointerAt(to, true);
        PointerAt(to, false);
    }

    public void Tap(Vector2 screen)
    {
        PointerAt(screen, true);
        PointerAt(screen, false);
    }

    /// <summary>Taps a UI element at its centre.</summary>
    public void Tap(Component ui) => Tap(ScreenOf(ui));

    /// <summary>Presses the upgrade panel's fight button through the pointer.</summary>
    public void PressFight()
    {
        var panel = Game.GetUiManager()?.GetUpgradePanel() ?? throw new InvalidOperationException("No upgrade panel.");

        // the buttons pop in over 0.4 s after the panel opens
        Seconds(0.8f);
        Tap(panel.ButtonClose ?? throw new InvalidOperationException("The upgrade panel has no fight button."));
    }

    public void Dispose()
    {
        // end the scene so per-thread singletons (the game manager, the audio manager) let go of it
        Engine.MakeCurrent();
        foreach (var root in Engine.Objects.Objects.Where(o => o.Transform.Parent is null).ToList())
        {
            EngineObject.Destroy(root);
        }

        Engine.Frame(0f);
        Services.DebugDevice.IsDebugDevice = false;
        GameData.ResetInstance();
        global::Engine.Storage.Prefs.Store = null;
        EngineContext.ClearCurrent();
    }
}
