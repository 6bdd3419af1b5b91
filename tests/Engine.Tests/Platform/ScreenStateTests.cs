/*
 * Feeds a ScreenState six focus values and expects three events: it starts out focused, so the
 * first true is silent, as are the repeats.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class ScreenStateTests
{
    [Fact]
    public void FocusChangesAreRaisedOnlyWhenTheFocusChanges()
    {
        var screen = new ScreenState(540, 960);
        var seen = new List<bool>();
        screen.FocusChanged += seen.Add;

        foreach (bool focus in new[] { true, false, false, true, true, false })
        {
            screen.SetFocus(focus);
        }

        Assert.Equal([false, true, false], seen);
        Assert.False(screen.HasFocus);
    }
}
