/*
 * Checks the easing curves by properties that hold for whole families and by single values for
 * individual curves. Tests fed by AllEases take each member of the enum and pick the ones they
 * apply to by name, so an Ease name has to keep its "In", "Out" or "InOut" prefix. Fixed ends,
 * symmetry and mirroring tie the curves to one another, and KnownValues anchors them to numbers.
 * The punch curve at the end is different: it starts and finishes at 0.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseFunctionsTests
{
    /// <summary>
    /// Sets how far the back curves overshoot. InBack is (C1 + 1)t³ - C1·t², which at 0.5 gives
    /// about 0.3377 - 0.4254 = -0.0877.
    /// </summary>
    private const double C1 = 1.70158;

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    /// <summary>Values at 0.25 and 0.5 worked out by hand from the curves' definitions.</summary>
    public static TheoryData<Ease, float, double> KnownValues() => new()
    {
        { Ease.Linear, 0.25f, 0.25 },
        { Ease.InSine, 0.5f, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, 0.5f, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 0.25f, (1 - Math.Cos(Math.PI / 4)) / 2 },
        { Ease.InQuad, 0.25f, 0.0625 },
        { Ease.OutQuad, 0.25f, 0.4375 },
        { Ease.InOutQuad, 0.25f, 0.125 },
        { Ease.InCubic, 0.5f, 0.125 },
        { Ease.OutCubic, 0.5f, 0.875 },
        { Ease.InOutCubic, 0.25f, 0.0625 },
        { Ease.InQuart, 0.5f, 0.0625 },
        { Ease.OutQuart, 0.5f, 0.9375 },
        { Ease.InOutQuart, 0.25f, 0.03125 },
        { Ease.InQuint, 0.5f, 0.03125 },
        { Ease.OutQuint, 0.5f, 0.96875 },
        { Ease.InOutQuint, 0.25f, 0.015625 },
        { Ease.InExpo, 0.5f, 0.03125 },
        { Ease.OutExpo, 0.5f, 0.96875 },
        { Ease.InOutExpo, 0.25f, 0.015625 },
        { Ease.InCirc, 0.5f, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, 0.5f, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 0.25f, (1 - Math.Sqrt(0.75)) / 2 },
        { Ease.InElastic, 0.5f, -0.015625 },
        { Ease.OutElastic, 0.5f, 1.015625 },
        { Ease.InBack, 0.5f, ((C1 + 1) * 0.125) - (C1 * 0.25) },
        { Ease.OutBack, 0.5f, 1 - ((C1 + 1) * 0.125) + (C1 * 0.25) },
        { Ease.OutBounce, 0.5f, 0.765625 },
        { Ease.InBounce, 0.5f, 0.234375 },
        { Ease.OutBounce, 0.25f, 7.5625 * 0.0625 },
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EndpointsAreExactAndOutsideValuesClamp(Ease ease)
    {
        // Compared without tolerance. A bare formula can miss the ends: an exponential 2^(10t -
        // 10) gives about 0.001 at 0, so the ends need exact handling.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        // NaN fails every ordinary comparison and could slip through a plain range check; it has
        // to come out as 0.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The last argument allows for float rounding by comparing to five decimal places.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownValues))]
    public void KnownValuesOfTheCurves(Ease ease, float t, double expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void InOutCurvesPassTheMiddleAndArePointSymmetric(Ease ease)
    {
        // Rows for other eases return here and pass without checking anything.
        if (!ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
        {
            return;
        }

        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 5);
        foreach (float t in new[] { 0.1f, 0.25f, 0.4f })
        {
            // Symmetry about the point (0.5, 0.5): InOutQuad gives 0.125 at 0.25 and 0.875 at
            // 0.75, which add up to 1.
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, 1f - t), EaseFunctions.Evaluate(ease, t), 5);
        }
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void InCurvesMirrorTheirOutCurves(Ease ease)
    {
        string name = ease.ToString();
        // "InOut" names also start with "In", so they have to be excluded separately.
        if (!name.StartsWith("In", StringComparison.Ordinal) || name.StartsWith("InOut", StringComparison.Ordinal))
        {
            return;
        }

        // Cuts off "In", so "InQuad" becomes "OutQuad". An In curve without a partner makes
        // Enum.Parse throw and fails the test.
        var outEase = Enum.Parse<Ease>("Out" + name[2..]);
        foreach (float t in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
        {
            // For example, InQuad at 0.25 is 0.0625, and OutQuad at 0.75 is 0.9375.
            Assert.Equal(1f - EaseFunctions.Evaluate(outEase, 1f - t), EaseFunctions.Evaluate(ease, t), 5);
        }
    }

    [Fact]
    public void BackAndElasticCurvesOvershootWhileSteadyCurvesStayInRange()
    {
        // The InOut curves stand in both lists because they leave the range at both ends.
        var overshooting = new[] { Ease.OutBack, Ease.InOutBack, Ease.OutElastic, Ease.InOutElastic };
        var undershooting = new[] { Ease.InBack, Ease.InOutBack, Ease.InElastic, Ease.InOutElastic };
        // Samples 0, 0.01 and so on up to 1. A peak between two samples is slightly underrated,
        // which the range for OutBack below leaves room for.
        float Max(Ease e) => Enumerable.Range(0, 101).Max(i => EaseFunctions.Evaluate(e, i / 100f));
        float Min(Ease e) => Enumerable.Range(0, 101).Min(i => EaseFunctions.Evaluate(e, i / 100f));

        Assert.All(overshooting, e => Assert.True(Max(e) > 1f, e + " should go above 1"));
        Assert.All(undershooting, e => Assert.True(Min(e) < 0f, e + " should go below 0"));
        Assert.InRange(Max(Ease.OutBack), 1.09f, 1.11f); // the classic 10 % overshoot

        // Chosen by exclusion, so the bounce curves belong here, and so does a new ease unless its
        // name contains "Back" or "Elastic".
        var steady = Enum.GetValues<Ease>().Where(e => !e.ToString().Contains("Back", StringComparison.Ordinal)
            && !e.ToString().Contains("Elastic", StringComparison.Ordinal));
        Assert.All(steady, e =>
        {
            Assert.InRange(Min(e), 0f, 1f);
            Assert.InRange(Max(e), 0f, 1f);
        });
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 0f)]
    public void PunchCurveDecaysToNothingAndSwingsBackByTheElasticity(int vibrato, float elasticity)
    {
        Assert.Equal(0f, PunchCurve.Evaluate(0f, vibrato, elasticity));
        Assert.Equal(0f, PunchCurve.Evaluate(1f, vibrato, elasticity));

        // a quarter vibration in: full swing out, scaled by what is left of the amplitude
        float peak = 1f / (4f * vibrato);
        // With vibrato 10 the peak lies at 1/40 = 0.025 and reaches 0.975.
        Assert.Equal(1f - peak, PunchCurve.Evaluate(peak, vibrato, elasticity), 4);

        // three quarters in: the swing back past the start
        float back = 3f / (4f * vibrato);
        // With vibrato 3 and elasticity 0.5 this is at 3/12 = 0.25, where 0.75 of the amplitude is
        // left, giving -0.375. With elasticity 0 there is no swing back.
        Assert.Equal(-(1f - back) * elasticity, PunchCurve.Evaluate(back, vibrato, elasticity), 4);
    }
}
