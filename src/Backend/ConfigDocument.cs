using System.Text.Json;

namespace Backend;

/// <summary>
/// The configuration document served to the game, read from a JSON file. The file is read again
/// when it changes on disk; a change that does not parse is reported and the last good document
/// stays in service, so an edit in progress never reaches a game.
/// </summary>
public sealed class ConfigDocument
{
    /// <summary>Largest configuration document served, in bytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly Action<string> _warn;
    private DateTime _readAt;
    private string _text;

    /// <summary>Reads the file; a missing or broken file is an error naming the file, line and reason.</summary>
    public ConfigDocument(string path, Action<string> warn)
    {
        Path = path;
        _warn = warn;
        _readAt = File.GetLastWriteTimeUtc(path);
        _text = Read(path);
    }

    public string Path { get; }

    /// <summary>The document's text as it is on disk (the last good version).</summary>
    public string Text
    {
        get
        {
            lock (_gate)
            {
                DateTime changed = File.GetLastWriteTimeUtc(Path);
                if (changed != _readAt)
                {
                    _readAt = changed;
                    try
                    {
                        _text = Read(Path);
                    }
                    catch (InvalidDataException ex)
                    {
                        _warn(ex.Message + " (still serving the previous version)");
                    }
                    catch (IOException ex)
                    {
                        _warn(Path + ": " + ex.Message + " (still serving the previous version)");
                    }
                }

                return _text;
            }
        }
    }

    /// <summary>The text of a configuration file, checked to be a JSON object.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not a regular file, too large or not a JSON object; the message names the file, the line and the reason.</exception>
    public static string Read(string path)
    {
        string text = BoundedFile.ReadText(path, MaxBytes, "configuration document");
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(path + ":1: the configuration document must be a JSON object");
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(path + ":" + JsonErrorText.Describe(ex), ex);
        }

        return text;
    }
}
