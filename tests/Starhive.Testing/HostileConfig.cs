using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Starhive.Testing;

/// <summary>
/// Hostile variants of a configuration document: every member of its "game_config", found by
/// walking the JSON tree (so a member added to the document is covered without a word here), each
/// given in turn a null, a value of the wrong type, 0, −1, a huge number, an empty text and an
/// empty list.
/// </summary>
public static class HostileConfig
{
    public const string GameConfig = "game_config";

    public const string NullValue = "null";

    public const string WrongTypeValue = "wrong type";

    /// <summary>One member of "game_config": its path as the warnings name it ("adConfig.adLoadWatchdog.cooldown", "cpaEvents[0].value") and how to reach it.</summary>
    public sealed record Member(string Path, IReadOnlyList<object> Steps, JsonValueKind Kind);

    /// <summary>One hostile value: its name in a case's name and its JSON.</summary>
    public sealed record Value(string Name, string Json);

    /// <summary>Every member of the document's "game_config", containers before what they hold.</summary>
    /// <exception cref="InvalidOperationException">The document has no "game_config" object.</exception>
    public static IReadOnlyList<Member> Members(string document)
    {
        var root = JsonNode.Parse(document)?[GameConfig] as JsonObject
            ?? throw new InvalidOperationException("The document has no " + GameConfig + " object.");
        var members = new List<Member>();
        Walk(root, string.Empty, [], members);
        return members;
    }

    /// <summary>The hostile values for a member of that kind, each once.</summary>
    public static IReadOnlyList<Value> ValuesFor(JsonValueKind kind)
    {
        string wrongType = kind switch
        {
            JsonValueKind.Number => "\"five\"",
            JsonValueKind.String => "true",
            JsonValueKind.Array => "{\"first\":1}",
            _ => "\"yes\"",
        };
        Value[] all =
        [
            new(NullValue, "null"),
            new(WrongTypeValue, wrongType),
            new("0", "0"),
            new("-1", "-1"),
            new("1e12", "1e12"),
            new("empty text", "\"\""),
            new("empty list", "[]"),
        ];
        return [.. all.DistinctBy(v => v.Json)];
    }

    /// <summary>The document with one member of "game_config" replaced by <paramref name="json"/>, the rest as it was.</summary>
    public static string With(string document, Member member, string json)
    {
        ArgumentNullException.ThrowIfNull(member);
        var root = JsonNode.Parse(document)!.AsObject();
        JsonNode parent = root[GameConfig]!;
        for (int i = 0; i < member.Steps.Count - 1; i++)
        {
            parent = Child(parent, member.Steps[i]);
        }

        var value = JsonNode.Parse(json);
        switch (member.Steps[^1])
        {
            case string key:
                parent.AsObject()[key] = value;
                break;
            case int index:
                parent.AsArray()[index] = value;
                break;
        }

        return root.ToJsonString();
    }

    /// <summary>The text of a warning that names the member: "game_config: adConfig.adLoadWatchdog.cooldown is ".</summary>
    public static string WarningFor(Member member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return GameConfig + ": " + member.Path + " is ";
    }

    private static JsonNode Child(JsonNode node, object step) => step switch
    {
        string key => node.AsObject()[key]!,
        int index => node.AsArray()[index]!,
        _ => throw new ArgumentException("A step is a member name or a list index.", nameof(step)),
    };

    private static void Walk(JsonNode node, string path, List<object> steps, List<Member> into)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    string childPath = path.Length == 0 ? key : path + "." + key;
                    Add(child, childPath, [.. steps, key], into);
                }

                break;
            case JsonArray list:
                for (int i = 0; i < list.Count; i++)
                {
                    Add(list[i], path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", [.. steps, i], into);
                }

                break;
        }
    }

    private static void Add(JsonNode? node, string path, List<object> steps, List<Member> into)
    {
        into.Add(new Member(path, steps, node?.GetValueKind() ?? JsonValueKind.Null));
        if (node is not null)
        {
            Walk(node, path, steps, into);
        }
    }

    /// <summary>A short readable form of a document's difference, for case names: "adConfig.skipAfterAppStart = null".</summary>
    public static string Describe(Member member, Value value)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(value);
        return new StringBuilder(member.Path).Append(" = ").Append(value.Name).ToString();
    }
}
