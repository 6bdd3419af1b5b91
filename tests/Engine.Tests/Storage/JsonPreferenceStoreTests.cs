/*
 * Exercises the JSON preference store through real files in a temporary directory. Round-trip
 * tests write through Save, which builds a store, changes it and saves it, then read through
 * Reopen, whose new instance can only know what reached the disk. Load tests instead put bytes at
 * prefs.json first and watch what a new store makes of them. Loading happens in the store's
 * constructor, so a test that checks log output has to call CaptureLog before it builds the store.
 */
using System.Text;
using Engine.Platform;
using Engine.Storage;
using Starhive.Testing;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class JsonPreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so theory rows never share a
    /// directory or see each other's files.
    /// </summary>
    private readonly TempDirectory _directory = new();
    /// <summary>
    /// Stays null in tests that don't capture the log; CaptureLog creates it on first use.
    /// </summary>
    private TestEngine? _engine;

    /// <summary>
    /// Keys that need escaping or lie outside ASCII. The test appends a suffix to each, so "plain"
    /// is stored as "plain/int", "plain/float" and "plain/string".
    /// </summary>
    public static TheoryData<string> Keys => ["", "plain", "with \"quotes\" and \\ backslash", "ключ ✓ 🚀", "line\nbreak", "<tag>&amp;'"];

    /// <summary>
    /// Values where a text round trip can lose something: the sign of -0f, the last digits of 1f /
    /// 3f, and subnormals such as 1e-40f. The literal 16777217f is 2^24 + 1, which a float cannot
    /// hold, so it is already 16777216 here. NaN and the infinities have no JSON number form and
    /// must be written another way.
    /// </summary>
    public static TheoryData<float> Floats =>
    [
        0f, -0f, 0.1f, 1f / 3f, -2.5f, 16777217f, 123456.789f, float.Epsilon, 1e-40f,
        float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    /// <summary>
    /// Text that strains the writer's escaping: JSON forbids raw control characters such as U+0001
    /// inside a string, and the rocket takes a surrogate pair in UTF-16.
    /// </summary>
    public static TheoryData<string> Strings =>
        ["", " ", "plain", "quote \" backslash \\ slash /", "tab\t newline\n return\r", "\u0001\u001f", "ünïcödé ✓ 🚀", "</script><!--", new string('x', 10_000)];

    public void Dispose()
    {
        _engine?.Dispose();
        _directory.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntSurvivesANewStore(int value)
    {
        Save(store => store.SetInt("value", value));

        // The default 12345 matches none of the rows, so a lost key cannot pass for a stored
        // value.
        Assert.Equal(value, Reopen().GetInt("value", 12345));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatSurvivesANewStoreBitForBit(float value)
    {
        Save(store => store.SetFloat("value", value));

        float read = Reopen().GetFloat("value", 12345f);
        // Compares bits because 0f and -0f are equal as floats, although their bits are 0x00000000
        // and 0x80000000; a lost sign would otherwise go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringSurvivesANewStore(string value)
    {
        Save(store => store.SetString("value", value));

        Assert.Equal(value, Reopen().GetString("value", "missing"));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void AnyKeySurvivesANewStoreWithItsType(string key)
    {
        Save(store =>
        {
            // The same seven is stored in three types, so a type lost on disk would show up below
            // as a converted 7 instead of the default -1.
            store.SetInt(key + "/int", 7);
            store.SetFloat(key + "/float", 7f);
            store.SetString(key + "/string", "7");
        });

        var reopened = Reopen();
        Assert.Equal(7, reopened.GetInt(key + "/int", -1));
        // Reading a key as another type gives the caller's default and converts nothing, even
        // where 7 would fit both types.
        Assert.Equal(-1f, reopened.GetFloat(key + "/int", -1f));
        Assert.Equal(7f, reopened.GetFloat(key + "/float", -1f));
        Assert.Equal(-1, reopened.GetInt(key + "/float", -1));
        Assert.Equal("7", reopened.GetString(key + "/string", "-"));
        Assert.Equal(-1, reopened.GetInt(key + "/string", -1));
    }

    [Fact]
    public void FileIsReadableJsonWithTheTypeOfEveryValue()
    {
        Save(store =>
        {
            store.SetString("Name", "Ada ✓");
            store.SetInt("Level", 3);
            store.SetFloat("Volume", 0.75f);
            store.SetFloat("Broken", float.NaN);
        });

        // The entries are set as Name, Level, Volume, Broken but expected in key order, so the
        // file's layout does not depend on the order of writes. NaN becomes a JSON string because
        // JSON has no number for it, and the check mark stays unescaped. The blank line before the
        // closing quotes stands for the newline that ends the file.
        string expected = """
            {
              "version": 1,
              "values": {
                "Broken": {
                  "type": "float",
                  "value": "NaN"
                },
                "Level": {
                  "type": "int",
                  "value": 3
                },
                "Name": {
                  "type": "string",
                  "value": "Ada ✓"
                },
                "Volume": {
                  "type": "float",
                  "value": 0.75
                }
              }
            }

            """;
        // The raw literal carries the line endings of the source checkout, so they are turned into
        // "\n", which the store has to write on every platform.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(_directory.File("prefs.json")));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        // Keeps hold of the store instead of using the Save helper, so that the changes made after
        // Save() exist only in memory.
        var store = new JsonPreferenceStore(_directory.Path);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.SetInt("b", 3);

        var reopened = Reopen();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void DeleteKeyThenSaveRemovesTheKeyFromDisk()
    {
        Save(store =>
        {
            store.SetInt("gone", 1);
            store.SetString("kept", "yes");
        });

        // This second store first loads the file written above, so the deletion acts on loaded
        // data and "kept" has to be carried over into the rewritten file.
        Save(store => store.DeleteKey("gone"));

        var reopened = Reopen();
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("yes", reopened.GetString("kept"));
    }

    [Fact]
    public void DeleteAllThenSaveLeavesAnEmptyStoreOnDisk()
    {
        Save(store =>
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
        });

        Save(store => store.DeleteAll());

        var reopened = Reopen();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        // Saving an empty store still writes a file; it does not delete the old one.
        Assert.True(File.Exists(_directory.File("prefs.json")));
    }

    [Fact]
    public void MissingDirectoryIsCreated()
    {
        // Both "a" and "b" are missing, so the store has to create a chain of directories, not
        // just the last one.
        string nested = Path.Combine(_directory.Path, "a", "b");

        var store = new JsonPreferenceStore(nested, "settings.json");
        store.SetInt("k", 5);
        store.Save();

        Assert.True(File.Exists(Path.Combine(nested, "settings.json")));
        Assert.Equal(5, new JsonPreferenceStore(nested, "settings.json").GetInt("k"));
    }

    [Fact]
    public void LeftoverTempFileFromACutOffSaveIsIgnoredAndRemoved()
    {
        Save(store => store.SetInt("k", 1));
        // Half an entry, as an interrupted write would leave it, next to a complete prefs.json.
        // The store has to read the complete file and discard this one.
        File.WriteAllText(_directory.File("prefs.json.tmp"), "{ \"version\": 1, \"values\": { \"k\": { \"ty");
        using var log = CaptureLog();

        var reopened = Reopen();

        Assert.Equal(1, reopened.GetInt("k"));
        Assert.False(File.Exists(_directory.File("prefs.json.tmp")));
        // A leftover temporary file is an expected result of an interruption, so it causes no
        // warning and is not kept as a corrupt file.
        Assert.Empty(log.Lines);
        Assert.Empty(CorruptFiles());
    }

    [Fact]
    public void SaveLeavesNoTempFileBehind()
    {
        Save(store => store.SetInt("k", 1));

        // Compares the whole directory listing, so an extra file under any name fails the test,
        // not only one ending in ".tmp".
        Assert.Equal(["prefs.json"], Directory.GetFiles(_directory.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void FileNameWithADirectoryIsRefused()
    {
        // Path.Combine uses the platform's own separator, so the name contains a directory
        // wherever the test runs.
        Assert.Throws<ArgumentException>(() => new JsonPreferenceStore(_directory.Path, Path.Combine("sub", "prefs.json")));
    }

    /// <summary>
    /// Each row holds a label, the file's text, the line the warning must name and a piece of its
    /// reason. Lines count from 1 and point to where the problem is noticed: "no values" gives 3,
    /// where the root object closes, "unknown type" gives 3, where the type stands, and "no type"
    /// gives 2, the line of the entry itself.
    /// </summary>
    public static TheoryData<string, string, int, string> CorruptFilesCases => new()
    {
        { "cut off", "{ \"version\": 1, \"values\": { \"a\": ", 1, "" },
        { "missing comma", "{\n  \"version\": 1,\n  \"values\": {\n    \"a\": { \"type\": \"int\" \"value\": 3 }\n  }\n}", 4, "" },
        { "empty file", "", 1, "" },
        { "trailing text", "{ \"version\": 1, \"values\": {} }\nmore", 2, "" },
        { "not an object", "[1, 2]", 1, "one JSON object" },
        { "no values", "{\n  \"version\": 1\n}", 3, "\"values\" property is missing" },
        { "no version", "{\n  \"values\": {}\n}", 3, "\"version\" property is missing" },
        { "newer version", "{ \"version\": 2, \"values\": {} }", 1, "unsupported version 2" },
        { "values not an object", "{ \"version\": 1,\n \"values\": [] }", 2, "\"values\" must be an object" },
        { "entry not an object", "{ \"version\": 1, \"values\": {\n \"a\": 3 } }", 2, "entry of \"a\" must be an object" },
        { "int with a fraction", "{ \"version\": 1, \"values\": {\n\n \"a\": { \"type\": \"int\", \"value\": 1.5 } } }", 3, "value of \"a\" is not a whole number" },
        { "int out of range", "{ \"version\": 1, \"values\": { \"a\": { \"type\": \"int\", \"value\": 2147483648 } } }", 1, "not a whole number in the int range" },
        { "float too large", "{ \"version\": 1, \"values\": {\n \"a\": { \"type\": \"float\", \"value\": 1e40 } } }", 2, "value of \"a\" is not a float" },
        { "float as other text", "{ \"version\": 1, \"values\": { \"a\": { \"type\": \"float\", \"value\": \"nan\" } } }", 1, "is not a float" },
        { "string as number", "{ \"version\": 1, \"values\": { \"a\": { \"type\": \"string\", \"value\": 5 } } }", 1, "must be a JSON string" },
        { "unknown type", "{ \"version\": 1, \"values\": {\n \"a\": {\n \"type\": \"double\", \"value\": 5 } } }", 3, "unknown type \"double\"" },
        { "no type", "{ \"version\": 1, \"values\": {\n \"a\": { \"value\": 5 } } }", 2, "has no \"type\"" },
        { "no value", "{ \"version\": 1, \"values\": {\n \"a\": { \"type\": \"int\" } } }", 2, "has no \"value\"" },
        { "nested value", "{ \"version\": 1, \"values\": { \"a\": { \"type\": \"int\", \"value\": [3] } } }", 1, "must be a number or a string" },
        { "duplicate key", "{ \"version\": 1, \"values\": {\n \"a\": { \"type\": \"int\", \"value\": 1 },\n \"a\": { \"type\": \"int\", \"value\": 2 } } }", 3, "\"a\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(CorruptFilesCases))]
    public void CorruptFileIsMovedAsideWithAWarningAndTheStoreStartsEmpty(string name, string contents, int line, string reason)
    {
        // The name only labels the row in the test runner's output.
        _ = name;
        CorruptFileIsMovedAside(Encoding.UTF8.GetBytes(contents), line, reason);
    }

    [Fact]
    public void FileWithInvalidUtf8IsMovedAside()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and needs a second byte from 0x80 to 0xBF, but 0x28
        // is an opening parenthesis. The file is built from bytes because encoding a C# string
        // would not produce such a sequence.
        byte[] contents = [.. "{ \"version\": 1, \"values\": {\n \"a\": { \"type\": \"string\", \"value\": \""u8, 0xC3, 0x28, .. "\" } } }"u8];

        CorruptFileIsMovedAside(contents, 2, "");
    }

    [Fact]
    public void HandEditedFileWithCommentsTrailingCommasAndExtraPropertiesLoads()
    {
        // Covers what a person editing the file may leave in it: a comment, trailing commas and
        // unknown properties at both levels. Entry "a" puts "value" before "type", so the loader
        // cannot rely on knowing the type when it meets the value.
        File.WriteAllText(_directory.File("prefs.json"), """
            // edited by hand
            {
              "version": 1,
              "note": { "anything": [1, 2] },
              "values": {
                "a": { "value": 3, "type": "int", "comment": "value first" },
                "b": { "type": "float", "value": -1.5e-3, },
              },
            }
            """);
        using var log = CaptureLog();

        var store = Reopen();

        Assert.Equal(3, store.GetInt("a"));
        Assert.Equal(-1.5e-3f, store.GetFloat("b"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FileStartingWithAByteOrderMarkLoads()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put at the start of a file; a
        // strict JSON parser would stop at it.
        byte[] contents = [0xEF, 0xBB, 0xBF, .. "{ \"version\": 1, \"values\": { \"a\": { \"type\": \"int\", \"value\": 4 } } }"u8];
        File.WriteAllBytes(_directory.File("prefs.json"), contents);

        Assert.Equal(4, Reopen().GetInt("a"));
    }

    [Fact]
    public void TwoCorruptFilesInTheSameSecondGetDifferentNames()
    {
        // The clock stands still at 600 ms past a second. File names carry whole seconds only, so
        // all three files get the same stamp and need the suffixes "-2" and "-3" to stay apart.
        var clock = new FixedTimeProvider(new DateTimeOffset(2024, 1, 2, 3, 4, 5, 600, TimeSpan.Zero));
        string path = _directory.File("prefs.json");

        File.WriteAllText(path, "first {");
        // Building the store is enough to move the bad file away, which frees the path for the
        // next one.
        _ = new JsonPreferenceStore(_directory.Path, "prefs.json", clock);
        File.WriteAllText(path, "second {");
        _ = new JsonPreferenceStore(_directory.Path, "prefs.json", clock);
        File.WriteAllText(path, "third {");
        _ = new JsonPreferenceStore(_directory.Path, "prefs.json", clock);

        Assert.Equal("first {", File.ReadAllText(_directory.File("prefs.corrupt-20240102T030405Z.json")));
        Assert.Equal("second {", File.ReadAllText(_directory.File("prefs.corrupt-20240102T030405Z-2.json")));
        Assert.Equal("third {", File.ReadAllText(_directory.File("prefs.corrupt-20240102T030405Z-3.json")));
        // Nothing was saved, so loading alone must not put a new file in place of the one it
        // moved.
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Takes one bad file through its whole course: the load moves it aside unchanged, logs one
    /// warning and leaves an empty store, and a later save works as usual.
    /// </summary>
    private void CorruptFileIsMovedAside(byte[] contents, int line, string reason)
    {
        string path = _directory.File("prefs.json");
        File.WriteAllBytes(path, contents);
        using var log = CaptureLog();

        var store = Reopen();

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(path));
        string aside = Assert.Single(CorruptFiles());
        Assert.Matches(@"^prefs\.corrupt-\d{8}T\d{6}Z\.json$", Path.GetFileName(aside));
        // The bytes must be identical, so that the user can still repair the file by hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var (message, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains(aside, message, StringComparison.Ordinal);
        Assert.Contains("line " + line + ":", message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);

        // the next save writes a good file, and the bad one stays where it was put
        store.SetInt("a", 9);
        store.Save();
        var reopened = Reopen();
        Assert.Equal(9, reopened.GetInt("a"));
        // Still the one line from the first load: reading the newly saved file adds no second
        // warning.
        Assert.Single(log.Lines);
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Each call loads the current file, applies the change and writes the result, so successive
    /// calls in a test build on each other.
    /// </summary>
    private void Save(Action<JsonPreferenceStore> change)
    {
        var store = new JsonPreferenceStore(_directory.Path);
        change(store);
        store.Save();
    }

    private JsonPreferenceStore Reopen() => new(_directory.Path);

    /// <summary>
    /// The pattern also matches names with a "-2" or "-3" suffix, so a file moved aside twice would
    /// be noticed.
    /// </summary>
    private string[] CorruptFiles() => Directory.GetFiles(_directory.Path, "prefs.corrupt-*");

    /// <summary>Captures the store's lines about this test's folder, written under an engine made current on this thread.</summary>
    private LogCapture CaptureLog()
    {
        // A second capture in the same test shares this engine, which leaves Dispose only one to
        // release.
        _engine ??= new TestEngine();
        return new LogCapture(_engine.Engine, message => message.Contains(_directory.Path, StringComparison.Ordinal));
    }
}
