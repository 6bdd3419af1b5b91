using Engine.Objects;

namespace Game.UI;

// Placeholder until the settings screen lands: the HUD's settings button opens nothing yet.
public sealed class SettingsPanel : Behaviour
{
    public void Init()
    {
    }

    public void Show()
    {
    }
}
