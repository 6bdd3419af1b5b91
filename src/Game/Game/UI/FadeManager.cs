/*
 * Animates one overlay image in both directions, with each call first killing the tweens on it so
 * that the newest fade wins.
 */
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>The full-screen black overlay for the fade-in at level start and the fade-out before a reload.</summary>
public sealed class FadeManager : Behaviour
{
    public Image? FadePanel { get; set; }

    public void FadeFromBlack(float duration)
    {
        if (FadePanel is null)
        {
            return;
        }

        FadePanel.Enabled = true;
        FadePanel.DoKill();
        FadePanel.DoFade(0f, duration);
        // Taps reach the screen beneath from the start of the fade, not only once it has cleared.
        FadePanel.RaycastTarget = false;
    }

    public void FadeToBlack(float delay, float duration, Action? completeListener)
    {
        if (FadePanel is null)
        {
            // Without an overlay the listener runs at once, ignoring the delay, so whatever waits
            // on the fade still happens.
            completeListener?.Invoke();
            return;
        }

        FadePanel.Enabled = true;
        FadePanel.RaycastTarget = true;
        FadePanel.DoKill();
        // Targeting the panel ties the whole sequence to it, so a later DoKill on the panel can
        // also stop the wait and the callback.
        var sequence = Tweens.Sequence().SetTarget(FadePanel);
        sequence.AppendInterval(delay);
        sequence.Append(FadePanel.DoFade(1f, duration));
        sequence.AppendCallback(() => completeListener?.Invoke());
    }
}
