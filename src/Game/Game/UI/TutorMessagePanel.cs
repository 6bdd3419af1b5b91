using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The tutorial's caption on the screen: a pill with one line of text under the wave counter,
/// over the ship's nose. The tutorial grows it in and shrinks it away; it never catches a touch.
/// </summary>
public sealed class TutorMessagePanel : Behaviour
{
    /// <summary>The caption's object (scaled by the tutorial).</summary>
    public GameObject? Message { get; set; }

    /// <summary>The caption's text.</summary>
    public Label? Text { get; set; }

    /// <summary>True while the caption is on screen: active and grown above nothing.</summary>
    public bool IsShown => Message is { ActiveInHierarchy: true } message && message.Transform.LocalScale.X > 0f;
}
