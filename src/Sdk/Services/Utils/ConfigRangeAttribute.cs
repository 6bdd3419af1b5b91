namespace Services.Utils;

/// <summary>
/// The values a number member of a configuration record may take; a value outside them is read as
/// the nearest one, with a warning (see <see cref="ConfigMembers"/>). On a list of numbers the
/// range holds for every entry.
/// </summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class ConfigRangeAttribute(double minimum, double maximum) : Attribute
{
    public double Minimum { get; } = minimum;

    public double Maximum { get; } = maximum;

    /// <summary>The unit named in the warning ("s" for seconds), or "".</summary>
    public string Unit { get; init; } = string.Empty;
}
