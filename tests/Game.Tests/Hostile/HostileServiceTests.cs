using Scenes;
using Starhive.Testing;

namespace Game.Tests.Hostile;

/// <summary>
/// Each outside service's stand-in, made to never answer, to throw or to answer garbage: the game
/// still reaches level 1 and plays on, every frame returns, and nothing but the stand-in's own
/// throw is logged as an exception.
/// </summary>
public sealed class HostileServiceTests
{
    public const string Backend = "back-end";

    /// <summary>Game time the start may take: the longest bound on an outside service's answer is 10 s.</summary>
    private const float StartSeconds = 30f;

    public sealed record Case(string Service, Hostility Hostility)
    {
        public override string ToString() => Service + " " + Hostility.ToString().ToLowerInvariant();
    }

    public static IEnumerable<Case> Table() =>
        from service in HostileStandIn.Services.Append(Backend)
        from hostility in Enum.GetValues<Hostility>()
        select new Case(service, hostility);

    [Fact]
    public void WhateverAnOutsideServiceDoesTheGameReachesLevelOneAndPlaysOn()
    {
        var cases = Table().ToList();
        var failures = SideBySide.Run(cases, c => c.ToString(), Run, TimeSpan.FromSeconds(90));
        Assert.True(failures.Count == 0, failures.Count + " of " + cases.Count + " cases failed:\n" + string.Join("\n", failures));
    }

    private static void Run(Case c, SideBySide.CaseRun run)
    {
        HostileStandIn? standIn = null;
        StubBackend? backend = null;
        string packaged = HeadlessStart.PackagedDocument();
        using var game = new HeadlessStart(SideBySide.Watchdog, start =>
        {
            run.Engine = start.Engine;
            if (c.Service == Backend)
            {
                backend = new StubBackend(() => packaged, c.Hostility);
                backend.Install(start.Engine, start.Platform);
            }
            else
            {
                standIn = HostileStandIn.Install(c.Service, c.Hostility, start.Platform);
            }
        });

        // the back-end's answer is awaited in wall time, the stand-ins' on the game's clock
        game.RunUntil(() => game.LevelOneReached, "level 1", c.Service == Backend ? int.MaxValue : TestEngine.FramesIn(StartSeconds));

        // the game plays on: the scene stays, every frame returns
        game.Play(3f);
        Assert.Equal(GameScene.Index, game.Engine.Scenes.ActiveScene.Index);
        Assert.NotNull(GameManager.Instance);

        // some services are first called once another thread's answer is in (the analytics once
        // the platform's start check has answered): waited for in wall time
        game.RunUntil(() => (standIn?.Calls ?? backend!.Requests) > 0, "the SDK to call the " + c.Service);
        Assert.Equal(GameScene.Index, game.Engine.Scenes.ActiveScene.Index);

        // what the stand-in threw is caught and logged where it was called, a parser's verdict on
        // garbage is logged with it; nothing else throws
        game.AssertNothingThrew(ex => ex is HostileServiceException or System.Text.Json.JsonException);
    }
}
