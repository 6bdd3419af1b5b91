using Engine.Objects;

namespace Game.UI;

/// <summary>The reward screen; the level flow credits rewards directly, so it only initialises.</summary>
public sealed class ContentRewardPanel : Behaviour
{
    public void Init()
    {
    }
}
