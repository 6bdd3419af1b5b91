namespace Platform.FirebaseAnalytics;

/// <summary>One event as the analytics platform received it, with the UTC time it was logged.</summary>
public sealed record LoggedFirebaseEvent(string Name, Parameter[] Parameters, DateTime Time)
{
    /// <summary>The value of the first parameter called <paramref name="name"/> (null when there is none).</summary>
    public object? this[string name] => Array.Find(Parameters, p => p.Name == name) is { Name: not null } p ? p.Value : null;

    public bool Has(string name) => Array.Exists(Parameters, p => p.Name == name);

    public override string ToString() => Name + " {" + string.Join(", ", Parameters) + "}";
}
