using Engine.Objects;
using Engine.UI;

namespace Common.UI;

/// <summary>
/// For a button whose look has several variants (only one shown at a time): every frame the first
/// shown graphic of <see cref="Targets"/> becomes the graphic the button tints.
/// </summary>
public sealed class ButtonTargetGraphicsSelector : Behaviour
{
    public List<Graphic> Targets { get; set; } = [];

    /// <summary>The button; the one on this object when not set.</summary>
    public Button? Button { get; set; }

    public Graphic? CurrentTarget { get; private set; }

    protected override void Update()
    {
        var button = Button ??= GetComponent<Button>();
        if (button is null)
        {
            return;
        }

        foreach (var graphic in Targets)
        {
            if (!IsAlive(graphic) || !graphic.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (button.TargetGraphic != graphic)
            {
                button.TargetGraphic = graphic;

                // the button tints from the new graphic's own colour
                button.SetBaseColor(graphic.Color);
            }

            CurrentTarget = graphic;
            return;
        }
    }
}
