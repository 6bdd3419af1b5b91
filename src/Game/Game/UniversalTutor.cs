using Engine.Objects;

namespace Game;

// Placeholder until the tutorial lands: it hears the board's events and shows nothing.
public sealed class UniversalTutor : Behaviour
{
    public void OnItemDropped(float duration)
    {
    }

    public void OnMerged()
    {
    }
}
