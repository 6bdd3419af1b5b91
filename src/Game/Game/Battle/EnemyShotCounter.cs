using Engine;

namespace Game.Battle;

/// <summary>
/// The live counts of enemy shots of the current engine. Kept per engine, so that games run one
/// after another or side by side never see each other's shots.
/// </summary>
internal sealed class EnemyShotCounter
{
    public int Bullets { get; set; }

    public int Rays { get; set; }

    public static EnemyShotCounter Current => EngineContext.Current.Services.GetOrCreate<EnemyShotCounter>();
}
