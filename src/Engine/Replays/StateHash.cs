namespace Engine.Replays;

/// <summary>A 64-bit running hash of state values (FNV-1a over the value's bytes, folded per value).</summary>
public struct StateHash
{
    private const ulong Prime = 0x100000001B3UL;

    private ulong _value;

    public StateHash() => _value = 0xCBF29CE484222325UL;

    public readonly ulong Value => _value;

    public void Add(ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            _value = (_value ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }
    }

    public void Add(long value) => Add(unchecked((ulong)value));

    public void Add(int value) => Add(unchecked((ulong)(uint)value));

    public void Add(bool value) => Add(value ? 1UL : 0UL);

    /// <summary>Adds the float's bits: the same game gives the same bits, to the last digit.</summary>
    public void Add(float value) => Add(unchecked((ulong)(uint)BitConverter.SingleToInt32Bits(value)));

    public void Add(double value) => Add(unchecked((ulong)BitConverter.DoubleToInt64Bits(value)));
}
