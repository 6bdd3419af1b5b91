namespace OrvelloSpace;

/// <summary>One call on the back-end client: its method, the level (0 when none), the event name and the context or attribution text.</summary>
public sealed record OrvelloCall(string Method, int Level, string Name, string Context)
{
    /// <summary>The method with its non-empty arguments, as in LevelFail(3, {"moveCount":0}).</summary>
    public override string ToString()
    {
        var args = new List<string>(3);
        if (Level != 0)
        {
            args.Add(Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (Name.Length > 0)
        {
            args.Add(Name);
        }

        if (Context.Length > 0)
        {
            args.Add(Context);
        }

        return Method + "(" + string.Join(", ", args) + ")";
    }
}
