namespace Bot;

/// <summary>
/// Steers the ship in a fight: among the places it could go, picks the one where no noticed shot
/// or beam will meet the hull on the way or on arrival, and, among the safe ones, the one that
/// brings the most firepower under the enemies, the lowest (closest to the fail line) first.
/// </summary>
public sealed class FightPilot
{
    /// <summary>Spacing of the places the pilot weighs.</summary>
    public const float Step = 0.15f;

    /// <summary>How far ahead the pilot looks, seconds.</summary>
    public const float Horizon = 2.5f;

    /// <summary>Speed assumed for a shot not yet seen moving (straight down).</summary>
    public const float UnknownShotSpeed = 5f;

    private const float HitCost = 60f;
    private const float BeamCost = 90f;
    private const float AttackWeight = 4f;

    private readonly BotSkill _skill;
    private float[] _costs = [];
    private float[] _attack = [];

    public FightPilot(BotSkill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        _skill = skill;
    }

    /// <summary>The x the ship should head for.</summary>
    public float ChooseX(FightView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        int n = Math.Max(1, (int)MathF.Floor((2f * view.MaxX / Step) + 1e-3f) + 1);
        if (_costs.Length != n)
        {
            _costs = new float[n];
            _attack = new float[n];
        }

        float maxAttack = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = CandidateX(view, i, n);
            _attack[i] = AttackScore(view, x);
            maxAttack = MathF.Max(maxAttack, _attack[i]);
        }

        int best = 0;
        for (int i = 0; i < n; i++)
        {
            float x = CandidateX(view, i, n);
            float cost = 0.1f * MathF.Abs(x - view.ShipX);
            float edge = x / MathF.Max(view.MaxX, 1e-3f);
            cost += 0.3f * edge * edge;
            if (maxAttack > 0f)
            {
                cost -= AttackWeight * _attack[i] / maxAttack;
            }

            if (_skill.Dodge)
            {
                cost += Danger(view, x, _skill.DodgeMargin);
            }

            _costs[i] = cost;
            if (cost < _costs[best] - 1e-5f)
            {
                best = i;
            }
        }

        return CandidateX(view, best, n);
    }

    /// <summary>What heading for <paramref name="targetX"/> risks: a high cost for every shot or beam that would meet the hull.</summary>
    public static float Danger(FightView view, float targetX, float margin)
    {
        ArgumentNullException.ThrowIfNull(view);
        float cost = 0f;
        foreach (var shot in view.Shots)
        {
            float t = HitTime(view, shot, targetX, margin);
            if (t >= 0f)
            {
                cost += HitCost + (20f / (0.15f + t));
            }
        }

        foreach (var beam in view.Beams)
        {
            if (BeamHits(view, beam, targetX, margin))
            {
                cost += BeamCost + (20f / (0.15f + beam.TimeToStrike));
            }
        }

        return cost;
    }

    /// <summary>Where the ship is <paramref name="t"/> seconds after it starts heading for <paramref name="targetX"/> at full speed.</summary>
    public static float ShipXAt(FightView view, float targetX, float t)
    {
        ArgumentNullException.ThrowIfNull(view);
        float d = targetX - view.ShipX;
        float travel = view.ShipSpeed * t;
        return MathF.Abs(d) <= travel ? targetX : view.ShipX + (MathF.Sign(d) * travel);
    }

    /// <summary>The first time, within the horizon, the shot meets the hull of a ship heading for <paramref name="targetX"/>; −1 if it never does.</summary>
    public static float HitTime(FightView view, ShotSeen shot, float targetX, float margin)
    {
        ArgumentNullException.ThrowIfNull(view);
        var v = shot.Velocity;
        float reach = shot.Radius + margin;
        float lo = view.ShipBottom - reach;
        float hi = view.ShipTop + reach;
        float y = shot.Position.Y;
        float t1;
        float t2;
        if (MathF.Abs(v.Y) < 1e-4f)
        {
            if (y < lo || y > hi)
            {
                return -1f;
            }

            t1 = 0f;
            t2 = Horizon;
        }
        else
        {
            float a = (hi - y) / v.Y;
            float b = (lo - y) / v.Y;
            t1 = MathF.Max(0f, MathF.Min(a, b));
            t2 = MathF.Min(Horizon, MathF.Max(a, b));
        }

        if (t2 < t1)
        {
            return -1f;
        }

        float halfWidth = view.ShipHalfWidth + reach;
        const int Samples = 5;
        for (int k = 0; k < Samples; k++)
        {
            float t = t1 + ((t2 - t1) * k / (Samples - 1));
            float bx = shot.Position.X + (v.X * t);
            if (MathF.Abs(bx - ShipXAt(view, targetX, t)) < halfWidth)
            {
                return t;
            }
        }

        return -1f;
    }

    /// <summary>Whether the beam, when it strikes, covers any part of the hull of a ship heading for <paramref name="targetX"/>.</summary>
    public static bool BeamHits(FightView view, BeamSeen beam, float targetX, float margin)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (beam.TimeToStrike > Horizon)
        {
            return false;
        }

        var origin = beam.Origin + (beam.Velocity * beam.TimeToStrike);
        var d = beam.Direction;
        float shipX = ShipXAt(view, targetX, beam.TimeToStrike);
        float left = shipX - view.ShipHalfWidth - margin;
        float right = shipX + view.ShipHalfWidth + margin;
        if (MathF.Abs(d.Y) < 1e-3f)
        {
            // a level beam: it covers the hull's rows if it passes between them
            return origin.Y + beam.HalfWidth >= view.ShipBottom && origin.Y - beam.HalfWidth <= view.ShipTop
                && (d.X > 0f ? right >= origin.X : left <= origin.X);
        }

        // where the beam's centre line crosses the hull's bottom and top rows
        float xBottom = origin.X + (d.X / d.Y * (view.ShipBottom - origin.Y));
        float xTop = origin.X + (d.X / d.Y * (view.ShipTop - origin.Y));
        float spread = beam.HalfWidth / MathF.Abs(d.Y);
        float beamLeft = MathF.Min(xBottom, xTop) - spread;
        float beamRight = MathF.Max(xBottom, xTop) + spread;

        // a beam reaches only below (along its direction from) its start
        bool reaches = d.Y < 0f ? view.ShipBottom <= origin.Y : view.ShipTop >= origin.Y;
        return reaches && right >= beamLeft && left <= beamRight;
    }

    /// <summary>How much aimed firepower sits under the enemies with the ship at <paramref name="x"/>, the lowest enemies counting most.</summary>
    public static float AttackScore(FightView view, float x)
    {
        ArgumentNullException.ThrowIfNull(view);
        float score = 0f;
        foreach (var enemy in view.Enemies)
        {
            float height = enemy.Position.Y - view.FailLineY;
            float urgency = 1f + (4f * Math.Clamp((3f - height) / 3f, 0f, 1f)) + (0.5f * Math.Clamp((12f - height) / 12f, 0f, 1f));
            float reach = enemy.HalfWidth + 0.25f;
            foreach (var weapon in view.Weapons)
            {
                if (weapon.Homing)
                {
                    continue;
                }

                float d = MathF.Abs(enemy.Position.X - (x + weapon.OffsetX));
                if (d < reach)
                {
                    score += urgency * weapon.DamagePerSecond * (1f - (d / reach));
                }
            }
        }

        return score;
    }

    private static float CandidateX(FightView view, int i, int n) =>
        n == 1 ? 0f : -view.MaxX + (2f * view.MaxX * i / (n - 1));
}
