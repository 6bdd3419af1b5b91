/*
 * Drives the on-screen save warning with a preference store whose saves can be made to fail on
 * demand. The game starts on that store, the strip must be up, and game time is then run past the
 * retry interval, first with saves failing and then with them working. A second test uses the
 * harness's default store and expects no strip.
 */
using Engine.Storage;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>A store that cannot save: the game plays on, says so on screen, and keeps trying.</summary>
public sealed class SaveWarningTests
{
    [Fact]
    public void TheStripShowsWhileSavesFailAndGoesOnceARetrySucceeds()
    {
        var store = new FailingStore { Failing = true };
        using var h = new GameHarness(store: store);
        h.WaitForUpgradePanel();

        // Inactive objects are searched too, so the lookup does not depend on whether the warning
        // is showing.
        var warning = h.Game.GetUiManager()!.GameObject.GetComponentInChildren<SaveWarning>(includeInactive: true)!;
        Assert.True(warning.Strip!.GameObject.ActiveInHierarchy, "no warning while saves fail");
        Assert.Equal(SaveWarning.Message, warning.Text!.Text);

        int saves = store.Saves;
        // The extra 0.1 s carries the run just past the interval, so a retry falls inside it.
        h.Seconds(SaveWarning.RetryInterval + 0.1f);
        Assert.True(store.Saves > saves, "the save was not tried again");

        // Flipping the switch does not clear SaveProblem; only the next Save does, hence another
        // full interval.
        store.Failing = false;
        h.Seconds(SaveWarning.RetryInterval + 0.1f);
        Assert.False(warning.Strip.GameObject.ActiveInHierarchy, "the warning stayed after a save worked");
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public void NoStripWhileSavingWorks()
    {
        using var h = new GameHarness();
        h.WaitForUpgradePanel();
        var warning = h.Game.GetUiManager()!.GameObject.GetComponentInChildren<SaveWarning>(includeInactive: true)!;
        Assert.False(warning.Strip!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Reads and writes go to a memory store and work even while Failing is set; only the outcome
    /// of Save changes.
    /// </summary>
    private sealed class FailingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        private string? _problem;

        public bool Failing { get; set; }

        public int Saves { get; private set; }

        public string? SaveProblem => _problem;

        public bool HasKey(string key) => _inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void DeleteAll() => _inner.DeleteAll();

        public void Save()
        {
            // Counted before the outcome is set, so failed attempts count too. A failure is
            // reported through SaveProblem, not thrown.
            Saves++;
            _problem = Failing ? "No space left on device" : null;
        }
    }
}
