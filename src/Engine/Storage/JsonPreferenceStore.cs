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
/// A save that fails (a read-only folder, a full disk) never throws: the previous file stays as it
/// was, <see cref="SaveProblem"/> says why, and every later <see cref="Save"/> tries again.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly PreferenceTable _table = new();
    private readonly TimeProvider _timeProvider;
    private readonly string _directory;
    private readonly string _tempPath;
    private string? _saveProblem;

    /// <summary>Files larger than this are not read as a store (a preference file holds a few kilobytes).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Opens (or starts) the store kept in <paramref name="fileName"/> inside <paramref name="directory"/>, creating the directory when missing.</summary>
    /// <exception cref="DataDirectoryException">The folder cannot be made, or the file is not a file, cannot be read, or is not a store and cannot be set aside.</exception>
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
        FilePath = Path.Combine(_directory, fileName);
        _tempPath = FilePath + ".tmp";

        try
        {
            Directory.CreateDirectory(_directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(_directory, "the folder cannot be made: " + ex.Message, innerException: ex);
        }

        DeleteLeftoverTempFile();
        Load();
    }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>Why the last save failed (the file on disk is then the one saved before); null while saving works.</summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _saveProblem;
            }
        }
    }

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

    /// <summary>The file's contents as <see cref="Save"/> writes them now (the values in memory, saved or not).</summary>
    public byte[] Contents()
    {
        lock (_gate)
        {
            return PreferenceFileFormat.Write(_table.SortedEntries());
        }
    }

    /// <summary>
    /// Writes every value to the file, replacing it atomically; returns once the data is on the disk.
    /// When the file cannot be written the old one is kept, <see cref="SaveProblem"/> says why and a
    /// warning is logged (once per reason); the values stay in memory for the next attempt.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            byte[] contents = PreferenceFileFormat.Write(_table.SortedEntries());
            try
            {
                // the folder may have been cleared while the game runs; saving must not fail for the rest of the session
                Directory.CreateDirectory(_directory);
                RegularFile.WriteAtomically(FilePath, contents);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                string problem = ex.Message;
                if (problem != _saveProblem)
                {
                    Log.Warning("Progress is not being saved: \"" + FilePath + "\" cannot be written (" + problem
                        + "); the last saved file is kept and saving is tried again on the next change.");
                }

                _saveProblem = problem;
                return;
            }

            if (_saveProblem is not null)
            {
                Log.Info("Saving works again: \"" + FilePath + "\" is up to date.");
                _saveProblem = null;
            }
        }
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            throw new DataDirectoryException(FilePath, "is a folder, not the preference file");
        }

        byte[] contents;
        try
        {
            contents = RegularFile.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (InvalidDataException ex)
        {
            throw new DataDirectoryException(FilePath, "the preference file " + ex.Message, innerException: ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(FilePath, "the preference file cannot be read: " + ex.Message, innerException: ex);
        }

        try
        {
            _table.ReplaceWith(PreferenceFileFormat.Read(contents));
        }
        catch (PreferenceFormatException ex)
        {
            string movedTo;
            try
            {
                movedTo = RegularFile.MoveAside(FilePath, _timeProvider);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // starting empty would overwrite the player's file at the first save: refuse instead
                throw new DataDirectoryException(FilePath, "the preference file is not a valid store (" + ex.Message
                    + ") and cannot be set aside: " + moveError.Message, innerException: moveError);
            }

            Log.Warning("Preference file \"" + FilePath + "\" is not a valid store (" + ex.Message + "); it was moved to \""
                + movedTo + "\" and the preferences start empty.");
        }
    }

    // A temporary file can only be left by a save that was cut off before its rename; the real file
    // still holds the previous save, so the leftover is of no use. A folder or pipe of that name is
    // moved aside, or it would block every save.
    private void DeleteLeftoverTempFile()
    {
        RegularFile.ClearTemporary(_tempPath);
    }
}
