using Engine.Storage;
using Engine.UI;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

/// <summary>The whole game on a tester's device (or not), with shortcuts that work the debug panel through the pointer.</summary>
internal sealed class DebugScene : IDisposable
{
    public DebugScene(bool debugDevice = true, int level = 1, IPreferenceStore? store = null, int waves = 2)
    {
        var texts = Enumerable.Repeat(TestLevels.Waves(waves), 6).ToArray();
        H = new GameHarness(level: level, levels: TestLevels.Catalogue(texts), store: store, debugDevice: debugDevice);
        H.WaitForUpgradePanel();
        H.Seconds(0.5f);
    }

    public GameHarness H { get; }

    public DebugPanel Panel => H.Game.GetUiManager()!.DebugPanel!;

    public DebugPanelTab Tab(string title) => Panel.Tabs[Titles().IndexOf(title)];

    public List<string> Titles() =>
        [.. Panel.TabHeaders.Select(h => h.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text)];

    /// <summary>Taps "DBG" (if the panel is closed) and then the tab's header (if it is not the one shown).</summary>
    public DebugPanelTab Open(string tab)
    {
        if (!Panel.IsOpen)
        {
            H.Tap(Panel.BtnToggle!);
            H.Step();
        }

        int index = Titles().IndexOf(tab);
        if (Panel.SelectedTab != index)
        {
            H.Tap(Panel.TabHeaders[index]);
            H.Step();
        }

        return Panel.Tabs[index];
    }

    /// <summary>Works one row: taps a button row or a switch; for a text field types the input on the number pad (or, for text the pad cannot type, straight into the field), then taps its button.</summary>
    public void Use(string tab, string row, string input = "")
    {
        var page = Open(tab);
        var found = page.FindRow(row) ?? throw new InvalidOperationException($"No row \"{row}\" on the tab \"{tab}\".");
        if (found.GetComponent<DebugInputRow>() is { } field)
        {
            H.Tap(field.FieldButton!);
            if (input.All(c => char.IsAsciiDigit(c) || c == '-'))
            {
                foreach (char c in input)
                {
                    H.Tap(Key(c.ToString()));
                }
            }
            else
            {
                field.Text = input;
            }

            Assert.Equal(input, field.Text);
            H.Tap(field.SubmitButton!);
        }
        else if (found.GetComponent<DebugToggleRow>() is { } toggle)
        {
            H.Tap(toggle.Switch!);
        }
        else
        {
            H.Tap(found.GetComponent<Button>()!);
        }
    }

    public Button Key(string caption) =>
        Panel.Keypad!.Keys.Single(k => k.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text == caption);

    public void Dispose() => H.Dispose();
}
