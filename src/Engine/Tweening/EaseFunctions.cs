/*
 * Turns linear tween progress into eased progress. Evaluate answers the two ends itself and passes
 * what lies strictly between to EvaluateInside, which picks the formula in double precision; the
 * power and bounce families share small helpers. Results can leave 0..1 between the ends, as the
 * Back and Elastic curves do.
 */
namespace Engine.Tweening;

/// <summary>
/// The formulas of the <see cref="Ease"/> curves. Pure functions of the linear progress
/// <c>t</c>, which is clamped to 0..1; every curve gives exactly 0 at 0 and exactly 1 at 1.
/// Back curves overshoot by the classic 1.70158 (about 10 %); elastic curves swing with a period
/// of a third (In/Out) or 0.45 (InOut) of the duration; bounce curves make four bounces.
/// </summary>
public static class EaseFunctions
{
    /// <summary>The overshoot of the Back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    private const double Overshoot = BackOvershoot;
    /// <summary>
    /// About 2.595; the larger overshoot makes up for each half of InOutBack being squeezed into
    /// half the height.
    /// </summary>
    private const double OvershootInOut = Overshoot * 1.525;
    /// <summary>
    /// An angular factor in radians, not a duration: multiplied by 10t, it completes one swing each
    /// 0.3 of t.
    /// </summary>
    private const double ElasticPeriod = 2.0 * Math.PI / 3.0;
    /// <summary>
    /// Multiplied by 20t, this completes one swing each 0.225 of t.
    /// </summary>
    private const double ElasticPeriodInOut = 2.0 * Math.PI / 4.5;

    /// <summary>The eased progress of <paramref name="ease"/> at linear progress <paramref name="t"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation because NaN fails every comparison. The ends need fixed answers:
        // the InExpo formula at 0 would give 2^-10, about 0.001. An unknown ease therefore throws
        // only for progress strictly between 0 and 1.
        if (!(t > 0f))
        {
            return 0f; // also NaN
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return (float)EvaluateInside(ease, t);
    }

    /// <summary>
    /// Expects t strictly between 0 and 1. InOut curves switch at 0.5, playing the In shape at half
    /// size and then the Out shape. InBounce is OutBounce turned about the centre: at 0.5 it gives
    /// 1 - 0.765625 = 0.234375.
    /// </summary>
    private static double EvaluateInside(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1.0 - Math.Cos(t * Math.PI / 2.0),
        Ease.OutSine => Math.Sin(t * Math.PI / 2.0),
        Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1.0) / 2.0,
        Ease.InQuad => InPower(t, 2),
        Ease.OutQuad => OutPower(t, 2),
        Ease.InOutQuad => InOutPower(t, 2),
        Ease.InCubic => InPower(t, 3),
        Ease.OutCubic => OutPower(t, 3),
        Ease.InOutCubic => InOutPower(t, 3),
        Ease.InQuart => InPower(t, 4),
        Ease.OutQuart => OutPower(t, 4),
        Ease.InOutQuart => InOutPower(t, 4),
        Ease.InQuint => InPower(t, 5),
        Ease.OutQuint => OutPower(t, 5),
        Ease.InOutQuint => InOutPower(t, 5),
        Ease.InExpo => Math.Pow(2.0, (10.0 * t) - 10.0),
        Ease.OutExpo => 1.0 - Math.Pow(2.0, -10.0 * t),
        Ease.InOutExpo => t < 0.5
            ? Math.Pow(2.0, (20.0 * t) - 10.0) / 2.0
            : (2.0 - Math.Pow(2.0, (-20.0 * t) + 10.0)) / 2.0,
        Ease.InCirc => 1.0 - Math.Sqrt(1.0 - (t * t)),
        Ease.OutCirc => Math.Sqrt(1.0 - ((t - 1.0) * (t - 1.0))),
        Ease.InOutCirc => t < 0.5
            ? (1.0 - Math.Sqrt(1.0 - (4.0 * t * t))) / 2.0
            : (Math.Sqrt(1.0 - Math.Pow((-2.0 * t) + 2.0, 2.0)) + 1.0) / 2.0,
        Ease.InElastic => -Math.Pow(2.0, (10.0 * t) - 10.0) * Math.Sin(((10.0 * t) - 10.75) * ElasticPeriod),
        Ease.OutElastic => (Math.Pow(2.0, -10.0 * t) * Math.Sin(((10.0 * t) - 0.75) * ElasticPeriod)) + 1.0,
        Ease.InOutElastic => t < 0.5
            ? -(Math.Pow(2.0, (20.0 * t) - 10.0) * Math.Sin(((20.0 * t) - 11.125) * ElasticPeriodInOut)) / 2.0
            : (Math.Pow(2.0, (-20.0 * t) + 10.0) * Math.Sin(((20.0 * t) - 11.125) * ElasticPeriodInOut) / 2.0) + 1.0,
        Ease.InBack => ((Overshoot + 1.0) * t * t * t) - (Overshoot * t * t),
        Ease.OutBack => 1.0 + ((Overshoot + 1.0) * Math.Pow(t - 1.0, 3.0)) + (Overshoot * Math.Pow(t - 1.0, 2.0)),
        Ease.InOutBack => t < 0.5
            ? Math.Pow(2.0 * t, 2.0) * ((((OvershootInOut + 1.0) * 2.0 * t) - OvershootInOut)) / 2.0
            : ((Math.Pow((2.0 * t) - 2.0, 2.0) * (((OvershootInOut + 1.0) * ((t * 2.0) - 2.0)) + OvershootInOut)) + 2.0) / 2.0,
        Ease.InBounce => 1.0 - OutBounce(1.0 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5
            ? (1.0 - OutBounce(1.0 - (2.0 * t))) / 2.0
            : (1.0 + OutBounce((2.0 * t) - 1.0)) / 2.0,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
    };

    private static double InPower(double t, int power) => Math.Pow(t, power);

    /// <summary>
    /// InPower turned about the centre: for power 3 at 0.5, InPower gives 0.125 and this gives
    /// 0.875.
    /// </summary>
    private static double OutPower(double t, int power) => 1.0 - Math.Pow(1.0 - t, power);

    /// <summary>
    /// The factor 2^(power-1) makes both halves meet at 0.5. For power 2, 0.25 gives 0.125 and 0.75
    /// gives 0.875.
    /// </summary>
    private static double InOutPower(double t, int power) => t < 0.5
        ? Math.Pow(2.0, power - 1) * Math.Pow(t, power)
        : 1.0 - (Math.Pow((-2.0 * t) + 2.0, power) / 2.0);

    /// <summary>Four bounces of decreasing height: parabolas between 0, 1/2.75, 2/2.75, 2.5/2.75 and 1.</summary>
    private static double OutBounce(double t)
    {
        // Equals 2.75 squared, so the first parabola reaches exactly 1 at t = 1/2.75.
        const double n = 7.5625;
        const double d = 2.75;
        if (t < 1.0 / d)
        {
            return n * t * t;
        }

        if (t < 2.0 / d)
        {
            // Shifts t to the middle of this bounce, where the curve is lowest; the added constant
            // is that low point, chosen so the arc touches 1 at both edges. For t = 0.5 the
            // shifted value is about -0.04545, giving 0.015625 + 0.75 = 0.765625.
            t -= 1.5 / d;
            return (n * t * t) + 0.75;
        }

        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return (n * t * t) + 0.9375;
        }

        t -= 2.625 / d;
        return (n * t * t) + 0.984375;
    }
}
