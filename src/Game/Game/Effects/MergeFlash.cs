using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Effects;

/// <summary>The ring of a merge effect: it bursts out from the merged item and fades.</summary>
public sealed class MergeFlash : Behaviour
{
    public SpriteRenderer? Ring { get; set; }

    public float Duration { get; set; } = 0.35f;

    public float EndScale { get; set; } = 1.9f;

    protected override void Start()
    {
        if (Ring is null)
        {
            return;
        }

        Ring.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        Ring.Transform.DoScale(EndScale, Duration).SetEase(Ease.OutCubic);
        Ring.DoFade(0f, Duration).SetEase(Ease.InQuad);
    }
}
