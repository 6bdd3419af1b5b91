using Engine.Tweening;

namespace Game.Effects;

/// <summary>
/// The flicker of a beam as it strikes: the alpha goes from 1 to 0 over 0.05 s (InOutQuart),
/// five cycles back and forth, 0.25 s in all, ending at 0.
/// </summary>
internal static class BeamFlicker
{
    public const float CycleDuration = 0.05f;
    public const int Cycles = 5;
    public const float Duration = CycleDuration * Cycles;

    /// <summary>The alpha <paramref name="elapsed"/> seconds into the flicker.</summary>
    public static float Alpha(float elapsed)
    {
        if (elapsed >= Duration)
        {
            return 0f;
        }

        int cycle = Math.Max(0, (int)(elapsed / CycleDuration));
        float t = (elapsed - (cycle * CycleDuration)) / CycleDuration;
        float e = EaseFunctions.Evaluate(Ease.InOutQuart, t);
        return cycle % 2 == 0 ? 1f - e : e;
    }
}
