using Engine.Rendering;
using Game.Effects;

namespace Game.Battle;

/// <summary>Where a charged beam is in its life, as told by <see cref="BeamCycle.Advance"/>.</summary>
internal enum BeamStep
{
    Charging,
    Strike,
    Flickering,
    Done,
}

/// <summary>
/// The life of a charged beam, the player's and the enemies' alike: it fades in over its charge
/// time, strikes once, then flickers out. The owner moves the beam while it charges, deals the damage
/// on <see cref="BeamStep.Strike"/> and removes it on <see cref="BeamStep.Done"/>.
/// </summary>
internal struct BeamCycle
{
    public bool Preparing;
    public float Elapsed;

    public void Restart()
    {
        Preparing = true;
        Elapsed = 0f;
    }

    /// <summary>Runs the cycle on by a frame and shows it on the beam's sprites.</summary>
    public BeamStep Advance(float dt, float timeout, SpriteRenderer? visuals, SpriteRenderer? blast)
    {
        Elapsed += dt;
        if (Preparing)
        {
            SetAlpha(visuals, timeout <= 0f ? 1f : Math.Clamp(Elapsed / timeout, 0f, 1f));
            return Elapsed >= timeout ? BeamStep.Strike : BeamStep.Charging;
        }

        float alpha = BeamFlicker.Alpha(Elapsed);
        SetAlpha(visuals, alpha);
        SetAlpha(blast, alpha);
        return Elapsed >= BeamFlicker.Duration ? BeamStep.Done : BeamStep.Flickering;
    }

    /// <summary>Ends the charge: the beam and its blast show fully and the flicker starts from here.</summary>
    public void BeginStrike(SpriteRenderer? visuals, SpriteRenderer? blast)
    {
        Preparing = false;
        Elapsed = 0f;
        SetAlpha(visuals, 1f);
        if (blast is not null)
        {
            blast.Enabled = true;
            SetAlpha(blast, 1f);
        }
    }

    /// <summary>Shows the beam uncharged in its colour, without the blast.</summary>
    public static void ShowUncharged(SpriteRenderer? visuals, SpriteRenderer? blast, Color color)
    {
        if (visuals is not null)
        {
            visuals.Color = color with { A = 0f };
        }

        if (blast is not null)
        {
            blast.Enabled = false;
        }
    }

    public static void SetAlpha(SpriteRenderer? renderer, float alpha)
    {
        if (renderer is not null)
        {
            renderer.Color = renderer.Color with { A = alpha };
        }
    }
}
