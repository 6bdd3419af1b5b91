using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One page of the debug panel: a column of rows made from three templates — a button, a switch,
/// and a text field with a button — stacked from the top in the order they are added.
/// </summary>
public sealed class DebugPanelTab : Behaviour
{
    /// <summary>Distance from one row to the next, in canvas units.</summary>
    public const float RowStep = 104f;

    private List<(string Key, GameObject Row)> _rows = [];

    /// <summary>Template of a button row: a button with a child label named "Caption".</summary>
    public Button? ButtonRowProto { get; set; }

    public DebugToggleRow? ToggleRowProto { get; set; }

    public DebugInputRow? InputRowProto { get; set; }

    /// <summary>Raised when one of this tab's text fields is tapped.</summary>
    public event Action<DebugInputRow>? InputFocusRequested;

    public int RowCount => _rows.Count;

    /// <summary>The first text field of the tab, if any.</summary>
    public DebugInputRow? FirstInput
    {
        get
        {
            foreach (var (_, row) in _rows)
            {
                if (row.GetComponent<DebugInputRow>() is { } input)
                {
                    return input;
                }
            }

            return null;
        }
    }

    protected override void OnCloned(Component original)
    {
        _rows = [];
        InputFocusRequested = null;
    }

    /// <summary>The row whose caption (or, for a text field, whose button) reads <paramref name="text"/>.</summary>
    public GameObject? FindRow(string text)
    {
        foreach (var (key, row) in _rows)
        {
            if (key == text)
            {
                return row;
            }
        }

        return null;
    }

    public Button AddButton(string text, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(onClick);
        var proto = ButtonRowProto ?? throw new InvalidOperationException("The debug tab has no button row template.");
        var row = Spawn(proto.GameObject, text);
        var button = row.GetComponent<Button>()!;
        if (row.Transform.Find("Caption")?.GameObject.GetComponent<Label>() is { } caption)
        {
            caption.Text = text;
        }

        button.RemoveAllListeners();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>A text field with <paramref name="text"/> as its placeholder and a button labelled <paramref name="buttonText"/>.</summary>
    public DebugInputRow AddInput(string text, string buttonText, Action<string> onClick)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(buttonText);
        ArgumentNullException.ThrowIfNull(onClick);
        var proto = InputRowProto ?? throw new InvalidOperationException("The debug tab has no input row template.");
        var input = Spawn(proto.GameObject, buttonText).GetComponent<DebugInputRow>()!;
        input.Bind(text, buttonText, onClick);
        input.FocusRequested += row => InputFocusRequested?.Invoke(row);
        return input;
    }

    public DebugToggleRow AddToggle(string text, bool active, Action<bool> onClick)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(onClick);
        var proto = ToggleRowProto ?? throw new InvalidOperationException("The debug tab has no switch row template.");
        var toggle = Spawn(proto.GameObject, text).GetComponent<DebugToggleRow>()!;
        toggle.Bind(text, active, onClick);
        return toggle;
    }

    /// <summary>Copies a template beside it, active, one step below the rows made before.</summary>
    private GameObject Spawn(GameObject proto, string key)
    {
        var row = Instantiate(proto, proto.Transform.Parent);
        row.Name = key;
        var rect = row.GetComponent<RectTransform>();
        var protoRect = proto.GetComponent<RectTransform>();
        if (rect is not null && protoRect is not null)
        {
            rect.AnchoredPosition = protoRect.AnchoredPosition - new Vector2(0f, _rows.Count * RowStep);
        }

        _rows.Add((key, row));
        return row;
    }
}
