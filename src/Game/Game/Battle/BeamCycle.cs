using Engine.Physics;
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
/// time, strikes once, then flickers out. The owner moves the beam while it charges, and removes it
/// when <see cref="Run"/> says it is done.
/// </summary>
internal struct BeamCycle
{
    /// <summary>Room for the colliders one strike can find, shared by every beam; hits beyond it are ignored.</summary>
    public const int HitsBufferSize = 64;

    public bool Preparing;
    public float Elapsed;

    /// <summary>Starts the beam's charge: shown uncharged in its colour, without the blast.</summary>
    public void Begin(IChargedBeam beam, Color color)
    {
        Restart();
        ShowUncharged(beam.Visuals, beam.Blast, color);
    }

    /// <summary>Runs the beam on by a frame, striking once the charge is full; true when it has flickered out and is to be removed.</summary>
    public bool Run(IChargedBeam beam, float dt)
    {
        switch (Advance(dt, beam.Timeout, beam.Visuals, beam.Blast))
        {
            case BeamStep.Strike:
                Strike(beam);
                return false;
            case BeamStep.Done:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Ends the charge and strikes the colliders on the characters' layer along the beam's area, in
    /// the order they are found, until one hit ends the strike.
    /// </summary>
    public void Strike(IChargedBeam beam)
    {
        BeginStrike(beam.Visuals, beam.Blast);
        var area = beam.Area;
        if (area is null)
        {
            return;
        }

        var buffer = StrikeHits.Current(HitsBufferSize);
        int n = area.Overlap(new ContactFilter2D(Layers.MaskOf(Layers.Characters), true), buffer);
        for (int i = 0; i < n; i++)
        {
            if (!beam.Hit(buffer[i]))
            {
                break;
            }
        }

        Array.Clear(buffer, 0, n);
    }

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
