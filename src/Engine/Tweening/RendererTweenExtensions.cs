/*
 * Builds tweens for sprite and text renderers by handing Tweens.To a getter and a setter that work
 * on the live renderer, then registering the renderer as the tween's target. The returned tweener
 * can be configured further by the caller.
 */
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Tweens of world renderers: colour, alpha and material floats. Their target is the renderer.</summary>
public static class RendererTweenExtensions
{
    public static Tweener<Color> DoColor(this SpriteRenderer renderer, Color endValue, float duration)
    {
        // Checked here so that a null fails at the call, not later inside the delegates.
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(() => renderer.Color, c => renderer.Color = c, endValue, duration).SetTarget(renderer);
    }

    /// <summary>Tweens the alpha of the colour only.</summary>
    public static Tweener<float> DoFade(this SpriteRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The setter rereads the colour on each write and replaces only A, so red, green and blue
        // changes made meanwhile survive. DoColor writes the whole colour, alpha included.
        return Tweens.To(() => renderer.Color.A, a => renderer.Color = renderer.Color with { A = a }, endAlpha, duration).SetTarget(renderer);
    }

    /// <summary>Tweens a float of the renderer's material, such as <see cref="Material.FlashProperty"/>.</summary>
    public static Tweener<float> DoMaterialFloat(this SpriteRenderer renderer, string property, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(property);
        // Material is looked up on each read and write, so the tween follows whatever material the
        // renderer returns then.
        return Tweens.To(() => renderer.Material.GetFloat(property), v => renderer.Material.SetFloat(property, v), endValue, duration)
            .SetTarget(renderer);
    }

    public static Tweener<Color> DoColor(this TextRenderer renderer, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(() => renderer.Color, c => renderer.Color = c, endValue, duration).SetTarget(renderer);
    }

    public static Tweener<float> DoFade(this TextRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(() => renderer.Color.A, a => renderer.Color = renderer.Color with { A = a }, endAlpha, duration).SetTarget(renderer);
    }
}
