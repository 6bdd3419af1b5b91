using Engine.Physics;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>
/// A charged beam, the ship's or an enemy's: the parts <see cref="BeamCycle"/> shows and strikes
/// with, and what its strike does to one collider it finds. The beams differ only in what they
/// follow while charging and in what they hit.
/// </summary>
internal interface IChargedBeam
{
    /// <summary>The beam's sprite; its alpha shows the charge.</summary>
    SpriteRenderer? Visuals { get; }

    /// <summary>The full-width blast shown while the beam strikes (optional).</summary>
    SpriteRenderer? Blast { get; }

    /// <summary>The collider that defines the line the beam hits.</summary>
    Collider2D? Area { get; }

    /// <summary>Charge time in seconds.</summary>
    float Timeout { get; }

    /// <summary>Strikes one collider on the characters' layer along the beam; false ends the strike.</summary>
    bool Hit(Collider2D other);
}
