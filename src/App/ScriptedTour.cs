using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// A script of actions and screenshots at moments on the fixed 60 Hz clock, for a walk through
/// the game in the real window: the same frames on every run.
/// </summary>
public abstract class ScriptedTour(string folder)
{
    private const float Fps = 60f;
    private readonly List<(int Frame, Action<EngineContext> Act)> _actions = [];
    private readonly Dictionary<int, string> _shots = [];
    private float _time;

    public string Folder { get; } = folder;

    public IReadOnlyDictionary<int, string> Shots => _shots;

    public int LastFrame => Math.Max(_shots.Keys.DefaultIfEmpty(0).Max(), _actions.Count == 0 ? 0 : _actions.Max(a => a.Frame)) + 2;

    protected int FrameNow => Math.Max(1, (int)MathF.Round(_time * Fps));

    /// <summary>Runs the actions due at a frame (the host calls this before each frame).</summary>
    public virtual void BeforeFrame(EngineContext engine, int frame)
    {
        foreach (var (at, act) in _actions)
        {
            if (at == frame)
            {
                act(engine);
            }
        }
    }

    public override string ToString() => string.Join(", ", _shots.OrderBy(s => s.Key).Select(s => Path.GetFileName(s.Value) + "@" + s.Key.ToString(CultureInfo.InvariantCulture)));

    protected void Wait(float seconds) => _time += seconds;

    protected void Do(Action<EngineContext> act) => _actions.Add((FrameNow, act));

    /// <summary>Saves the frame now; the next step happens a frame later, so it does not show in the picture.</summary>
    protected void Shot(string name)
    {
        _shots[FrameNow] = Path.Combine(Folder, name + ".png");
        Wait(1f / Fps);
    }
}
