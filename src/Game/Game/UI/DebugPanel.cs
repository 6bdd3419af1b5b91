using System.Globalization;
using System.Numerics;
using Core.Prefs;
using Data;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;
using Services;

namespace Game.UI;

/// <summary>
/// The testers' cheat panel, only on debug devices: a small "DBG" button opens a card of tabs
/// (level jumps, win and lose, coins and gems, the debug HUD) with a number pad for the text fields.
/// The debug HUD — a play timer and the level's name — can be switched on and stays on across runs.
/// </summary>
public sealed class DebugPanel : Behaviour
{
    public const string KeyDebugHud = "debugHud";

    /// <summary>Distance from one key/value line to the next, in canvas units.</summary>
    public const float DisplayStep = 50f;

    /// <summary>Distance from one tab header to the next, in canvas units.</summary>
    public const float HeaderStep = 310f;

    private SessionData? _sessionData;
    private List<Button> _tabHeaders = [];
    private List<DebugPanelTab> _tabs = [];
    private Dictionary<string, Label> _displays = [];
    private PrefstoreIntValue? _debugHud;
    private float _elapsedTime;
    private int _shownSeconds = -1;
    private int _selectedTab = -1;

    /// <summary>Keeps the panel open across the scene reload that some of its buttons cause.</summary>
    public static bool ReopenDebugPanel
    {
        get => EngineContext.CurrentOrNull?.Services.Get<ReopenFlag>()?.On ?? false;
        set => EngineContext.Current.Services.GetOrCreate<ReopenFlag>().On = value;
    }

    /// <summary>Opens and closes the panel.</summary>
    public Button? BtnToggle { get; set; }

    /// <summary>The panel's card with the tabs.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>Debug HUD: play time of this level.</summary>
    public Label? TxtTimer { get; set; }

    /// <summary>Debug HUD: the level's name.</summary>
    public Label? TxtLevel { get; set; }

    /// <summary>Template of a tab header: a button with a child label named "Caption".</summary>
    public Button? TabHeaderProto { get; set; }

    public DebugPanelTab? TabProto { get; set; }

    /// <summary>Template of a key/value line.</summary>
    public Label? DisplayProto { get; set; }

    /// <summary>The number pad of the text fields.</summary>
    public DebugKeypad? Keypad { get; set; }

    public IReadOnlyList<DebugPanelTab> Tabs => _tabs;

    public IReadOnlyList<Button> TabHeaders => _tabHeaders;

    public int SelectedTab => _selectedTab;

    public bool IsOpen => Panel is { ActiveInHierarchy: true };

    /// <summary>Seconds played in this level, as the debug HUD counts them.</summary>
    public float ElapsedTime => _elapsedTime;

    protected override void OnCloned(Component original)
    {
        _tabHeaders = [];
        _tabs = [];
        _displays = [];
        _debugHud = null;
        _sessionData = null;
    }

    /// <summary>Wires the panel for the level that starts; on other devices than a tester's the whole panel goes away.</summary>
    public void Init(SessionData? session)
    {
        if (!DebugDevice.IsDebugDevice)
        {
            GameObject.SetActive(false);
            ReopenDebugPanel = false;
            return;
        }

        GameObject.SetActive(true);
        if (BtnToggle is not null)
        {
            BtnToggle.Clicked -= TogglePanel;
            BtnToggle.Clicked += TogglePanel;
        }

        if (ReopenDebugPanel)
        {
            SetPanelVisible(true);
            ReopenDebugPanel = false;
        }

        if (session is not null)
        {
            _sessionData = session;
            RefreshDebugLevelName();
        }

        _debugHud = new PrefstoreIntValue(KeyDebugHud, 0);
        bool debugHud = _debugHud.GetValue() == 1;
        ShowHud(debugHud);
        ShowGems();
        FillTabs(debugHud);
        SelectTab(0);
    }

    /// <summary>Builds the tabs and their rows anew.</summary>
    public void FillTabs(bool debugHud)
    {
        foreach (var header in _tabHeaders)
        {
            Destroy(header.GameObject);
        }

        foreach (var tab in _tabs)
        {
            Destroy(tab.GameObject);
        }

        _tabHeaders.Clear();
        _tabs.Clear();
        _selectedTab = -1;

        if (GameManager.Instance is not null)
        {
            var game = CreateTab("game");
            game.AddButton("Prev Lvl", () =>
            {
                ReopenDebugPanel = true;
                GameManager.Instance?.OnDebugPrevLevelClick();
            });
            game.AddButton("Next Lvl", () =>
            {
                ReopenDebugPanel = true;
                GameManager.Instance?.OnDebugNextLevelClick();
            });
            game.AddInput("Lvl", "Go To Lvl", text =>
            {
                if (TryReadNumber(text, out int number))
                {
                    // level numbers start at 1; 0, negatives (and the smallest int) all mean the first level
                    GameData.Inst().SetCurrentLevelIndex(number <= 1 ? 0 : number - 1);
                    GameManager.Instance?.ReloadLevel();
                }
            });
            game.AddButton("Restart", () => GameManager.Instance?.ReloadLevel());
            game.AddButton("Lose Lvl", () =>
            {
                GameManager.Instance?.FailGame();
                SetPanelVisible(false);
            });
            game.AddButton("Win Lvl", () =>
            {
                GameManager.Instance?.LevelCompleted();
                SetPanelVisible(false);
            });
            game.AddButton("+100 coins", () => Session?.ChangeCoins(100));
            game.AddInput("Coins", "Set coins", text =>
            {
                if (TryReadNumber(text, out int number) && Session is { } session)
                {
                    // the level's coins are never negative anywhere else in the game
                    session.ChangeCoins(Math.Max(0, number) - session.CoinsCount);
                }
            });
            game.AddButton("Win wave", () =>
            {
                GameManager.Instance?.GetBattleManager()?.FinishWaveDebug();
                SetPanelVisible(false);
            });
        }

        var data = CreateTab("data");
        data.AddButton("+100 gems", () =>
        {
            GameData.Inst().ChangeGems(100, "Debug");
            RefreshGems();
        });
        data.AddInput("Gems", "Set gems", text =>
        {
            if (TryReadNumber(text, out int number))
            {
                var record = GameData.Inst();
                record.ChangeGems(number - record.GetGems(), string.Empty);
                RefreshGems();
            }
        });

        var ui = CreateTab("ui");
        ui.AddToggle("Debug HUD", debugHud, on =>
        {
            (_debugHud ??= new PrefstoreIntValue(KeyDebugHud, 0)).SetValue(on ? 1 : 0);
            ShowHud(on);
        });
    }

    /// <summary>Adds a tab with its header; the header selects it.</summary>
    public DebugPanelTab CreateTab(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var headerProto = TabHeaderProto ?? throw new InvalidOperationException("The debug panel has no tab header template.");
        var tabProto = TabProto ?? throw new InvalidOperationException("The debug panel has no tab template.");
        int index = _tabs.Count;

        var headerObject = Instantiate(headerProto.GameObject, headerProto.Transform.Parent);
        headerObject.Name = "Tab " + title;
        headerObject.SetActive(true);
        if (headerObject.GetComponent<RectTransform>() is { } rect && headerProto.GetComponent<RectTransform>() is { } protoRect)
        {
            rect.AnchoredPosition = protoRect.AnchoredPosition + new Vector2(index * HeaderStep, 0f);
        }

        if (headerObject.Transform.Find("Caption")?.GameObject.GetComponent<Label>() is { } caption)
        {
            caption.Text = title;
        }

        var header = headerObject.GetComponent<Button>()!;
        header.RemoveAllListeners();
        header.Clicked += () => SelectTab(index);

        var tabObject = Instantiate(tabProto.GameObject, tabProto.Transform.Parent);
        tabObject.Name = "Page " + title;
        var tab = tabObject.GetComponent<DebugPanelTab>()!;
        tab.InputFocusRequested += row =>
        {
            if (Keypad is not null)
            {
                Keypad.Target = row;
            }
        };

        _tabHeaders.Add(header);
        _tabs.Add(tab);
        return tab;
    }

    /// <summary>Shows one tab; every other header can be tapped to switch to its tab.</summary>
    public void SelectTab(int tab)
    {
        if (_tabs.Count == 0)
        {
            return;
        }

        tab = Math.Clamp(tab, 0, _tabs.Count - 1);
        _selectedTab = tab;
        for (int i = 0; i < _tabs.Count; i++)
        {
            bool selected = i == tab;
            _tabHeaders[i].Interactable = !selected;
            _tabHeaders[i].SetBaseColor(selected ? Palette.ButtonBlue : Palette.ButtonGrey);
            _tabs[i].GameObject.SetActive(selected);
        }

        if (Keypad is not null)
        {
            // the number pad only shows for a tab with text fields
            var input = _tabs[tab].FirstInput;
            Keypad.Target = input;
            Keypad.GameObject.SetActive(input is not null);
        }
    }

    /// <summary>Shows "key: value" on the line of <paramref name="key"/>, making the line on first use.</summary>
    public void SetDebugDisplay(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_displays.TryGetValue(key, out var line))
        {
            var proto = DisplayProto;
            if (proto is null)
            {
                return;
            }

            var lineObject = Instantiate(proto.GameObject, proto.Transform.Parent);
            lineObject.Name = "Display " + key;
            if (lineObject.GetComponent<RectTransform>() is { } rect && proto.GetComponent<RectTransform>() is { } protoRect)
            {
                rect.AnchoredPosition = protoRect.AnchoredPosition - new Vector2(0f, _displays.Count * DisplayStep);
            }

            line = lineObject.GetComponent<Label>()!;
            _displays[key] = line;
        }

        line.Text = key + ": " + value;
    }

    /// <summary>The text of a key/value line, or null when there is none.</summary>
    public string? GetDebugDisplay(string key) => _displays.TryGetValue(key, out var line) ? line.Text : null;

    /// <summary>Shows the remembered level's name on its line and in the debug HUD.</summary>
    public void RefreshDebugLevelName()
    {
        if (_sessionData is null)
        {
            return;
        }

        string name = LevelName(_sessionData);
        SetDebugDisplay("Level", name);
        if (TxtLevel is not null)
        {
            TxtLevel.Text = name;
        }
    }

    public void TogglePanel() => SetPanelVisible(!IsOpen);

    public void SetPanelVisible(bool visible) => Panel?.SetActive(visible);

    /// <summary>Play time as minutes and seconds, "mm:ss", each counted in whole units.</summary>
    public static string FormatTimer(float seconds)
    {
        int total = seconds > 0f ? (int)MathF.Min(MathF.Floor(seconds), int.MaxValue / 2f) : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    /// <summary>The level's name as the game shows it: "Level " and its 1-based number.</summary>
    public static string LevelName(SessionData session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return "Level " + (session.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        _elapsedTime += Time.DeltaTime;
        int seconds = (int)MathF.Floor(_elapsedTime);
        if (seconds != _shownSeconds && TxtTimer is not null)
        {
            _shownSeconds = seconds;
            TxtTimer.Text = FormatTimer(_elapsedTime);
        }
    }

    private SessionData? Session => GameManager.Instance?.GetSessionData() ?? _sessionData;

    private void ShowHud(bool on)
    {
        bool visible = on && GameManager.Instance is not null;
        TxtTimer?.GameObject.SetActive(visible);
        TxtLevel?.GameObject.SetActive(visible);
    }

    private void RefreshGems()
    {
        GameManager.Instance?.GetGameVisualData()?.Sync();
        ShowGems();
    }

    private void ShowGems() => SetDebugDisplay("Gems", GameData.Inst().GetGems().ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a decimal whole number; anything else is reported on the panel and changes nothing.</summary>
    private bool TryReadNumber(string text, out int number)
    {
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
        {
            SetDebugDisplay("Input", text.Trim());
            return true;
        }

        Log.Warning("Debug panel: \"" + text + "\" is not a whole number.");
        SetDebugDisplay("Input", "\"" + text + "\" is not a whole number");
        return false;
    }

    /// <summary>The engine's "reopen after the reload" flag.</summary>
    private sealed class ReopenFlag
    {
        public bool On;
    }
}
