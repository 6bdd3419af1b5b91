using Engine.Objects;

namespace Game.Tests.Game.Board2;

internal static class FixtureExtensions
{
    /// <summary>Every behaviour of a type under a component's object, active or not.</summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component component)
        where T : class => component.GameObject.GetComponentsInChildren<T>(includeInactive: true);
}
