/*
 * Looks up Key in the current localisation table when the scene starts, applies the chosen letter
 * case and writes the result to a Label or, failing that, a TextRenderer; a later language change
 * shows only after another UpdateText call.
 */
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace OrvelloSpace;

/// <summary>Shows the localised text of <see cref="Key"/> on its object's label when the scene starts.</summary>
public sealed class OrvelloLocalizationText : Behaviour
{
    public const string NoTextComponentMessage = "No Text component attached!!";

    private Label? _textComponent;
    private TextRenderer? _textLabel;
    private bool _looked;

    public string Key { get; set; } = string.Empty;

    public TextTransformation TextTransformation { get; set; }

    public void UpdateText()
    {
        // An unknown key gives an empty string, which still overwrites the text on the component.
        string text = OrvelloLocalization.Current.GetLocalizedText(Key);
        text = TextTransformation switch
        {
            TextTransformation.ToUpper => text.ToUpperInvariant(),
            TextTransformation.ToLower => text.ToLowerInvariant(),
            _ => text,
        };
        // The lookup runs once, even when it finds neither component, so one attached after the
        // first call is not picked up.
        if (!_looked)
        {
            _textComponent = GetComponent<Label>();
            _textLabel = GetComponent<TextRenderer>();
            _looked = true;
        }

        if (_textComponent is not null)
        {
            _textComponent.Text = text;
        }
        else if (_textLabel is not null)
        {
            _textLabel.Text = text;
        }
        else
        {
            Engine.Platform.Log.Error(NoTextComponentMessage);
        }
    }

    protected override void Start() => UpdateText();
}
