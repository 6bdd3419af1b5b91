/*
 * Checks that the game manager, the saved record and static-looking flags such as AllowDragging
 * resolve through the current engine. One test runs two games at the same time on separate
 * threads, held in step by a barrier, and compares what each thread read. The other disposes a
 * game and starts a bare engine on the same thread, expecting defaults everywhere.
 */
using Data;
using Engine;
using Game.Board2;
using Game.UI;
using Services;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>The game's shared state belongs to its engine: games side by side, or one after another on a thread, never share it.</summary>
public sealed class PerEngineStateTests
{
    [Fact]
    public void TwoGamesOnTwoThreadsKeepTheirOwnManagerRecordAndFlags()
    {
        using var ready = new Barrier(2);
        // Each thread writes only its own slot, and the test reads the slots after both joins.
        var seen = new (GameManager Game, GameData Data, bool Debug, bool Dragging, int Level)[2];
        var errors = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                // The harness level is 1-based and the stored index 0-based: levels 2 and 3 are
                // read back as 1 and 2.
                using var h = new GameHarness(level: i + 2, debugDevice: i == 0);
                if (i == 1)
                {
                    DraggableItem.AllowDragging = false;
                }

                // both games have set their state before either reads it back
                ready.SignalAndWait(TimeSpan.FromSeconds(30));
                seen[i] = (GameManager.Instance!, GameData.Inst(), DebugDevice.IsDebugDevice, DraggableItem.AllowDragging, GameData.Inst().GetCurrentLevelIndex());
                // Keeps both games alive until both have read; otherwise one could be disposed
                // while the other is still reading.
                ready.SignalAndWait(TimeSpan.FromSeconds(30));
            }
            catch (Exception ex)
            {
                errors[i] = ex;
                // Leaves the barrier so that the other thread is not held until its timeout by a
                // game that failed.
                ready.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a game did not finish"));
        Assert.All(errors, Assert.Null);

        Assert.NotSame(seen[0].Game, seen[1].Game);
        Assert.NotSame(seen[0].Data, seen[1].Data);
        Assert.Equal((true, true, 1), (seen[0].Debug, seen[0].Dragging, seen[0].Level));
        Assert.Equal((false, false, 2), (seen[1].Debug, seen[1].Dragging, seen[1].Level));
    }

    [Fact]
    public void TheNextEngineOnAThreadStartsWithNoneOfTheLastOnesState()
    {
        GameManager first;
        GameData record;
        // The block ends the first game before the next engine exists, after every flag was moved
        // off its default.
        using (var h = new GameHarness(level: 3, debugDevice: true))
        {
            DraggableItem.AllowDragging = false;
            DebugPanel.ReopenDebugPanel = true;
            first = h.Game;
            record = GameData.Inst();
        }

        using var next = new TestEngine();
        Assert.Null(GameManager.Instance);
        Assert.Null(MessageBoxPanel.Instance);
        Assert.NotSame(record, GameData.Inst());
        Assert.Equal(0, GameData.Inst().GetCurrentLevelIndex());
        Assert.False(DebugDevice.IsDebugDevice);
        Assert.False(DebugPanel.ReopenDebugPanel);
        Assert.True(DraggableItem.AllowDragging);
        Assert.NotSame(first.Settings, GameSettings.Instance);
        Assert.Same(next.Store, global::Engine.Storage.Prefs.Store);
        Assert.Null(EngineContext.CurrentOrNull?.Services.Get<GameManager>());
    }
}
