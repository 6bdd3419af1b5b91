using System.Globalization;

namespace Platform.FirebaseAnalytics;

/// <summary>The kind of value a <see cref="Parameter"/> holds.</summary>
public enum ParameterKind
{
    Text = 0,
    Double = 1,
    Long = 2,
}

/// <summary>One named, typed value of an analytics event: a text, a double or a signed 64-bit integer.</summary>
public readonly record struct Parameter
{
    // the double's bits or the integer: one field for both keeps the parameter small
    private readonly long _bits;

    public Parameter(string name, string? value)
    {
        Name = name;
        Kind = ParameterKind.Text;
        Text = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Double;
        _bits = BitConverter.DoubleToInt64Bits(value);
    }

    public Parameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Long;
        _bits = value;
    }

    public string Name { get; }

    public ParameterKind Kind { get; }

    /// <summary>The text value (may be null: the text is absent).</summary>
    public string? Text { get; }

    /// <summary>The double value (0 for the other kinds).</summary>
    public double Double => Kind == ParameterKind.Double ? BitConverter.Int64BitsToDouble(_bits) : 0d;

    /// <summary>The integer value (0 for the other kinds).</summary>
    public long Long => Kind == ParameterKind.Long ? _bits : 0L;

    /// <summary>The value boxed as its own type (text, double or long), for readers and tests.</summary>
    public object? Value => Kind switch
    {
        ParameterKind.Double => Double,
        ParameterKind.Long => Long,
        _ => Text,
    };

    public override string ToString() => Kind switch
    {
        ParameterKind.Double => Name + "=" + Double.ToString("R", CultureInfo.InvariantCulture),
        ParameterKind.Long => Name + "=" + Long.ToString(CultureInfo.InvariantCulture),
        _ => Name + "=\"" + Text + "\"",
    };
}
