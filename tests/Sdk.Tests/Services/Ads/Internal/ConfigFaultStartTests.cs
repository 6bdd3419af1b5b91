/*
 * Runs the SDK start on damaged configuration or build data and checks that it still gets through,
 * logging what was wrong. Started puts the stored copy, an optional packaged copy and further
 * assets in place first and only then creates the host, because the start reads them. The test
 * steps frames with Until until the SDK, its ads or the consent dialog is up, then reads the log
 * lines and the data directory. Bounded wraps the test bodies in a thread with a time limit, so a
 * start that blocks inside a frame becomes a failure.
 */
using OrvelloSpace;
using Platform.Consent;
using Services.Ads.Internal.Service;

namespace Sdk.Tests.Services.Ads.Internal;

/// <summary>
/// Faults of the stored configuration copy, taken through the whole SDK start with its ads stack:
/// the start finishes, the ads come up, and each fault is named once.
/// </summary>
public sealed class ConfigFaultStartTests
{
    /// <summary>
    /// Goes into the platform's AppVersion as well as the names of the stored and packaged copies;
    /// the two uses must agree for the client to find the prepared files.
    /// </summary>
    private const string Version = "1.0.0";

    /// <summary>
    /// The initial values are the defaults under test. A member of the wrong type must fall back to
    /// 5, while the interval is given as 3 in the document so that it can be told from its default
    /// of 2.
    /// </summary>
    private sealed class GameRecord : QuillonConfig
    {
        public int InterstitialsFromLevel { get; set; } = 5;

        public int InterstitialsLevelInterval { get; set; } = 2;
    }

    /// <summary>
    /// A row holds a label for the timeout message, the game_config JSON and the warning it must
    /// cause. Cool-downs of 0 and -5 both end at the minimum of 1, but the warning must quote the
    /// value that was stored.
    /// </summary>
    public static TheoryData<string, string, string> StoredFaults => new()
    {
        { "exception tracking null", "{\"exceptionTracking\":null}", "game_config: exceptionTracking is null; it must be an object, using the defaults" },
        { "log levels null", "{\"exceptionTracking\":{\"enabled\":true,\"logLevels\":null}}", "game_config: exceptionTracking.logLevels is null; it must be a list, using the default [0,1,4]" },
        { "cmp null", "{\"cmp\":null}", "game_config: cmp is null; it must be an object, using the defaults" },
        { "ad config null", "{\"adConfig\":null}", "game_config: adConfig is null; it must be an object, using the defaults" },
        { "watchdog cool-down 0", "{\"adConfig\":{\"adLoadWatchdog\":{\"enabled\":true,\"cooldown\":0}}}", "game_config: adConfig.adLoadWatchdog.cooldown is 0; it must be at least 1 s, using 1" },
        { "watchdog cool-down -5", "{\"adConfig\":{\"adLoadWatchdog\":{\"enabled\":true,\"cooldown\":-5}}}", "game_config: adConfig.adLoadWatchdog.cooldown is -5; it must be at least 1 s, using 1" },
    };

    [Theory]
    [MemberData(nameof(StoredFaults))]
    public void AFaultyMemberOfTheStoredCopyNeverStopsTheStartAndIsNamedOnce(string what, string gameConfig, string warning)
    {
        Bounded(() =>
        {
            using var game = Started(Document("stored-1", gameConfig));

            game.Until(() => Quillon.Initialized && game.AdsUp, what + ": the SDK and its ads to come up");

            // a few seconds of ads with the watchdog's rounds: every frame returns
            game.Sdk.Seconds(3);
            Assert.Equal("stored-1", Quillon.BackendClient!.RemoteConfigVersion);
            // Fails on no match as well as on two, so a fault that is reported again on a later
            // read of the configuration shows up here.
            Assert.Single(game.Lines, l => l.Contains(warning, StringComparison.Ordinal));
            Assert.IsType<RateLimitedAdsService>(game.Facade.Current);
        });
    }

    [Fact]
    public void AStoredCopyThatDoesNotParseIsMovedAsideAndThePackagedCopyStillAsksForConsent()
    {
        Bounded(() =>
        {
            // The packaged copy carries the flag that makes the SDK ask without an advertising id,
            // so the dialog appearing proves that its game_config was applied, not just its
            // version.
            using var game = Started("garbage{", packaged: Document("packaged-1", "{\"cmp\":{\"enabledForEmptyIdfa\":true}}"));

            game.Until(() => ConsentDialog.Current is not null, "the consent question");
            Assert.Equal("packaged-1", Quillon.BackendClient!.RemoteConfigVersion);
            string stored = StoredPath(game);
            Assert.False(File.Exists(stored));
            // Exactly one moved file may exist, and it must still hold the unreadable text
            // unchanged, so the evidence survives the fallback.
            Assert.Equal("garbage{", File.ReadAllText(Assert.Single(Directory.GetFiles(game.Sdk.DataDirectory, Path.GetFileName(stored) + ".corrupt-*"))));
            Assert.Contains(game.Lines, l => l.Contains("The stored configuration \"" + stored + "\" cannot be used", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void AMistypedGameMemberGivesTheGameItsDefaultsOnceAndNeverThrows()
    {
        Bounded(() =>
        {
            using var game = Started(Document("stored-1", "{\"interstitialsFromLevel\":\"five\",\"interstitialsLevelInterval\":3}"));
            game.Until(() => Quillon.Initialized, "the SDK to start");

            var first = Quillon.Data.GetCustomConfig<GameRecord>()!;
            var again = Quillon.Data.GetCustomConfig<GameRecord>();

            // The second request must return the same object; together with the single warning
            // below, this shows that the faulty member is converted and reported once, not per
            // call.
            Assert.Same(first, again);
            Assert.Equal((5, 3), (first.InterstitialsFromLevel, first.InterstitialsLevelInterval));
            Assert.Single(game.Lines, l => l.Contains("game_config: interstitialsFromLevel is \"five\"; it must be a whole number, using the default 5", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void BrokenBuildInformationIsLoggedAndTheStartGoesOn()
    {
        Bounded(() =>
        {
            // The asset is JSON cut off after 8 characters, so the parser runs out at position 9,
            // the place the expected warning names.
            using var game = Started(Document("stored-1", "{}"), prepare: h => h.Sdk.Engine.Assets.Add("QuillonBuildInfo.json", "{ \"id\": "));

            game.Until(() => Quillon.Initialized && game.AdsUp, "the SDK and its ads to come up");
            Assert.True(game.Sdk.Logged(Engine.Platform.LogType.Warning, "[Quillon] QuillonBuildInfo: line 1, position 9: "));
            Assert.True(game.Sdk.Logged(Engine.Platform.LogType.Warning, "the build reads as \"unknown\""));
        });
    }

    /// <summary>
    /// Both arguments are pasted in unescaped: gameConfig must be complete JSON, and version must
    /// not contain quotes or backslashes.
    /// </summary>
    private static string Document(string version, string gameConfig) =>
        "{\"version\":\"" + version + "\",\"game_config\":" + gameConfig + ",\"localization\":[]}";

    private static string StoredPath(AdsStartupHarness game) =>
        Path.Combine(game.Sdk.DataDirectory, OrvelloRemoteConfig.LocalCopyName("tests-game", Version));

    // the real back-end client, offline: it starts from the stored copy, else the packaged one
    private static AdsStartupHarness Started(string stored, string? packaged = null, Action<AdsStartupHarness>? prepare = null)
    {
        var game = new AdsStartupHarness(platform: p =>
        {
            p.AppVersion = Version;
            p.BackendClientFactory = p.CreateDefaultBackendClient;
            p.ConsentInteractive = true;
        });
        // WriteAllText does not create missing directories, so this has to come before the stored
        // copy is written.
        Directory.CreateDirectory(game.Sdk.DataDirectory);
        File.WriteAllText(StoredPath(game), stored);
        if (packaged is not null)
        {
            game.Sdk.Engine.Assets.Add(OrvelloRemoteConfig.PackagedCopyAsset("tests-game", Version), packaged);
        }

        // Last chance to change the harness, since CreateHost follows. The caller owns the
        // returned harness and disposes it.
        prepare?.Invoke(game);
        game.CreateHost();
        return game;
    }

    // a start that hangs inside a frame fails here instead of holding the suite
    private static void Bounded(Action test)
    {
        // Written by the worker and read only after Join has succeeded, which makes the write
        // visible here without a lock.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                test();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        })
        {
            // A background thread does not keep the process alive, so a start that hangs cannot
            // block the end of the test run.
            IsBackground = true,
        };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the start did not finish within 60 s");
        if (failure is not null)
        {
            // Rethrows on the test's thread with the original stack trace, so a failed assertion
            // still points at its own line.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
