/*
 * Loads levels that cannot be played and checks that the player gets an error card instead of a
 * stuck game. The broken text is always the first level of a catalogue whose second level is
 * playable. The harness starts on the broken one, the card and the stored error are compared, and
 * then the skip button is tapped. After the skip the error must be gone and the upgrade panel of
 * the next level must open.
 */
using Data;
using Starhive.Testing;

namespace Game.Tests.Game;

public sealed class BrokenLevelTests
{
    private const string Board = "#Board\na,a\n";

    /// <summary>Levels that parse but cannot be played: the card names the file, the line and the reason.</summary>
    public static TheoryData<string, string, string> Unplayable => new()
    {
        { Board, "Levels/Test01.txt", "the level has no #Wave zone" },
        { "#Wave\n-Enemy\nred", "Levels/Test01.txt", "the level has no #Board zone" },
        { "#Board\n-,-\n#Wave\n-Enemy\nred", "Levels/Test01.txt, line 1", "the board has no cell, only stones" },
        { Board + "#Wave\n-Enemy\nred\nMovement=side:0:0.3", "Levels/Test01.txt, line 6", "The movement speed is 0" },
        { Board + "#Wave\n-Enemy\nred\nMovement=fly:0:0.3", "Levels/Test01.txt, line 6", "The movement speed is 0" },
        { Board + "#Wave\n-Enemy\nred\nMovement=static:1:-5", "Levels/Test01.txt, line 6", "The down speed is -5" },
        { Board + "#Wave\n-Enemy\nred\nSize=46341x46341", "Levels/Test01.txt, line 6", "2147488281 enemies" },
        { Board + "#Wave\n-Enemy\nred:2147483647", "Levels/Test01.txt, line 5", "2147483647 enemies of type red" },
        { "#Board\n" + new string(',', 40) + "\n#Wave\n-Enemy\nred", "Levels/Test01.txt, line 2", "The board is 41 cells wide" },
    };

    /// <summary>
    /// Two rows test the int range: 46341 x 46341 is 2147488281, just above the largest int,
    /// 2147483647, so the count must not wrap round. Forty commas separate 41 cells.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AnUnplayableLevelShowsTheCardInsteadOfAStuckOrEmptyGame(string text, string where, string reason)
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(text, TestLevels.Waves(2)));
        h.Step(2);

        var panel = h.Game.GetUiManager()!.LevelErrorPanel!;
        Assert.True(panel.GameObject.ActiveInHierarchy, "no broken-level card");
        Assert.Equal(where, panel.FileText!.Text);
        Assert.Contains(reason, h.Game.LevelError!.Message, StringComparison.Ordinal);
        // The upgrade panel must stay closed, or the player could start a fight on a level that
        // did not load.
        Assert.False(h.Game.GetUiManager()!.GetUpgradePanel()!.GameObject.ActiveInHierarchy);

        h.Seconds(0.5f);
        h.Tap(panel.BtnSkip!);
        h.Step(2);
        Assert.Null(h.Game.LevelError);
        h.WaitForUpgradePanel();
    }

    [Fact]
    public void ABrokenLevelShowsFileLineAndReasonAndTheSkipButtonMovesOn()
    {
        const string broken = "#Board\na,a\n#Wave\n-Enemy\nred:2\nMovement=zigzag:1:0\n";
        using var h = new GameHarness(levels: TestLevels.Catalogue(broken, TestLevels.Waves(2)));
        h.Step(2);

        var error = h.Game.LevelError;
        Assert.NotNull(error);
        Assert.Equal("Incorrect movement type zigzag", error!.Message);
        Assert.Equal(6, error.LineNumber);
        var panel = h.Game.GetUiManager()!.LevelErrorPanel!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("Levels/Test01.txt, line 6", panel.FileText!.Text);
        Assert.Contains("Incorrect movement type zigzag", panel.MessageText!.Text, StringComparison.Ordinal);
        Assert.False(h.Game.GetUiManager()!.GetUpgradePanel()!.GameObject.ActiveInHierarchy);

        h.Seconds(0.5f);
        h.Tap(panel.BtnSkip!);
        h.Step(2);
        // The skip has to move the stored progress as well as the running session, otherwise the
        // next start would return to the broken level.
        Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
        Assert.Null(h.Game.LevelError);
        Assert.Equal(1, h.Session.LevelIndex);
        h.WaitForUpgradePanel();
    }
}
