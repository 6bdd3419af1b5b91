/*
 * Checks what the game reads from its remote configuration before and after the SDK starts, on an
 * engine whose data lives in a temporary folder. The constructor makes that engine current and
 * sets up the shared platform object; the test then installs, launches and steps frames until the
 * SDK reports itself initialized. Engine, platform and preference store are static state, so
 * Dispose has to release them before another test sets up its own.
 */
using Engine;
using Engine.Storage;
using Scenes;
using EnginePrefs = Engine.Storage.Prefs;

namespace Game.Tests.Services;

/// <summary>The game's reads of the remote configuration, from the game's own packaged document.</summary>
public sealed class QuillonConfigWrapperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own folder and no
    /// saved data carries over.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "starhive-config-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _engine;

    public QuillonConfigWrapperTests()
    {
        _engine = new EngineContext(new EngineOptions { DataDirectory = _data });
        _engine.MakeCurrent();
        _engine.Device.SystemLanguage = "English";
        var platform = Platform.QuillonPlatform.Current;
        platform.ReadBackendFilesInline = true;
        platform.AppVersion = "1.0.0";
    }

    public void Dispose()
    {
        Platform.QuillonPlatform.Current.Writer.Dispose();
        EnginePrefs.Store = null;
        EngineContext.ClearCurrent();
        try
        {
            // A folder that can't be removed must not fail a test that has passed, so an
            // IOException is swallowed.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void BeforeTheSdkStartsTheWrapperAnswersItsDefaultsThenThePackagedDocument()
    {
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        Assert.False(global::Services.QuillonConfigWrapper.IsDebugDevice);
        Assert.Equal(string.Empty, global::Services.QuillonConfigWrapper.Version);
        Assert.False(global::Services.QuillonConfigWrapper.IsIapCampaign);
        Assert.Equal(Quillon.NotInitializedMessage, Assert.Throws<InvalidOperationException>(() => global::Services.QuillonConfigWrapper.GameConfig()).Message);

        StarhiveGame.Launch(_engine);
        // At most 120 frames of 1/60 s, or two seconds of engine time. If the SDK isn't up by
        // then, the loop ends and the checks below fail instead of the test hanging.
        for (int frame = 0; frame < 120 && !Quillon.Initialized; frame++)
        {
            _engine.Frame(1f / 60f);
        }

        var config = global::Services.QuillonConfigWrapper.GameConfig();
        Assert.NotNull(config);
        Assert.Equal((5, 2), (config.InterstitialsFromLevel, config.InterstitialsLevelInterval));
        // A second read must return the same instance, not an equal copy.
        Assert.Same(config, global::Services.QuillonConfigWrapper.GameConfig());
        Assert.Equal("2026.12.24", global::Services.QuillonConfigWrapper.Version);
        Assert.False(global::Services.QuillonConfigWrapper.IsIapCampaign);
        Assert.Equal("FIGHT", OrvelloSpace.Orvello.GetLocalizedText("fight"));
    }
}
