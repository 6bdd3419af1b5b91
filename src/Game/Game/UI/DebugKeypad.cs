using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The debug panel's number pad: digits, a minus sign and a delete key, typing into the input
/// row that has the focus.
/// </summary>
public sealed class DebugKeypad : Behaviour
{
    public const string DeleteKey = "DEL";

    private DebugInputRow? _target;

    /// <summary>The keys, each with the text it types as its caption.</summary>
    public List<Button> Keys { get; set; } = [];

    /// <summary>The row the keys type into; setting it moves the focus highlight.</summary>
    public DebugInputRow? Target
    {
        get => _target is not null && EngineObject.IsAlive(_target) ? _target : null;
        set
        {
            if (_target is not null && EngineObject.IsAlive(_target))
            {
                _target.SetFocused(false);
            }

            _target = value;
            _target?.SetFocused(true);
        }
    }

    /// <summary>Wires every key to <see cref="Press"/> with its caption (once).</summary>
    public void Bind()
    {
        foreach (var key in Keys)
        {
            string text = key.Transform.Find("Caption")?.GameObject.GetComponent<Label>()?.Text ?? string.Empty;
            key.RemoveAllListeners();
            key.Clicked += () => Press(text);
        }
    }

    /// <summary>Types a key into the focused row: a character, or <see cref="DeleteKey"/> to remove the last one.</summary>
    public void Press(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Target is not { } target)
        {
            return;
        }

        if (key == DeleteKey)
        {
            target.Backspace();
            return;
        }

        foreach (char c in key)
        {
            target.Type(c);
        }
    }
}
