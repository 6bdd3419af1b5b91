using Data;
using Starhive.Testing;

namespace Game.Tests.Game;

public sealed class BrokenLevelTests
{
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
        Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
        Assert.Null(h.Game.LevelError);
        Assert.Equal(1, h.Session.LevelIndex);
        h.WaitForUpgradePanel();
    }
}
