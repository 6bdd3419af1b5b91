using System.Globalization;
using System.Numerics;
using Data;
using Engine;
using Engine.Rendering;
using Game;
using Game.Board2;

namespace App;

/// <summary>
/// A scripted walk through the game in the real window that saves a screenshot at each moment a
/// player would look at: the upgrade phase, a drag, a fight, a boss fight, the win, fail and
/// settings panels. Runs on the fixed clock, so every run shows the same frames.
/// </summary>
public sealed class ScreenTour
{
    private const float Fps = 60f;
    private readonly List<(int Frame, Action<EngineContext> Act)> _actions = [];
    private readonly Dictionary<int, string> _shots = [];
    private float _time;
    private Vector2 _dragFrom;
    private Vector2 _dragTo;
    private Vector2 _pointer;
    private bool _held;

    public ScreenTour(string folder)
    {
        Folder = folder;
        Build();
    }

    public string Folder { get; }

    public IReadOnlyDictionary<int, string> Shots => _shots;

    public int LastFrame => Math.Max(_shots.Keys.DefaultIfEmpty(0).Max(), _actions.Count == 0 ? 0 : _actions.Max(a => a.Frame)) + 2;

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game scene is not running.");

    private void Build()
    {
        Wait(3.2f);
        Shot("upgrade");

        // pick up the first item of the shop row and hold it over the middle of the board
        Do(_ =>
        {
            var item = Game.GetCellsManager()!.DanglingItems[0];
            _dragFrom = Camera.Main!.WorldToScreen(item.Transform.Position);
            var board = Game.GetCellsManager()!.Transform.Position;
            _dragTo = Camera.Main!.WorldToScreen(board + new Vector3(0.2f, 0.3f, 0f));
            SetPointer(_dragFrom, true);
        });
        for (int i = 1; i <= 20; i++)
        {
            float t = i / 20f;
            Wait(1f / Fps);
            Do(_ => SetPointer(Vector2.Lerp(_dragFrom, _dragTo, t), true));
        }

        Wait(0.3f);
        Do(_ => SetPointer(_dragTo, true));
        Shot("drag");
        Wait(1f / Fps);
        Do(_ => SetPointer(_dragTo, false));
        Wait(0.8f);
        Do(_ => PressFight());
        Wait(4.5f);
        Shot("fight");

        Do(_ => Game.FailGame());
        Wait(1.2f);
        Shot("fail");

        Do(_ =>
        {
            GameData.Inst().SetCurrentLevelIndex(4);
            Game.ReloadLevel();
        });
        Wait(3.4f);
        Do(_ => PressFight());
        Wait(6f);
        Shot("boss");

        Do(_ => Game.LevelCompleted());
        Wait(2.2f);
        Shot("win");

        Do(_ =>
        {
            GameData.Inst().SetCurrentLevelIndex(0);
            Game.ReloadLevel();
        });
        Wait(3.2f);
        Do(_ => Game.GetUiManager()?.SettingsPanel?.Show());
        Wait(0.8f);
        Shot("settings");
    }

    private static void PressFight()
    {
        var button = Game.GetUiManager()?.GetUpgradePanel()?.ButtonClose;
        button?.Click();
    }

    private void SetPointer(Vector2 screen, bool held)
    {
        _pointer = screen;
        _held = held;
    }

    private void Wait(float seconds) => _time += seconds;

    private int FrameNow => Math.Max(1, (int)MathF.Round(_time * Fps));

    private void Do(Action<EngineContext> act) => _actions.Add((FrameNow, act));

    private void Shot(string name) => _shots[FrameNow] = Path.Combine(Folder, name + ".png");

    /// <summary>Runs the actions due at a frame (the host calls this before each frame).</summary>
    public void BeforeFrame(EngineContext engine, int frame)
    {
        foreach (var (at, act) in _actions)
        {
            if (at == frame)
            {
                act(engine);
            }
        }

        // the tour's pointer, not the window's mouse, is the finger
        engine.Input.SetPointer(_pointer, _held);
    }

    public override string ToString() => string.Join(", ", _shots.OrderBy(s => s.Key).Select(s => Path.GetFileName(s.Value) + "@" + s.Key.ToString(CultureInfo.InvariantCulture)));
}
