using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A row of the debug panel with a text field and a button: the field shows what was typed (or its
/// placeholder, dimmed), the button hands the text to the row's action and clears the field.
/// Tapping the field makes it the one the panel's keypad types into.
/// </summary>
public sealed class DebugInputRow : Behaviour
{
    /// <summary>Longest text the field takes.</summary>
    public const int MaxLength = 11;

    private string _text = string.Empty;
    private Action<string>? _onSubmit;

    public Label? FieldText { get; set; }

    public Image? FieldBox { get; set; }

    public Button? FieldButton { get; set; }

    public Button? SubmitButton { get; set; }

    public Color TextColor { get; set; } = Palette.Text;

    public Color PlaceholderColor { get; set; } = Palette.TextDim with { A = 0.6f };

    public Color FocusColor { get; set; } = Palette.Coin;

    public Color IdleEdgeColor { get; set; } = Palette.PanelEdge;

    /// <summary>Shown dimmed while the field is empty.</summary>
    public string Placeholder { get; private set; } = string.Empty;

    /// <summary>The button's label.</summary>
    public string ButtonText { get; private set; } = string.Empty;

    public bool IsFocused { get; private set; }

    /// <summary>The field's text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Refresh();
        }
    }

    /// <summary>Raised when the field is tapped.</summary>
    public event Action<DebugInputRow>? FocusRequested;

    /// <summary>Sets the row's texts and action and wires its buttons (once per row).</summary>
    public void Bind(string placeholder, string buttonText, Action<string> onSubmit)
    {
        ArgumentNullException.ThrowIfNull(placeholder);
        ArgumentNullException.ThrowIfNull(buttonText);
        ArgumentNullException.ThrowIfNull(onSubmit);
        Placeholder = placeholder;
        ButtonText = buttonText;
        _onSubmit = onSubmit;
        if (SubmitButton is not null)
        {
            SubmitButton.RemoveAllListeners();
            SubmitButton.Clicked += Submit;
            if (SubmitButton.Transform.Find("Caption")?.GameObject.GetComponent<Label>() is { } caption)
            {
                caption.Text = buttonText;
            }
        }

        if (FieldButton is not null)
        {
            FieldButton.RemoveAllListeners();
            FieldButton.Clicked += () => FocusRequested?.Invoke(this);
        }

        Refresh();
    }

    /// <summary>Hands the text to the action, then clears the field.</summary>
    public void Submit()
    {
        string text = _text;
        try
        {
            _onSubmit?.Invoke(text);
        }
        finally
        {
            Text = string.Empty;
        }
    }

    /// <summary>Adds a typed character, up to <see cref="MaxLength"/>.</summary>
    public void Type(char c)
    {
        if (_text.Length < MaxLength)
        {
            Text = _text + c;
        }
    }

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (_text.Length > 0)
        {
            Text = _text[..^1];
        }
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        Refresh();
    }

    private void Refresh()
    {
        if (FieldText is not null)
        {
            bool empty = _text.Length == 0;
            FieldText.Text = empty ? Placeholder : _text;
            FieldText.Color = empty ? PlaceholderColor : TextColor;
        }

        if (FieldBox is not null)
        {
            FieldBox.OutlineColor = IsFocused ? FocusColor : IdleEdgeColor;
        }
    }
}
