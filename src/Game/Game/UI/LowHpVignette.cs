using Engine.Objects;
using Engine.UI;
using Game.Board2;

namespace Game.UI;

/// <summary>
/// The low-hit-point warning round the screen: thin red bands along the four edges that pulse with
/// the ship's warning and are gone (drawing nothing) while it is off. Bands rather than a screen-wide
/// tint: the warning costs a few edge pixels, not a window's worth.
/// </summary>
public sealed class LowHpVignette : Behaviour
{
    /// <summary>Band opacity at the pulse's low and its high.</summary>
    public const float MinAlpha = 0.35f;
    public const float MaxAlpha = 0.8f;

    /// <summary>The ship whose warning this shows.</summary>
    public SpaceshipControl? Ship { get; set; }

    /// <summary>The object holding the bands; active only while the warning shows.</summary>
    public GameObject? Bands { get; set; }

    /// <summary>The bands, tinted together.</summary>
    public Image[] Edges { get; set; } = [];

    public bool IsShowing => Bands?.ActiveSelf == true;

    protected override void LateUpdate()
    {
        bool on = Ship is { } ship && EngineObject.IsAlive(ship) && ship.LowHpWarning;
        if (Bands is not null && Bands.ActiveSelf != on)
        {
            Bands.SetActive(on);
        }

        if (!on)
        {
            return;
        }

        float alpha = MinAlpha + ((MaxAlpha - MinAlpha) * Ship!.WarningLevel);
        var color = SpaceshipControl.WarningColor with { A = alpha };
        foreach (var edge in Edges)
        {
            edge.Color = color;
        }
    }
}
