using Engine.Storage;
using Game;
using OrvelloSpace;
using Platform;
using Platform.FirebaseAnalytics;
using Scenes;

namespace Bot.Tests;

/// <summary>The whole start path headless: the loader starts the SDK, the bot completes level 1, and the level events reach the back-ends.</summary>
public sealed class LevelAnalyticsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly LaunchedEngine _launched = new("analytics", seed: 3);

    public void Dispose() => _launched.Dispose();

    [Fact]
    public void TheBotCompletesLevelOneAndBothBackEndsHoldItsStartThenItsCompletion()
    {
        var orvello = new RecordingOrvelloEventClient();
        var platform = QuillonPlatform.Current;
        platform.OrvelloEvents = orvello;
        StarhiveGame.Install(_launched.Engine, new MemoryPreferenceStore());
        StarhiveGame.SetStartLevel(1);
        StarhiveGame.Launch(_launched.Engine);

        // the SDK starts on other threads: a busy machine makes that slower, never a failure
        Starhive.Testing.TestEngine.RunUntilAnswered(_launched.Engine, () => GameManager.Instance is not null, "the loader to load the game scene", frame: Frame);

        var bot = new BotPlayer(_launched.Engine, BotSkill.Expert, seed: 11);
        for (int frames = 0; frames < (int)(600 / Frame) && GameManager.Instance?.State != GameState.LevelCompleted; frames++)
        {
            Assert.NotEqual(GameState.Failed, GameManager.Instance?.State);
            bot.BeforeFrame();
            _launched.Engine.Frame(Frame);
        }

        Assert.Equal(GameState.LevelCompleted, GameManager.Instance?.State);

        // the analytics back-end becomes ready on a thread of its own: the events wait for it
        var firebase = (DesktopFirebaseAnalytics)platform.FirebaseAnalytics;
        List<LoggedFirebaseEvent> LevelEvents() => [.. firebase.Logged.ToList().Where(e => e.Name.StartsWith("level_", StringComparison.Ordinal))];
        Starhive.Testing.TestEngine.RunUntilAnswered(_launched.Engine, () => LevelEvents().Count >= 2, "the level events to reach the analytics back-end", frame: Frame);
        var levelEvents = LevelEvents();
        Assert.Equal(["level_start", "level_complete"], levelEvents.Select(e => e.Name));
        Assert.All(levelEvents, e => Assert.Equal(1L, e["level_number"]));
        Assert.InRange((double)levelEvents[1]["duration"]!, 5, 600);
        Assert.Equal(["LevelStart(1)", "LevelComplete(1)"], orvello.Calls.ToList().Where(c => c.Method.StartsWith("Level", StringComparison.Ordinal)).Select(c => c.ToString()));

        // what a person finds in the data directory
        Assert.True(platform.Writer.Flush(TimeSpan.FromSeconds(60)));
        string lines = File.ReadAllText(Path.Combine(_launched.DataDirectory, "telemetry", DesktopFirebaseAnalytics.FileName));
        Assert.True(lines.IndexOf("\"name\":\"game_start\"", StringComparison.Ordinal) < lines.IndexOf("\"name\":\"level_start\"", StringComparison.Ordinal));
        Assert.True(lines.IndexOf("\"name\":\"level_start\"", StringComparison.Ordinal) < lines.IndexOf("\"name\":\"level_complete\"", StringComparison.Ordinal));
    }
}
