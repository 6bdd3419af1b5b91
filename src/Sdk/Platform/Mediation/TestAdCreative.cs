using Engine.Rendering;

namespace Platform.Mediation;

/// <summary>The made-up game a test ad advertises; each pretend network has its own.</summary>
public sealed record TestAdCreative(string Title, string Tagline, string CallToAction, Color Sky, Color SkyGlow, Color Planet, Color Ring, Color Accent)
{
    private static readonly TestAdCreative[] Creatives =
    [
        new("NEBULA RACERS", "Drift through the rings. Beat your friends.", "PLAY FREE", new(0.09f, 0.05f, 0.22f), new(0.38f, 0.16f, 0.55f), new(0.96f, 0.55f, 0.25f), new(1f, 0.85f, 0.55f), new(0.22f, 0.82f, 0.45f)),
        new("ORBIT FARM", "Grow crops on tiny planets. Relax in space.", "INSTALL", new(0.03f, 0.14f, 0.16f), new(0.1f, 0.45f, 0.42f), new(0.45f, 0.85f, 0.4f), new(0.85f, 1f, 0.7f), new(0.98f, 0.7f, 0.16f)),
        new("PULSAR PUZZLES", "1000 levels of glowing brain teasers.", "GET IT NOW", new(0.16f, 0.04f, 0.1f), new(0.62f, 0.12f, 0.32f), new(0.35f, 0.75f, 1f), new(0.8f, 0.95f, 1f), new(0.2f, 0.62f, 1f)),
    ];

    /// <summary>The creative of a network: the one whose title starts like the network's name, otherwise one picked by the name (the same network always shows the same game).</summary>
    public static TestAdCreative For(string networkName)
    {
        string name = networkName ?? string.Empty;
        string first = name.Split('_', ' ')[0];
        foreach (var creative in Creatives)
        {
            if (first.Length > 0 && creative.Title.StartsWith(first, StringComparison.OrdinalIgnoreCase))
            {
                return creative;
            }
        }

        int hash = 0;
        foreach (char c in name)
        {
            hash = (hash * 31) + c;
        }

        return Creatives[(int)((uint)hash % Creatives.Length)];
    }
}
