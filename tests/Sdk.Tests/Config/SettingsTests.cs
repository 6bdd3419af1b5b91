/*
 * Checks how the SDK reads its settings, its build information and a game's own configuration
 * record, above all what is left when a key is absent, mistyped or unreadable. Some tests parse
 * text directly, some place it in an AssetLibrary and go through the resolver or service that
 * reports faults, and the last two start the whole SDK on an offline back-end client. The rule
 * they share is that a single bad member falls back to its default while its neighbours keep their
 * values.
 */
using System.Text.Json;
using Config;
using Engine.Platform;
using OrvelloSpace;
using Services.BuildInfo;
using Services.Logger;
using Services.Utils;

namespace Sdk.Tests.Config;

public sealed class SettingsTests
{
    /// <summary>
    /// Goes straight to the JSON reader, without the asset lookup, warnings and wrapped exceptions
    /// that AppRegistrySettingsResolver adds.
    /// </summary>
    private static AppRegistrySettings Parse(string json) => QuillonUtils.FromJson<AppRegistrySettings>(json)!;

    [Fact]
    public void AbsentKeysKeepTheirDefaultsAndLargeVersionsAreReadInFull()
    {
        // 8589934592 is 2 to the power of 33, too large for a 32-bit integer, so this fails if
        // Version is ever narrowed. The key "unknown" must be passed over without an error.
        var settings = Parse("""{ "version": 8589934592, "config": { "app": { "flags": {} }, "android": { "googlePlay": { "orvelloGameId": "g" } }, "unknown": 1 } }""");
        Assert.Equal(8589934592L, settings.Version);
        Assert.True(settings.Config.App.Flags.SendAdRevenue);
        Assert.Empty(settings.Config.Android.GooglePlay.Mediations);
        Assert.NotNull(settings.Config.Android.GooglePlay.Mediations);
        Assert.Equal("g", settings.Config.Android.GooglePlay.OrvelloGameId);
        Assert.Equal("minimal", settings.Config.App.Android.MinificationType);
    }

    [Fact]
    public void KeysAreMatchedWithTheirExactCase()
    {
        // "Version" does not match "version", so the number stays at its default of 0. Of the two
        // spellings of the name, only the lower-case one is taken.
        var settings = Parse("""{ "Version": 3, "config": { "app": { "Name": "wrong", "name": "right" } } }""");
        Assert.Equal(0, settings.Version);
        Assert.Equal("right", settings.Config.App.Name);
    }

    /// <summary>
    /// Each row empties one store's list and fills the other. An empty list is an error that names
    /// its store, not a reason to go on with the other store's entries.
    /// </summary>
    [Theory]
    [InlineData("[]", "[{\"packageName\":\"a\",\"version\":\"1\"}]", "No iOS mediation networks found in settings. Ask Vantorel team to add them.")]
    [InlineData("[{\"packageName\":\"a\",\"version\":\"1\"}]", "[]", "No android mediation networks found in settings. Ask Vantorel team to add them.")]
    public void TheMediationListNeedsBothStores(string ios, string play, string message)
    {
        var settings = Parse("{ \"config\": { \"ios\": { \"mediations\": " + ios + " }, \"android\": { \"googlePlay\": { \"mediations\": " + play + " } } } }");
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => settings.GetMediationDictionaryFromSettings()).Message);
    }

    [Fact]
    public void GooglePlayMediationVersionsWin()
    {
        // Package "a" is in both lists, and Google Play's 9 replaces the 1 from iOS. "b" is only
        // in the iOS list and keeps 2, and the entry with an empty package name is left out.
        var settings = Parse("""
            { "config": {
              "ios": { "mediations": [ { "packageName": "a", "version": "1" }, { "packageName": "", "version": "x" }, { "packageName": "b", "version": "2" } ] },
              "android": { "googlePlay": { "mediations": [ { "packageName": "a", "version": "9" } ] } } } }
            """);
        var map = settings.GetMediationDictionaryFromSettings();
        Assert.Equal(new Dictionary<string, string> { ["a"] = "9", ["b"] = "2" }, map);
    }

    [Fact]
    public void ABrokenDocumentNamesItsResourceLineAndReason()
    {
        var assets = new AssetLibrary();
        // The stray x on the third line makes the whole text invalid JSON, so loading throws. The
        // message keeps the same opening as for a missing asset and adds the place; with an empty
        // library, the opening stands alone.
        assets.Add("QuillonSettings.json", "{\n  \"version\": 1,\n  \"config\": { \"app\": 5 } x\n}");
        var ex = Assert.Throws<AppRegistrySettingsException>(() => AppRegistrySettingsResolver.Load(assets, new LoggerService([])));
        Assert.StartsWith("Failed to load App Registry Settings : not found (QuillonSettings.json line 3", ex.Message, StringComparison.Ordinal);
        Assert.Equal("Failed to load App Registry Settings : not found", Assert.Throws<AppRegistrySettingsException>(() => AppRegistrySettingsResolver.Load(new AssetLibrary(), new LoggerService([]))).Message);
    }

    [Fact]
    public void AMistypedMemberOfTheSettingsKeepsItsDefaultsWithAWarningAndTheRestStays()
    {
        var assets = new AssetLibrary();
        // Unlike the broken text above, this is valid JSON with a number where an object belongs.
        // It costs only config.app, which gets its defaults and a warning, and nothing is thrown.
        assets.Add("QuillonSettings.json", "{ \"version\": 4, \"config\": { \"app\": 5, \"android\": { \"googlePlay\": { \"orvelloGameId\": \"g-1\" } } } }");
        var output = new RecordingOutput();

        var settings = AppRegistrySettingsResolver.Load(assets, new LoggerService([output]));

        Assert.Equal((4L, "g-1"), (settings.Version, settings.Config.Android.GooglePlay.OrvelloGameId));
        Assert.NotNull(settings.Config.App);
        Assert.Contains("warning [QuillonSettings] QuillonSettings: config.app is 5; it must be an object, using the defaults", output.Calls);
    }

    [Fact]
    public void TheGameDocumentParsesWithTheDesktopStoreRecord()
    {
        // Five levels up from the build's output directory (framework, configuration, bin,
        // project, tests) is the repository root. A different output layout would break this path.
        string path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "Content", "QuillonSettings.json");
        var settings = Parse(File.ReadAllText(path));
        Assert.False(string.IsNullOrEmpty(settings.Config.App.Name));
        Assert.False(string.IsNullOrEmpty(settings.Config.Android.GooglePlay.OrvelloGameId));
        Assert.NotEmpty(settings.GetMediationDictionaryFromSettings());
    }

    /// <summary>
    /// Build information ignores letter case, unlike the settings, whose keys must match exactly.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":\"42\",\"GitRef\":\"abc\"}")]
    [InlineData("{\"id\":\"42\",\"gitref\":\"abc\"}")]
    [InlineData("{\"ID\":\"42\",\"GITREF\":\"abc\"}")]
    public void BuildInformationIsReadWhateverTheLetterCase(string json)
    {
        var assets = new AssetLibrary();
        assets.Add("QuillonBuildInfo.json", json);
        var service = new BuildInfoService(assets);
        Assert.True(service.IsAvailable);
        Assert.Equal("42", service.BuildInfo!.Id);
        Assert.Equal("abc", service.BuildInfo.GitRef);
    }

    /// <summary>
    /// Three outcomes are kept apart: no asset means unavailable, unreadable text gives "unknown"
    /// for both members plus one warning, and a single mistyped member falls back to an empty text
    /// while the other is kept.
    /// </summary>
    [Fact]
    public void MissingBuildInformationIsUnavailableAndBrokenBuildInformationReadsAsUnknown()
    {
        Assert.False(new BuildInfoService(new AssetLibrary()).IsAvailable);
        var assets = new AssetLibrary();
        assets.Add("QuillonBuildInfo.json", "{ nope");
        var broken = new BuildInfoService(assets);
        Assert.Equal(("unknown", "unknown"), (broken.BuildInfo!.Id, broken.BuildInfo.GitRef));
        Assert.StartsWith("QuillonBuildInfo: line 1", Assert.Single(broken.Warnings), StringComparison.Ordinal);

        var mistyped = new AssetLibrary();
        mistyped.Add("QuillonBuildInfo.json", "{ \"ID\": 42, \"gitref\": \"abc\" }");
        var read = new BuildInfoService(mistyped);
        Assert.Equal((string.Empty, "abc"), (read.BuildInfo!.Id, read.BuildInfo.GitRef));
        // The warning names the member as "id", although the document spells it "ID".
        Assert.Equal("QuillonBuildInfo: id is 42; it must be a text, using the default \"\"", Assert.Single(read.Warnings));
    }

    /// <summary>
    /// Stands for a game's own record; the initial values are the defaults that remain when the
    /// configuration leaves a member out.
    /// </summary>
    private sealed class GameRecord : QuillonConfig
    {
        public int InterstitialsFromLevel { get; set; } = 5;

        public int InterstitialsLevelInterval { get; set; } = 2;
    }

    [Fact]
    public void ACustomConfigurationIsParsedOnceAndKeepsItsOwnDefaults()
    {
        // Only one of the record's two members is given, and its 3 differs from the default 5, so
        // the test can tell a value that was read from one that was kept.
        using var game = new SdkHarness(platform: p => p.BackendClientFactory = () => new OfflineBackendClient(
            () => "g",
            new OfflineConfigDocument { Version = "v1", GameConfig = JsonDocument.Parse("{\"interstitialsFromLevel\":3}").RootElement },
            "1",
            "d"));
        game.StartSdk();
        var record = Quillon.Data.GetCustomConfig<GameRecord>();
        Assert.NotNull(record);
        Assert.Equal(3, record.InterstitialsFromLevel);
        Assert.Equal(2, record.InterstitialsLevelInterval);
        // The same object comes back, which shows that the text is not parsed again on each call.
        Assert.Same(record, Quillon.Data.GetCustomConfig<GameRecord>());

        // the SDK's own record keeps all its defaults
        var sdk = (RemoteGameConfig)Quillon.Data.GameConfig;
        Assert.Equal(["FACEBOOK_NETWORK"], sdk.AdConfig.AdSlots.RewardedInterstitial.IgnoredNetworks);
        Assert.Equal([0, 1, 4], sdk.ExceptionTracking.LogLevels);
        Assert.Equal(30, Quillon.Data.AdConfig.SkipAfterAppStart);
    }

    [Fact]
    public void WithoutConfigurationTextThereIsNoCustomConfiguration()
    {
        // The null document leaves the client without any configuration text. The SDK still
        // starts, and the caller gets null, not a record filled with defaults, so it has to check.
        using var game = new SdkHarness(platform: p => p.BackendClientFactory = () => new OfflineBackendClient(() => "g", null, "1", "d"));
        game.StartSdk();
        Assert.Null(Quillon.Data.GetCustomConfig<GameRecord>());
    }
}
