using System.Reflection;
using Engine.Platform;

namespace Game.Levels;

/// <summary>
/// The level texts packaged with the game, in play order. The packaged catalogue file lists one level
/// file name a line (relative to the levels folder); blank lines are skipped.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>Packaged path of the catalogue file.</summary>
    public const string CataloguePath = LevelsFolder + "catalogue.txt";

    private const string LevelsFolder = "Levels/";

    /// <summary>The packaged levels in catalogue order.</summary>
    /// <exception cref="InvalidDataException">The catalogue is missing, lists no level, or lists a file that is not packaged.</exception>
    public static TextAsset[] LoadLevels()
    {
        Assembly assembly = typeof(LevelCatalogue).Assembly;
        string catalogue = ReadResource(assembly, CataloguePath)
            ?? throw new InvalidDataException($"{CataloguePath}: the level catalogue is not packaged with the game");
        return ReadCatalogue(catalogue, CataloguePath, path => ReadResource(assembly, path));
    }

    /// <summary>
    /// Builds the level list from a catalogue text; <paramref name="readFile"/> gives the text of a
    /// packaged path, or null when there is none.
    /// </summary>
    internal static TextAsset[] ReadCatalogue(string catalogueText, string cataloguePath, Func<string, string?> readFile)
    {
        var levels = new List<TextAsset>();
        string[] lines = catalogueText.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string fileName = lines[i].Trim();
            if (fileName.Length == 0)
            {
                continue;
            }

            string path = LevelsFolder + fileName;
            string text = readFile(path)
                ?? throw new InvalidDataException($"{cataloguePath}:{i + 1}: no level file '{fileName}' is packaged (expected {path})");
            levels.Add(new TextAsset(Path.GetFileNameWithoutExtension(fileName), text, path));
        }

        if (levels.Count == 0)
        {
            throw new InvalidDataException($"{cataloguePath}: the catalogue lists no level");
        }

        return [.. levels];
    }

    /// <summary>The text of a packaged file, or null. Folder separators of either kind match.</summary>
    internal static string? ReadResource(Assembly assembly, string path)
    {
        string wanted = Normalize(path);
        string? name = Array.Find(assembly.GetManifestResourceNames(), n => Normalize(n) == wanted);
        if (name is null)
        {
            return null;
        }

        using Stream stream = assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"{path}: the packaged file cannot be opened");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string Normalize(string path) => path.Replace('\\', '/');
}
