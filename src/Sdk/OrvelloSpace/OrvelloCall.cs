namespace OrvelloSpace;

/// <summary>One call on the back-end client: its method, the level (0 when none), the event name and the context or attribution text.</summary>
public sealed record OrvelloCall(string Method, int Level, string Name, string Context)
{
    public override string ToString() => Method + "(" + (Level != 0 ? Level + ", " : string.Empty) + Name + (Context.Length > 0 ? ", " + Context : string.Empty) + ")";
}
