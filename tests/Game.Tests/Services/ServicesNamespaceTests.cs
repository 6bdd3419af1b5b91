namespace Game.Tests.Services;

/// <summary>
/// The game and the SDK share the namespace <c>Services</c>: the game's own facades sit in it
/// directly, the SDK's services only in its sub-namespaces (<c>Services.Ads</c>, ...). Kept apart
/// this way, a name under <c>Services</c> says which side it belongs to.
/// </summary>
public sealed class ServicesNamespaceTests
{
    [Fact]
    public void TheGameDeclaresNothingUnderTheSdksServices()
    {
        var misplaced = typeof(global::Services.HapticService).Assembly.GetTypes()
            .Where(type => type.Namespace?.StartsWith("Services.", StringComparison.Ordinal) == true)
            .Select(type => type.FullName)
            .ToList();
        Assert.Empty(misplaced);
    }

    [Fact]
    public void TheSdkDeclaresNothingInTheGamesServices()
    {
        var misplaced = typeof(Quillon).Assembly.GetTypes()
            .Where(type => type.Namespace == "Services")
            .Select(type => type.FullName)
            .ToList();
        Assert.Empty(misplaced);
    }
}
