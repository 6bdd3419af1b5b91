using Starhive.Testing;

namespace Game.Tests.Hostile;

/// <summary>
/// Every member of the game's packaged configuration, given each hostile value in the stored copy
/// and in a download: the game still reaches level 1, every frame returns, nothing throws out of
/// the SDK, and the member is named once.
/// </summary>
public sealed class HostileConfigTests
{
    /// <summary>Frames the start may take from the loader's first frame to level 1 (it takes about 14).</summary>
    private const int UsualFrames = 120;

    /// <summary>Game time a start waits for the download: far more than a busy machine's pool thread takes to answer.</summary>
    private static readonly TimeSpan DownloadWait = TimeSpan.FromMinutes(10);

    private static readonly Lazy<string> Packaged = new(HeadlessStart.PackagedDocument);

    public enum Source
    {
        Stored,
        Download,
    }

    public sealed record Case(Source Source, HostileConfig.Member Member, HostileConfig.Value Value)
    {
        public override string ToString() => Source.ToString().ToLowerInvariant() + " " + HostileConfig.Describe(Member, Value);
    }

    public static IEnumerable<Case> Table() =>
        from source in new[] { Source.Stored, Source.Download }
        from member in HostileConfig.Members(Packaged.Value)
        from value in HostileConfig.ValuesFor(member.Kind)
        select new Case(source, member, value);

    [Fact]
    public void EveryMemberOfThePackagedConfigurationTakesEveryHostileValueAndTheGameStillReachesLevelOne()
    {
        var cases = Table().ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var failures = SideBySide.Run(cases, c => c.ToString(), Run, TimeSpan.FromSeconds(60));
        Assert.True(failures.Count == 0, failures.Count + " of " + cases.Count + " cases failed in " + clock.Elapsed.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s:\n" + string.Join("\n", failures));
    }

    internal static void Run(Case c, SideBySide.CaseRun run)
    {
        string document = HostileConfig.With(Packaged.Value, c.Member, c.Value.Json);
        using var game = new HeadlessStart(SideBySide.Watchdog, start =>
        {
            run.Engine = start.Engine;
            if (c.Source == Source.Stored)
            {
                File.WriteAllText(start.StoredCopyPath, document);
            }
            else
            {
                // the start waits for this download however slow a busy machine makes its thread
                new StubBackend(() => document).Install(start.Engine, start.Platform, DownloadWait);
            }
        });

        // the stored copy is read at once; a download comes on a pool thread, in wall time
        game.RunUntil(() => game.LevelOneReached, "level 1", c.Source == Source.Stored ? UsualFrames : int.MaxValue);
        game.Play(1f);

        // the game reads its own members when it needs them (at a win): never a throw
        _ = global::Services.QuillonConfigWrapper.GameConfig();
        game.AssertNothingThrew();
        string named = HostileConfig.WarningFor(c.Member);
        int warnings = game.Sdk.Warnings.Count(w => w.Contains(named, StringComparison.Ordinal));

        // a null or a value of the wrong type is always a fault; 0, -1 and the rest may be in range
        bool fault = c.Value.Name is HostileConfig.NullValue or HostileConfig.WrongTypeValue;
        Assert.True(fault ? warnings == 1 : warnings <= 1, "the member is named " + warnings + " times; the SDK's warnings:\n" + string.Join("\n", game.Sdk.Warnings));
    }
}
