/*
 * Checks the seeded generator against known first values and against the runtime's own seeded
 * Random, which must give the same numbers for the same seed. The remaining tests cover the edges
 * of Next: equal bounds, a range wider than an int, and bounds that are refused.
 */
using Utils;

namespace Game.Tests.Utils;

public class SeededRandomTests
{
    [Fact]
    public void FirstStepOfSeedOneIsTheKnownValue()
    {
        Assert.Equal(534011718, new SeededRandom(1).InternalSample());
    }

    [Fact]
    public void FirstNumberBelowHundredOfSeedZeroIsTheKnownValue()
    {
        Assert.Equal(72, new SeededRandom(0).Next(0, 100));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SequenceMatchesTheRuntimesSeededSubtractiveGenerator(int seed)
    {
        // the runtime's seeded generator implements the same variant of Knuth's method, so it
        // serves as an independent reference for long sequences and both Next forms
        var ours = new SeededRandom(seed);
        var reference = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            // Mixing the three calls on one pair of generators also checks that each form uses up
            // as many samples as the reference does; a difference would show in the next rounds.
            switch (i % 3)
            {
                case 0:
                    Assert.Equal(reference.Next(1000), ours.Next(1000));
                    break;
                case 1:
                    Assert.Equal(reference.Next(-50, 50), ours.Next(-50, 50));
                    break;
                default:
                    Assert.Equal(reference.Next(int.MaxValue), ours.Next(int.MaxValue));
                    break;
            }
        }
    }

    [Fact]
    public void EqualBoundsGiveTheBoundAndStillDrawANumber()
    {
        var rnd = new SeededRandom(3);
        Assert.Equal(5, rnd.Next(5, 5));
        var fresh = new SeededRandom(3);
        // Skips the one sample that Next(5, 5) used although its result was already certain.
        fresh.InternalSample();
        Assert.Equal(fresh.InternalSample(), rnd.InternalSample());
    }

    [Fact]
    public void RangeWiderThanInt32StaysInsideItsBounds()
    {
        var rnd = new SeededRandom(9);
        for (int i = 0; i < 1000; i++)
        {
            // The width is 4294967295, which overflows an int, so the range can't be computed in
            // 32 bits. The upper bound is exclusive, hence int.MaxValue - 1 below.
            int value = rnd.Next(int.MinValue, int.MaxValue);
            Assert.InRange(value, int.MinValue, int.MaxValue - 1);
        }
    }

    [Fact]
    public void BadBoundsAreRejected()
    {
        var rnd = new SeededRandom(1);
        // Equal bounds are allowed, but a minimum above the maximum is not, nor is a negative
        // maximum in the short form.
        Assert.Throws<ArgumentOutOfRangeException>(() => rnd.Next(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => rnd.Next(-1));
    }
}
