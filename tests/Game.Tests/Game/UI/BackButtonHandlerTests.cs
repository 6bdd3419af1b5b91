using Engine.Objects;
using Engine.UI;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

public sealed class BackButtonHandlerTests
{
    /// <summary>A bare engine with buttons that carry back-key handlers and count their clicks.</summary>
    private sealed class Fixture : TestEngine
    {
        public Dictionary<string, int> Clicks { get; } = [];

        /// <summary>A hidden button with a handler that counts its clicks.</summary>
        public GameObject Handler(string name, bool hideOnClick = false)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            var button = go.AddComponent<Button>();
            go.AddComponent<BackButtonHandler>();
            Clicks[name] = 0;
            button.Clicked += () =>
            {
                Clicks[name]++;
                if (hideOnClick)
                {
                    go.SetActive(false);
                }
            };
            return go;
        }

        public void Back()
        {
            Engine.Input.PressBack();
            Step();
        }

        public string Counts() => string.Join(" ", Clicks.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public void TheBackKeyReachesOnlyTheHandlerActivatedLast()
    {
        using var f = new Fixture();
        var a = f.Handler("a");
        var b = f.Handler("b");
        var c = f.Handler("c");
        b.SetActive(true);
        c.SetActive(true);
        a.SetActive(true);
        f.Step();
        Assert.Equal("a=0 b=0 c=0", f.Counts());

        f.Back();
        Assert.Equal("a=1 b=0 c=0", f.Counts());

        a.SetActive(false);
        f.Back();
        Assert.Equal("a=1 b=0 c=1", f.Counts());

        // no press, no click
        f.Step();
        Assert.Equal("a=1 b=0 c=1", f.Counts());
    }

    [Fact]
    public void OnePressReachesOneHandlerEvenWhenItsClickUncoversAnother()
    {
        using var f = new Fixture();

        // behaviours update in the order they first woke: the top one wakes first, so it runs first
        // and hides itself, and the one below must not take the same press
        var top = f.Handler("top", hideOnClick: true);
        var below = f.Handler("below", hideOnClick: true);
        top.SetActive(true);
        top.SetActive(false);
        below.SetActive(true);
        top.SetActive(true);

        f.Back();
        Assert.Equal("below=0 top=1", f.Counts());
        f.Back();
        Assert.Equal("below=1 top=1", f.Counts());
    }

    [Fact]
    public void ABlockerSwallowsTheKeyUntilItIsHiddenOrDestroyed()
    {
        using var f = new Fixture();
        var handler = f.Handler("h");
        handler.SetActive(true);
        var panel = new GameObject("panel");
        BackButtonHandler.PreventBackButtonWorking(panel);

        f.Back();
        Assert.Equal("h=0", f.Counts());

        panel.SetActive(false);
        f.Back();
        Assert.Equal("h=1", f.Counts());

        var other = new GameObject("other");
        BackButtonHandler.PreventBackButtonWorking(other);
        f.Back();
        Assert.Equal("h=1", f.Counts());
        EngineObject.Destroy(other);
        f.Step();
        f.Back();
        Assert.Equal("h=2", f.Counts());
        Assert.DoesNotContain(panel, BackButtonHandler.AllHandlers);
    }

    [Fact]
    public void AHandlerShownAfterABlockerGetsTheKey()
    {
        using var f = new Fixture();
        var early = f.Handler("early");
        early.SetActive(true);
        BackButtonHandler.PreventBackButtonWorking(new GameObject("panel"));
        var late = f.Handler("late");
        late.SetActive(true);

        f.Back();
        Assert.Equal("early=0 late=1", f.Counts());
    }

    [Fact]
    public void TheBackKeyDoesNothingOnTheWinPanel()
    {
        using var h = FeelScene.Start(TestLevels.Waves(1), TestLevels.Waves(1));
        var win = h.Game.GetUiManager()!.GetWinPanelNormalMode()!;

        // a handler on "next" registers as the panel appears, just before the panel blocks the key
        win.BtnNext!.GameObject.AddComponent<BackButtonHandler>();
        h.ClearWave();
        h.Seconds(1.5f);
        Assert.True(win.GameObject.ActiveInHierarchy);
        var game = h.Game;

        h.Engine.Input.PressBack();
        h.Seconds(1.5f);
        Assert.Same(game, h.Game);
        Assert.True(win.BtnNext.Interactable);
        Assert.True(win.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheBackKeyClosesTheOpenPanelsTopFirstAndThenDoesNothing()
    {
        using var s = new DebugScene();
        var h = s.H;
        var ui = h.Game.GetUiManager()!;
        var card = ui.ItemInfoPanel!;
        var settings = ui.SettingsPanel!;
        string Open() => string.Join(" ", new (string Name, bool Shown)[]
        {
            ("debug", s.Panel.IsOpen),
            ("settings", settings.GameObject.ActiveInHierarchy),
            ("card", card.GameObject.ActiveInHierarchy),
        }.Where(p => p.Shown).Select(p => p.Name));

        void Back()
        {
            h.Engine.Input.PressBack();
            h.Seconds(0.5f);
        }

        // the card, opened by a tap on an item of the shop row
        var item = h.Game.GetCellsManager()!.DanglingItems[0];
        h.Tap(h.ScreenOf(item.Icon!.Transform.Position));
        h.Seconds(0.5f);
        Assert.Equal("card", Open());
        Back();
        Assert.Equal(string.Empty, Open());

        // the debug panel, then the settings over it: they close in the reverse order
        h.Tap(s.Panel.BtnToggle!);
        h.Step();
        settings.Show();
        h.Step();
        Assert.Equal("debug settings", Open());
        Back();
        Assert.Equal("debug", Open());
        Back();
        Assert.Equal(string.Empty, Open());

        // nothing open: the key changes nothing, and the level goes on
        var game = h.Game;
        Back();
        Assert.Equal(string.Empty, Open());
        Assert.Same(game, h.Game);
        Assert.Equal(GameState.Upgrading, h.State);
    }

    [Fact]
    public void PanelsThatWereDestroyedWithoutABackPressAreNotKept()
    {
        using var f = new Fixture();
        var kept = f.Handler("kept");
        kept.SetActive(true);
        f.Step();

        // a panel that blocks the key, shown and destroyed level after level, the key never pressed
        var weak = new List<WeakReference>();
        for (int level = 0; level < 50; level++)
        {
            var panel = new GameObject("win panel " + level);
            BackButtonHandler.PreventBackButtonWorking(panel);
            BackButtonHandler.PreventBackButtonWorking(panel); // shown twice while open
            var handler = f.Handler("panel button " + level);
            handler.Transform.SetParent(panel.Transform, keepWorldPosition: false);
            handler.SetActive(true);
            f.Step();
            EngineObject.Destroy(panel);
            f.Step();
            weak.Add(new WeakReference(panel));
        }

        // the live handler, the last panel at most: nothing piles up
        Assert.InRange(BackButtonHandler.AllHandlers.Count, 1, 2);
        Assert.Contains(kept, BackButtonHandler.AllHandlers);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(weak.Take(49).Count(w => w.IsAlive) == 0, "destroyed panels are still referenced");

        // and the key still goes where it went
        f.Back();
        Assert.Equal(1, f.Clicks["kept"]);
    }
}
