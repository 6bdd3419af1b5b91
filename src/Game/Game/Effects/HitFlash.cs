using Engine.Rendering;
using Engine.Tweening;

namespace Game.Effects;

/// <summary>
/// The white hit flash of a group of sprites sharing one flash material: the "_Amount" float jumps
/// to 1 and eases back to 0 over <see cref="Duration"/> seconds. Ticked by its owner every frame.
/// </summary>
public sealed class HitFlash
{
    /// <summary>Length of one flash in seconds.</summary>
    public const float Duration = 0.2f;

    private readonly SpriteRenderer[] _renderers;
    private float _elapsed = -1f;

    /// <param name="renderers">The sprites that flash together.</param>
    /// <param name="prototype">The template material; its flash amount is where every sprite starts.</param>
    public HitFlash(IEnumerable<SpriteRenderer> renderers, Material? prototype)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        _renderers = [.. renderers];
        Amount = prototype?.Flash ?? 0f;
        Apply();
    }

    /// <summary>The current flash amount, 0 (none) to 1 (white).</summary>
    public float Amount { get; private set; }

    public bool IsFlashing => _elapsed >= 0f;

    public int Count => _renderers.Length;

    /// <summary>Starts a flash from full white (a running one starts over).</summary>
    public void Flash()
    {
        _elapsed = 0f;
        Amount = 1f;
        Apply();
    }

    public void Tick(float deltaTime)
    {
        if (_elapsed < 0f)
        {
            return;
        }

        _elapsed += deltaTime;
        float t = _elapsed / Duration;
        if (t >= 1f)
        {
            _elapsed = -1f;
            Amount = 0f;
        }
        else
        {
            Amount = 1f - EaseFunctions.Evaluate(Ease.OutQuad, t);
        }

        Apply();
    }

    /// <summary>Tints every sprite of the group (white for none).</summary>
    public void SetTint(Color tint)
    {
        foreach (var r in _renderers)
        {
            r.Color = tint;
        }
    }

    private void Apply()
    {
        foreach (var r in _renderers)
        {
            r.Material.Flash = Amount;
        }
    }
}
