using Engine;

namespace Utils.Extensions;

/// <summary>
/// Shuffling and random picking on any indexable list. The forms that take a <see cref="SeededRandom"/>
/// repeat exactly for the same seed; the others draw from the engine's random generator
/// (<see cref="EngineRandom.Current"/>), which needs a running engine.
/// </summary>
public static class ListExtensions
{
    // reads the engine's generator only when a number is drawn, so empty lists need no engine
    private static readonly Func<int, int, int> EngineRange = static (min, max) => EngineRandom.Current.Range(min, max);

    /// <summary>
    /// Shuffles in place, leaving the first <paramref name="lockedElementsAtStart"/> elements where they are.
    /// Draws exactly one number for every unlocked element, in ascending order of position.
    /// </summary>
    public static void Shuffle<T>(this IList<T> collection, SeededRandom rnd, int lockedElementsAtStart = 0)
    {
        ArgumentNullException.ThrowIfNull(rnd);
        Shuffle(collection, rnd.Next, lockedElementsAtStart);
    }

    /// <summary>As the seeded form, drawing from the engine's random generator.</summary>
    public static void Shuffle<T>(this IList<T> collection, int lockedElementsAtStart = 0) =>
        Shuffle(collection, EngineRange, lockedElementsAtStart);

    /// <summary>A random element; the type's default (null, or an enumeration's zero value) when the list is empty.</summary>
    public static T? Random<T>(this IList<T> array, SeededRandom rnd)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(rnd);
        return array.Count == 0 ? default : array[rnd.Next(array.Count)];
    }

    /// <summary>As the seeded form, drawing from the engine's random generator.</summary>
    public static T? Random<T>(this IList<T> array) => Random(array, EngineRange);

    /// <summary>A random index of the list, or −1 when it is empty.</summary>
    public static int RandomIndex<T>(this IList<T> list, SeededRandom rnd)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(rnd);
        return list.Count == 0 ? -1 : rnd.Next(list.Count);
    }

    /// <summary>As the seeded form, drawing from the engine's random generator.</summary>
    public static int RandomIndex<T>(this IList<T> list) => RandomIndex(list, EngineRange);

    /// <summary>The shuffle itself; <paramref name="range"/> returns an integer in [min, max).</summary>
    internal static void Shuffle<T>(IList<T> collection, Func<int, int, int> range, int lockedElementsAtStart)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentOutOfRangeException.ThrowIfNegative(lockedElementsAtStart);
        int count = collection.Count;
        for (int i = lockedElementsAtStart; i < count; i++)
        {
            int j = range(i, count);
            (collection[i], collection[j]) = (collection[j], collection[i]);
        }
    }

    internal static T? Random<T>(IList<T> array, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.Count == 0 ? default : array[range(0, array.Count)];
    }

    internal static int RandomIndex<T>(IList<T> list, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? -1 : range(0, list.Count);
    }
}
