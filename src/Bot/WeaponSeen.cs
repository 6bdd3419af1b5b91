namespace Bot;

/// <summary>A weapon on the ship: how far right of the ship's centre it fires from, and how hard.</summary>
/// <param name="OffsetX">Muzzle offset from the ship's centre line.</param>
/// <param name="DamagePerSecond">Damage per second (freeze seconds per second for a freezing bomb).</param>
/// <param name="Homing">Its shots find their own targets.</param>
public readonly record struct WeaponSeen(float OffsetX, float DamagePerSecond, bool Homing);
