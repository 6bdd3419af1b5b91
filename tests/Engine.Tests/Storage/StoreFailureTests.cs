/*
 * Drives JsonPreferenceStore and DataDirectory into states where the disk does not cooperate: an
 * unwritable folder, an occupied temporary name, an unusable preference file or a lock already
 * held. Obstacles are put in place with ordinary file calls, then the store or directory is opened
 * and its exception, SaveProblem or warnings are checked. What was saved is read back through a
 * new store, so the value must have come from disk. Log captures start before the calls that are
 * expected to warn, and filter on the test's own path.
 */
using System.Text;
using Engine.Platform;
using Engine.Storage;
using Starhive.Testing;
using TestSupport;
using Starhive.Testing.Shared;

namespace Engine.Tests.Storage;

/// <summary>Saves that cannot reach the disk, store files that cannot be used, and the data directory's lock.</summary>
public sealed class StoreFailureTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void AFailedSaveKeepsTheLastFileSaysWhyAndTheNextSaveRetries()
    {
        string folder = _directory.File("data");
        var store = new JsonPreferenceStore(folder);
        store.SetInt("level", 3);
        store.Save();
        // The bytes of the last good save, compared later to show that failed saves leave them
        // untouched.
        byte[] good = File.ReadAllBytes(store.FilePath);

        // the folder taken away and a file put in its place: every write fails, as on a full or
        // read-only disk, and the saved file waits where it was moved
        string away = _directory.File("away");
        Directory.Move(folder, away);
        File.WriteAllText(folder, "not a folder");
        using var engine = new TestEngine();
        // Filtering on the folder's path keeps out log lines that other tests cause.
        using var log = new LogCapture(engine.Engine, m => m.Contains(folder, StringComparison.Ordinal));
        store.SetInt("level", 4);
        store.Save();
        // A second failing save with a newer value: it must not warn again, and 5 is the value
        // that has to survive until saving works.
        store.SetInt("level", 5);
        store.Save();

        Assert.NotNull(store.SaveProblem);
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(away, "prefs.json")));
        // Two saves failed but one warning is expected, so a lasting problem does not fill the
        // log.
        var warning = Assert.Single(log.Entries, l => l.Type == LogType.Warning);
        Assert.StartsWith("Progress is not being saved: \"" + store.FilePath + "\" cannot be written", warning.Message, StringComparison.Ordinal);

        // The placeholder file has to go first, since Directory.Move refuses a destination that
        // exists.
        File.Delete(folder);
        Directory.Move(away, folder);
        // Nothing was set since the failed save, so this works only if the store still regards its
        // values as unsaved.
        store.Save();

        Assert.Null(store.SaveProblem);
        // A new store has no memory of the value, so reading 5 proves it reached the disk.
        Assert.Equal(5, new JsonPreferenceStore(folder).GetInt("level"));
    }

    [SkippableTheory]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    public void WhatTakesTheTemporaryFilesNameIsMovedAsideAndSavingGoesOn(string kind)
    {
        var store = new JsonPreferenceStore(_directory.Path);
        string temp = store.FilePath + ".tmp";
        if (kind == "a folder")
        {
            // Creating the inner folder creates temp as well and leaves it non-empty, so a plain
            // delete could not clear the name.
            Directory.CreateDirectory(Path.Combine(temp, "inside"));
        }
        else
        {
            Skip.IfNot(NamedPipe.TryCreate(temp), "needs mkfifo");
        }

        using var engine = new TestEngine();
        using var log = new LogCapture(engine.Engine, m => m.Contains(_directory.Path, StringComparison.Ordinal));
        // a save makes its temporary file new: a pipe there is never opened, so this cannot wait
        store.SetInt("level", 4);
        store.Save();
        store.SetInt("level", 5);
        store.Save();

        Assert.Null(store.SaveProblem);
        Assert.Equal(5, new JsonPreferenceStore(_directory.Path).GetInt("level"));
        // The first save moves the obstacle away and the second finds the name free, hence one
        // warning for two saves.
        var warning = Assert.Single(log.Entries);
        Assert.StartsWith(temp + ": is not a regular file", warning.Message, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFileSystemEntries(_directory.Path, "prefs.json.tmp.corrupt-*"));
        Assert.Contains("moved to \"" + aside + "\"", warning.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void APreferenceFileThatIsAFolderCannotBeUsed()
    {
        // A folder in place of the preference file itself stops the store from opening, whereas
        // one at the temporary name is moved aside and saving goes on.
        Directory.CreateDirectory(_directory.File("prefs.json"));

        var error = Assert.Throws<DataDirectoryException>(() => new JsonPreferenceStore(_directory.Path));

        Assert.Equal(_directory.File("prefs.json"), error.Path);
        Assert.Equal("is a folder, not the preference file", error.Reason);
        Assert.Equal(DataDirectoryProblem.Unusable, error.Problem);
    }

    [SkippableFact]
    public void ADeviceAsThePreferenceFileIsRefusedWithoutReadingItForEver()
    {
        Skip.IfNot(File.Exists("/dev/zero"), "needs the /dev/zero device");
        // The name in the directory is a link, so the refusal has to rest on what the link leads
        // to. Reading /dev/zero would not come to an end.
        File.CreateSymbolicLink(_directory.File("prefs.json"), "/dev/zero");

        var error = Assert.Throws<DataDirectoryException>(() => new JsonPreferenceStore(_directory.Path));

        Assert.Contains("not a regular file", error.Reason, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ANamedPipeAsThePreferenceFileIsRefusedWithoutWaitingForAWriter()
    {
        Skip.IfNot(NamedPipe.TryCreate(_directory.File("prefs.json")), "needs mkfifo");

        // Opening a pipe to read normally blocks until a writer appears, and none does here. The
        // bound makes such a wait fail the test.
        var error = NamedPipe.Within(
            TimeSpan.FromSeconds(60),
            () => Assert.Throws<DataDirectoryException>(() => new JsonPreferenceStore(_directory.Path)));

        Assert.Equal("the preference file is not a regular file", error.Reason);
        Assert.Equal(DataDirectoryProblem.Unusable, error.Problem);
    }

    [Fact]
    public void TheDataDirectoryIsHeldByOneOpenerAtATime()
    {
        string folder = _directory.File("data");
        // The block's end releases the lock, which the last open in this test depends on.
        using (var first = DataDirectory.Open(folder))
        {
            Assert.True(first.IsLocked);
            Assert.True(first.IsWritable);
            var error = Assert.Throws<DataDirectoryException>(() => DataDirectory.Open(folder));
            Assert.Equal(DataDirectoryProblem.InUse, error.Problem);
            Assert.Equal(folder, error.Path);

            // Opened while the first is still held: the lock belongs to one folder and does not
            // block another.
            using var other = DataDirectory.Open(_directory.File("other"));
            Assert.True(other.IsLocked);
        }

        // Succeeds because disposing the first opener gave the lock up.
        using var again = DataDirectory.Open(folder);
        Assert.True(again.IsLocked);
    }

    [SkippableTheory]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    public void ALockThatIsNotARegularFileIsMovedAsideAndStillHoldsOffASecondOpener(string kind)
    {
        string folder = _directory.File("data");
        string lockPath = Path.Combine(folder, DataDirectory.LockFileName);
        // The data folder must exist beforehand so that its lock name can be occupied.
        Directory.CreateDirectory(folder);
        if (kind == "a folder")
        {
            Directory.CreateDirectory(lockPath);
        }
        else
        {
            Skip.IfNot(NamedPipe.TryCreate(lockPath), "needs mkfifo");
        }

        using var log = new FolderLog(folder);
        // Held until the method ends, so the second open below meets a live lock. The time bound
        // covers a pipe at the lock's name, which could otherwise block the open.
        using var first = NamedPipe.Within(TimeSpan.FromSeconds(60), () => DataDirectory.Open(folder));

        Assert.True(first.IsLocked);
        // The obstacle is gone and a real file now stands at the lock's path, which is what holds
        // off the second opener.
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(lockPath));
        var warning = Assert.Single(log.Entries);
        Assert.StartsWith(lockPath + ": is not a regular file", warning.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFileSystemEntries(folder, ".lock.corrupt-*"));
        var second = Assert.Throws<DataDirectoryException>(() => DataDirectory.Open(folder));
        Assert.Equal(DataDirectoryProblem.InUse, second.Problem);
    }

    [Fact]
    public void AnErrorDeepInALargeFileNamesItsLine()
    {
        // the line of an entry is carried forward as the file is read, not counted from the start each time
        const int Keys = 50_000;
        var text = new StringBuilder("{\n  \"version\": 1,\n  \"values\": {\n");
        for (int i = 0; i < Keys; i++)
        {
            text.Append("    \"k").Append(i).Append("\": { \"type\": \"int\", \"value\": ").Append(i).Append(" },\n");
        }

        text.Append("    \"bad\": { \"type\": \"int\", \"value\": \"x\" }\n  }\n}\n");
        File.WriteAllText(_directory.File("prefs.json"), text.ToString());
        using var engine = new TestEngine();
        using var log = new LogCapture(engine.Engine, m => m.Contains(_directory.Path, StringComparison.Ordinal));

        var store = new JsonPreferenceStore(_directory.Path);

        // "k0" was valid and came before the error, yet it is absent: one bad entry discards the
        // whole file's values.
        Assert.False(store.HasKey("k0"));
        var warning = Assert.Single(log.Entries);
        Assert.Contains("(line " + (Keys + 4) + ": the value of \"bad\" is not a whole number in the int range)", warning.Message, StringComparison.Ordinal);
    }
}
