/*
 * Pins down the list extensions for shuffling and picking, in their three forms: with a seeded
 * generator, with a caller's range function, and with the random numbers of the running engine.
 * Expected results come from known orders, from range functions whose choice is fixed, or from a
 * second generator with the same seed that is drawn from in step. The number of draws matters as
 * much as the result, because one draw more or less shifts all that follows from the same
 * generator.
 */
using Engine;
using Game.Levels;
using Utils;
using Utils.Extensions;

namespace Game.Tests.Utils.Extensions;

public class ListExtensionsTests
{
    /// <summary>
    /// Each row holds the element count, the seed and the resulting order of 0 to count - 1. The
    /// orders depend on both the generator and the shuffle, so a change to either shows up here.
    /// </summary>
    public static TheoryData<int, int, int[]> ShuffleOrders => new()
    {
        { 7, 1, [1, 0, 4, 6, 5, 2, 3] },
        { 7, 2, [5, 3, 2, 6, 4, 0, 1] },
        { 10, 1, [2, 1, 5, 8, 7, 4, 0, 9, 3, 6] },
    };

    [Theory]
    [MemberData(nameof(ShuffleOrders))]
    public void SeededShuffleGivesTheKnownOrder(int count, int seed, int[] expected)
    {
        var positions = Enumerable.Range(0, count).ToList();
        positions.Shuffle(new SeededRandom(seed), 0);
        Assert.Equal(expected, positions);
    }

    [Fact]
    public void ShuffleDrawsOneNumberPerUnlockedPlaceAndKeepsTheLockedOnes()
    {
        var calls = new List<(int Min, int Max)>();
        var items = new[] { 10, 11, 12, 13, 14 };

        // always picks the last place, so every draw is visible in the result
        ListExtensions.Shuffle(items, (min, max) =>
        {
            calls.Add((min, max));
            return max - 1;
        }, 2);

        // With five items and two locked, places 2, 3 and 4 each draw from their own index up to
        // 5, exclusive. Place 2 swaps with 4, giving 10, 11, 14, 13, 12; place 3 swaps with 4,
        // giving 10, 11, 14, 12, 13; place 4 stays.
        Assert.Equal([(2, 5), (3, 5), (4, 5)], calls);
        Assert.Equal([10, 11, 14, 12, 13], items);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(3, 5)]
    public void ShuffleWithNothingUnlockedDrawsNothing(int count, int locked)
    {
        var items = Enumerable.Range(0, count).ToArray();
        // The range function throws, so a single draw fails the test. The row 3, 5 shows that more
        // locked places than items is accepted.
        ListExtensions.Shuffle(items, (_, _) => throw new InvalidOperationException("no number may be drawn"), locked);
        Assert.Equal(Enumerable.Range(0, count), items);
    }

    [Fact]
    public void SeededShuffleOfOneElementStillDrawsANumber()
    {
        var rnd = new SeededRandom(4);
        new List<string> { "only" }.Shuffle(rnd);

        var fresh = new SeededRandom(4);
        // Stands for the one draw the shuffle made. Had the shuffle skipped it because there is
        // nothing to move, the two generators would be one step apart below.
        fresh.Next(1);
        Assert.Equal(fresh.Next(1000), rnd.Next(1000));
    }

    [Fact]
    public void NegativeLockedCountIsRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new[] { 1, 2 }.Shuffle(new SeededRandom(1), -1));
    }

    [Fact]
    public void SeededPicksFollowTheGenerator()
    {
        string[] words = ["a", "b", "c", "d", "e", "f"];
        var rnd = new SeededRandom(11);
        var reference = new SeededRandom(11);
        for (int i = 0; i < 20; i++)
        {
            // Each pick must cost exactly one draw of Next(length), or the two generators drift
            // apart and later rounds fail.
            Assert.Equal(words[reference.Next(words.Length)], words.Random(rnd));
            Assert.Equal(reference.Next(words.Length), words.RandomIndex(rnd));
        }
    }

    [Fact]
    public void PicksFromAnEmptyListGiveTheEmptyValue()
    {
        var rnd = new SeededRandom(1);
        // An empty list gives the element type's default, Red for this enum and null for a string,
        // while an index pick gives -1.
        Assert.Equal(EnemyType.Red, Array.Empty<EnemyType>().Random(rnd));
        Assert.Null(new List<string>().Random(rnd));
        Assert.Equal(-1, new List<string>().RandomIndex(rnd));

        // the engine forms draw nothing either, so they need no running engine here
        Assert.Equal(EnemyType.Red, Array.Empty<EnemyType>().Random());
        Assert.Equal(-1, Array.Empty<int>().RandomIndex());
        Array.Empty<int>().Shuffle();
    }

    [Fact]
    public void EngineFormsDrawFromTheRunningEngine()
    {
        string folder = Path.Combine(Path.GetTempPath(), "starhive-random-" + Guid.NewGuid().ToString("N"));
        try
        {
            new EngineContext(new EngineOptions { Seed = 5, DataDirectory = folder }).MakeCurrent();
            var shuffled = Enumerable.Range(0, 20).ToList();
            shuffled.Shuffle(1);
            int index = shuffled.RandomIndex();
            int element = shuffled.Random();

            // The reference repeats the draws in the order used above: shuffle, index, element.
            // Another order would compare unrelated numbers.
            var reference = new EngineRandom(5);
            var expected = Enumerable.Range(0, 20).ToList();
            ListExtensions.Shuffle(expected, reference.Range, 1);
            Assert.Equal(expected, shuffled);
            Assert.Equal(0, shuffled[0]);
            Assert.Equal(reference.Range(0, 20), index);
            Assert.Equal(expected[reference.Range(0, 20)], element);
        }
        finally
        {
            EngineContext.ClearCurrent();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void EngineFormsUseTheGivenRange()
    {
        int[] items = [5, 6, 7];
        // The upper bound passed in is the list's length, exclusive: max - 1 is 2, which picks 7.
        Assert.Equal(7, ListExtensions.Random(items, (_, max) => max - 1));
        Assert.Equal(0, ListExtensions.RandomIndex(items, (min, _) => min));
    }
}
