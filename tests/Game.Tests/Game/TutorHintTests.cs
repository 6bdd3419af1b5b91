using Engine.Storage;
using Game.Board2;
using Game.Hex;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>Which hint the tutorial picks from what lies on the board, and that doing what the hand shows works.</summary>
public sealed class TutorHintTests
{
    /// <summary>
    /// Level number, the forced shop, which row items to put on the grid first (row indices at the
    /// time of each placement, comma separated), and the hint expected: "none", "drag rowN" (drag row
    /// item N onto the ship) or "merge A B" with A and B as rowN or gridN (grid items in cell order).
    /// </summary>
    public static TheoryData<int, string, string, string> Hints => new()
    {
        // the first wave of the game: drag the first weapon of the row onto the ship
        { 1, "gun1,coin1,gun1", "", "drag row0" },
        { 1, "coin1,gun1,gun1", "", "drag row1" },

        // a freezing bomb hurts nobody: it is not the weapon to drag
        { 1, "freeze1,rocket1,gun1", "", "drag row1" },

        // the drag hint wins over a possible merge
        { 1, "gun1,gun1,gun1", "", "drag row0" },

        // a weapon on the grid ends the drag hint: the merge hint takes over, shop row first
        { 1, "gun1,gun1,coin1", "0", "merge row0 grid0" },
        { 1, "coin1,coin1,gun1", "2", "merge row0 row1" },
        { 1, "shield1,coin1,gun1", "2", "none" },

        // no weapon in the first shop of the game: nothing to drag, so the merge hint shows if it can
        { 1, "coin1,shield1,coin1", "", "merge row0 row2" },
        { 1, "coin1,shield1,freeze1", "", "none" },

        // later levels never show the drag hint (each starts with the item it unlocks: a twin gun at level 2)
        { 2, "gun1,coin1", "", "none" },
        { 2, "gun1,gun1", "", "merge row1 row2" },
        { 2, "twin1,gun1", "", "merge row0 row1" },

        // level-3 items never merge
        { 2, "gun3,gun3", "", "none" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void TheHintFollowsTheBoardAndFollowingTheHandDoesWhatItSays(int level, string forced, string place, string expected)
    {
        using var h = TutorScene.Start(level, forced);
        foreach (string index in place.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            h.Place(h.Row()[int.Parse(index, System.Globalization.CultureInfo.InvariantCulture)], 1, 1);
        }

        var tutor = h.Tutor();
        string[] parts = expected.Split(' ');
        if (parts[0] == "none")
        {
            Assert.False(h.HandShown());
            Assert.False(tutor.MessageActive);
            Assert.Empty(tutor.CurrentSwipe);
            return;
        }

        Assert.True(h.HandShown());
        Assert.True(tutor.MessageActive);
        var swipe = tutor.CurrentSwipe;
        var from = Resolve(h, parts[1]);
        Assert.Same(from, h.ItemAt(swipe[0]));

        if (parts[0] == "drag")
        {
            Assert.Equal(UniversalTutor.DragCaption, h.Caption());
            var cell = h.CellAt(swipe[1]);
            Assert.False(h.Board().CheckStones(cell));
            Assert.Null(h.Board().GetCell(cell));

            h.FollowTheHand();
            Assert.NotEqual(HexCoord.None, from.Position);
            Assert.DoesNotContain(from, h.Row());
            return;
        }

        Assert.Equal(UniversalTutor.MergeCaption, h.Caption());
        var into = Resolve(h, parts[2]);
        Assert.Same(into, h.ItemAt(swipe[1]));
        int level0 = into.Level;

        h.FollowTheHand();
        Assert.False(TutorScene.IsAlive(from));
        Assert.Equal(level0 + 1, into.Level);
    }

    [Fact]
    public void AfterTheFirstWaveOnlyTheMergeHintShowsAndAFightClearsEveryHint()
    {
        // first shop: coins and two guns; second shop: two guns and a coin
        using var h = TutorScene.Start(1, "coin1,gun1,gun1,gun1,gun1,coin1");
        Assert.Equal(UniversalTutor.DragCaption, h.Caption());

        h.PressFight();
        h.Step();
        Assert.False(h.HandShown());
        Assert.False(h.Tutor().MessageActive);
        Assert.False(h.Tutor().LinkHelpMessage!.ActiveSelf);

        h.Game.GetBattleManager()!.FinishWaveDebug();
        h.RunUntil(() => h.State != GameState.Fighting, 5f, "the wave to end");
        h.WaitForUpgradePanel();
        h.SettleShop();

        Assert.Equal(1, h.Session.WaveIndex);
        Assert.True(h.HandShown());
        Assert.Equal(UniversalTutor.MergeCaption, h.Caption());
        Assert.Same(h.Row()[0], h.ItemAt(h.Tutor().CurrentSwipe[0]));
        Assert.Same(h.Row()[1], h.ItemAt(h.Tutor().CurrentSwipe[1]));
    }

    [Fact]
    public void AfterTheFirstMergeTheMergeHintNeverReturnsNotEvenAfterARestart()
    {
        var store = new MemoryPreferenceStore();

        // the row is a twin and two guns; the reroll brings two more twins and a gun
        using (var h = TutorScene.Start(2, "gun1,gun1,twin1,twin1,gun1", store))
        {
            Assert.Equal(UniversalTutor.MergeCaption, h.Caption());
            Assert.False(h.Tutor().MergeTutorDone);

            h.FollowTheHand();
            Assert.Equal(1, store.GetInt(UniversalTutor.KeyMergeTutorDone, 0));
            Assert.True(h.Tutor().MergeTutorDone);
            Assert.False(h.HandShown());

            h.Seconds(0.8f);
            h.Tap(h.Game.GetUiManager()!.GetUpgradePanel()!.ButtonReroll!);
            h.Seconds(0.5f);
            Assert.Equal(2, h.Row().Count(i => i.ItemId == "twin" && i.Level == 1));
            Assert.False(h.HandShown());
            Assert.False(h.Tutor().MessageActive);
        }

        // a new run over the same store: a fresh record and a fresh tutorial read the flag back
        using var again = TutorScene.Start(2, "gun1,gun1", store);
        Assert.True(again.Tutor().MergeTutorDone);
        Assert.Equal(2, again.Row().Count(i => i.ItemId == "gun"));
        Assert.False(again.HandShown());
        Assert.False(again.Tutor().MessageActive);
    }

    [Fact]
    public void TheDragHintLastsUntilAWeaponSitsOnTheShip()
    {
        using var h = TutorScene.Start(1, "coin1,gun1,shield1");
        Assert.Equal(UniversalTutor.DragCaption, h.Caption());

        // a coin generator on the grid is no weapon: the hint still points at the gun
        h.Place(h.Row()[0], 0, 0);
        Assert.True(h.HandShown());
        Assert.Equal(UniversalTutor.DragCaption, h.Caption());
        Assert.Equal("gun", h.ItemAt(h.Tutor().CurrentSwipe[0])!.ItemId);

        h.FollowTheHand();
        Assert.False(h.HandShown());
        Assert.False(h.Tutor().MessageActive);
    }

    private static DraggableItem Resolve(GameHarness h, string name)
    {
        bool inRow = name.StartsWith("row", StringComparison.Ordinal);
        int index = int.Parse(name[(inRow ? 3 : 4)..], System.Globalization.CultureInfo.InvariantCulture);
        return inRow ? h.Row()[index] : h.Board().GetGridItems()[index];
    }
}
