using Engine;

namespace Game.Battle;

/// <summary>
/// The live counts of enemy shots of the engine running on this thread. Kept per engine, so that
/// engines run one after another on a thread (tests) never see each other's shots.
/// </summary>
internal sealed class EnemyShotCounter
{
    [ThreadStatic]
    private static EnemyShotCounter? _current;

    private readonly EngineContext _engine;

    private EnemyShotCounter(EngineContext engine) => _engine = engine;

    public int Bullets { get; set; }

    public int Rays { get; set; }

    public static EnemyShotCounter Current
    {
        get
        {
            var engine = EngineContext.Current;
            if (_current is null || !ReferenceEquals(_current._engine, engine))
            {
                _current = new EnemyShotCounter(engine);
            }

            return _current;
        }
    }
}
