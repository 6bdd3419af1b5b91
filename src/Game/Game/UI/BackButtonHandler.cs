using Engine.Objects;

namespace Game.UI;

// Placeholder until back navigation lands: panels register here so the back key can be kept from them.
public static class BackButtonHandler
{
    public static void PreventBackButtonWorking(Behaviour panel)
    {
    }
}
