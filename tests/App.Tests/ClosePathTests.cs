/*
 * Drives ClosePath over a real JsonPreferenceStore in a temporary directory and judges it by what
 * a second store reads from the same directory. The test framework makes a new instance for each
 * case, so the constructor gives every case its own directory and Dispose removes it.
 */
using Engine.Platform;
using Engine.Storage;

namespace App.Tests;

/// <summary>The one close of a run, and the saves when the window is set aside, read back from the file.</summary>
public sealed class ClosePathTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-close-" + Guid.NewGuid().ToString("N"));

    public ClosePathTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void TheStoreIsSavedBeforeTheTransportIsStoppedAndTheTelemetryFlushedOnceOnly()
    {
        var store = new JsonPreferenceStore(_dir);
        store.SetInt("CpaEventsService.MaxCompletedLevel", 5);
        // Each step records the value found on disk at the moment it runs, so this one list shows
        // both the order of the steps and that the save came before them.
        var steps = new List<string>();
        var close = new ClosePath(
            store,
            () => steps.Add("flush, saved " + Saved("CpaEventsService.MaxCompletedLevel")),
            () => new Disposal(() => steps.Add("transport, saved " + Saved("CpaEventsService.MaxCompletedLevel"))));

        Assert.Null(close.Close());
        // A changed value makes a repeated step visible: had the second close run the steps again,
        // the list would have more than its two entries.
        store.SetInt("CpaEventsService.MaxCompletedLevel", 6);
        close.Close();

        Assert.Equal(["transport, saved 5", "flush, saved 5"], steps);
    }

    [Fact]
    public void AFailingFlushOrTransportDoesNotStopTheClose()
    {
        var store = new JsonPreferenceStore(_dir);
        store.SetString("k", "v");
        // Both callbacks throw, yet Close must return null as in a good run, and a new store must
        // still find the value on disk.
        var close = new ClosePath(store, () => throw new IOException("disk gone"), () => new Disposal(() => throw new InvalidOperationException("stuck")));

        Assert.Null(close.Close());
        Assert.Equal("v", new JsonPreferenceStore(_dir).GetString("k"));
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void SettingTheWindowAsideSavesTheStore(string how)
    {
        var store = new JsonPreferenceStore(_dir);
        var screen = new ScreenState(540, 960);
        new ClosePath(store, () => { }, () => null).SaveWhenSetAside(screen);
        store.SetInt("AdjustCpaTracker.Events.sh_lvl05", 1);
        // Setting a value does not write the file by itself, so the 1 read at the end can only
        // come from setting the window aside.
        Assert.Equal(0, Saved("AdjustCpaTracker.Events.sh_lvl05"));

        if (how == "focus")
        {
            screen.SetFocus(false);
        }
        else
        {
            screen.SetPaused(true);
        }

        Assert.Equal(1, Saved("AdjustCpaTracker.Events.sh_lvl05"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    // what a new process would read from the file
    private int Saved(string key) => File.Exists(Path.Combine(_dir, "prefs.json")) ? new JsonPreferenceStore(_dir).GetInt(key) : 0;

    /// <summary>
    /// Turns an action into something disposable, so a test can note the moment the transport is
    /// stopped or make the stop fail.
    /// </summary>
    private sealed class Disposal(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
