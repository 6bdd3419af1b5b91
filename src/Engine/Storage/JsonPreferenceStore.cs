using System.Globalization;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// The preference store on disk: one JSON file (format in <see cref="PreferenceFileFormat"/>) read
/// once when the store is opened, with every value then held in memory. <see cref="Save"/> replaces
/// the file atomically — the new contents go to a temporary file in the same directory, which is
/// flushed to the disk and then renamed over the old file — so a crash or a kill at any moment leaves
/// either the previous file or the new one, never a torn one. A file that cannot be read as a store
/// is moved aside (to "prefs.corrupt-&lt;UTC time&gt;.json"), a warning naming it and the line at fault
/// goes to the console log, and the store starts empty; nothing of the bad file is lost.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly PreferenceTable _table = new();
    private readonly TimeProvider _timeProvider;
    private readonly string _directory;
    private readonly string _fileName;
    private readonly string _tempPath;

    /// <summary>Opens (or starts) the store kept in <paramref name="fileName"/> inside <paramref name="directory"/>, creating the directory when missing.</summary>
    public JsonPreferenceStore(string directory, string fileName = "prefs.json")
        : this(directory, fileName, TimeProvider.System)
    {
    }

    /// <summary>As the other constructor, with the clock that names moved-aside files.</summary>
    public JsonPreferenceStore(string directory, string fileName, TimeProvider timeProvider)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(timeProvider);
        if (Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException("The file name must not contain a directory: \"" + fileName + "\".", nameof(fileName));
        }

        _timeProvider = timeProvider;
        _directory = Path.GetFullPath(directory);
        _fileName = fileName;
        FilePath = Path.Combine(_directory, fileName);
        _tempPath = FilePath + ".tmp";

        Directory.CreateDirectory(_directory);
        DeleteLeftoverTempFile();
        Load();
    }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _table.HasKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _table.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _table.GetFloat(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _table.GetString(key, defaultValue);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _table.SetInt(key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            _table.SetFloat(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _table.SetString(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _table.Delete(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _table.Clear();
        }
    }

    /// <summary>Writes every value to the file, replacing it atomically; returns once the data is on the disk.</summary>
    public void Save()
    {
        lock (_gate)
        {
            byte[] contents = PreferenceFileFormat.Write(_table.SortedEntries());
            // the folder may have been cleared while the game runs; saving must not fail for the rest of the session
            Directory.CreateDirectory(_directory);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
        }
    }

    private void Load()
    {
        byte[] contents;
        try
        {
            contents = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return;
        }

        try
        {
            _table.ReplaceWith(PreferenceFileFormat.Read(contents));
        }
        catch (PreferenceFormatException ex)
        {
            string movedTo = MoveAside();
            Log.Warning("Preference file \"" + FilePath + "\" is not a valid store (" + ex.Message + "); it was moved to \""
                + movedTo + "\" and the preferences start empty.");
        }
    }

    /// <summary>Renames the unreadable file to a name no other file has, keeping its contents for inspection.</summary>
    private string MoveAside()
    {
        string stamp = _timeProvider.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(_fileName);
        string extension = Path.GetExtension(_fileName);
        for (int attempt = 1; ; attempt++)
        {
            string suffix = attempt == 1 ? string.Empty : "-" + attempt.ToString(CultureInfo.InvariantCulture);
            string target = Path.Combine(_directory, stem + ".corrupt-" + stamp + suffix + extension);
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && attempt < 10_000)
            {
                // another file took that name in the meantime; try the next one
            }
        }
    }

    // A temporary file can only be left by a save that was cut off before its rename; the real file
    // still holds the previous save, so the leftover is of no use.
    private void DeleteLeftoverTempFile()
    {
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // harmless: the next Save truncates it
        }
    }
}
