using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI components: colours, alpha, fill, size and anchored position. Their target is the component.</summary>
public static class UiTweenExtensions
{
    /// <summary>Tweens the colour of an image or a label.</summary>
    public static Tweener<Color> DoColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the alpha of an image's or a label's colour.</summary>
    public static Tweener<float> DoFade(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, endAlpha, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the fill amount (0 to 1).</summary>
    public static Tweener<float> DoFillAmount(this Image image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(() => image.FillAmount, f => image.FillAmount = f, endValue, duration).SetTarget(image);
    }

    /// <summary>Tweens the alpha of a whole UI subtree.</summary>
    public static Tweener<float> DoFade(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
    }

    /// <summary>Tweens the width (the size delta's x), keeping the height.</summary>
    public static Tweener<float> DoWidth(this RectTransform rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.Width, w => rect.Width = w, endValue, duration).SetTarget(rect);
    }

    /// <summary>Tweens the height (the size delta's y), keeping the width.</summary>
    public static Tweener<float> DoHeight(this RectTransform rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.Height, h => rect.Height = h, endValue, duration).SetTarget(rect);
    }

    public static Tweener<Vector2> DoSizeDelta(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.SizeDelta, s => rect.SizeDelta = s, endValue, duration).SetTarget(rect);
    }

    /// <summary>Moves the anchored position (the transform's local x and y).</summary>
    public static Tweener<Vector2> DoAnchorPos(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, endValue, duration).SetTarget(rect);
    }

    public static Tweener<float> DoAnchorPosX(this RectTransform rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, endValue, duration)
            .SetTarget(rect);
    }

    public static Tweener<float> DoAnchorPosY(this RectTransform rect, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, endValue, duration)
            .SetTarget(rect);
    }
}
