namespace Game;

public static class GameLogicUtils
{
    /// <summary>
    /// The element at <paramref name="index"/>, or past the end the sequence continued by its last step:
    /// last + (index − length + 1) × (last − second-to-last).
    /// </summary>
    public static int GetSequenceContinued(int[] sequence, int index)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < sequence.Length)
        {
            return sequence[index];
        }

        if (sequence.Length < 2)
        {
            throw new ArgumentException("A sequence needs at least two elements to be continued past its end.", nameof(sequence));
        }

        int last = sequence[^1];
        int step = last - sequence[^2];
        return last + ((index - sequence.Length + 1) * step);
    }
}
