namespace Bot;

/// <summary>
/// The fight as the bot sees it at one moment: its ship (centre, hull extent, speed and how far it
/// may go), the shots and beams it has noticed, the living enemies and the ship's weapons.
/// </summary>
public sealed class FightView
{
    public float ShipX { get; set; }

    /// <summary>Half the hull's width.</summary>
    public float ShipHalfWidth { get; set; } = 2f;

    /// <summary>World y of the hull's bottom and top.</summary>
    public float ShipBottom { get; set; } = -10f;

    public float ShipTop { get; set; } = -6f;

    /// <summary>Fastest sideways speed of the ship, units per second.</summary>
    public float ShipSpeed { get; set; } = 20f;

    /// <summary>How far from the centre line the ship may go.</summary>
    public float MaxX { get; set; } = 4.35f;

    /// <summary>World y of the line enemies must not reach.</summary>
    public float FailLineY { get; set; } = -4.8f;

    public List<ShotSeen> Shots { get; } = [];

    public List<BeamSeen> Beams { get; } = [];

    public List<EnemySeen> Enemies { get; } = [];

    public List<WeaponSeen> Weapons { get; } = [];

    public void Clear()
    {
        Shots.Clear();
        Beams.Clear();
        Enemies.Clear();
        Weapons.Clear();
    }
}
