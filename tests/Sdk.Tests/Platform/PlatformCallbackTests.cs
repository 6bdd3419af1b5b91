/*
 * Starts the SDK through SdkHarness with one platform part replaced, then steps frames and checks
 * what came back and on which thread. The replacements are made in the harness constructor's
 * callback, before the host exists, so start-up already finds them. Fakes note the managed thread
 * id at the moment they are called, and the tests compare it with game.MainThread. Tests whose
 * answer comes from another thread wait with RunUntilAnswered, which gives that thread real time
 * between frames.
 */
using Engine.Objects;
using Platform.Crashlytics;
using Platform.Firebase;
using Platform.StoreReview;
using Services.Analytics.Events;
using Services.Logger;

namespace Sdk.Tests.Platform;

/// <summary>Answers of the outside platforms come in on their own threads and reach the game only on its frame ticks.</summary>
public sealed class PlatformCallbackTests
{
    private sealed class ThreadRecordingCrashlytics : ICrashlytics
    {
        public List<(string Key, int Thread)> Keys { get; } = [];

        public void Log(string message)
        {
        }

        public void SetCustomKey(string key, string value)
        {
            // Locked because the fake must not assume which thread calls it; that is the very
            // thing being tested.
            lock (Keys)
            {
                Keys.Add((key, Environment.CurrentManagedThreadId));
            }
        }

        public void RecordException(Exception exception)
        {
        }
    }

    [Fact]
    public void ThePlatformStartUpAnswersOnAPoolThreadAndIsHandledOnTheMainThread()
    {
        var crashlytics = new ThreadRecordingCrashlytics();
        using var game = new SdkHarness(platform: p =>
        {
            p.Crashlytics = crashlytics;
            // Takes the place of the harness's InstantFirebase, which would queue its answer
            // without leaving the main thread.
            p.Firebase = new DesktopFirebase(Quillon.Threading);
        });
        game.StartSdk();
        game.RunUntilAnswered(() => crashlytics.Keys.Count > 0, "the platform's answer");
        Assert.Contains(crashlytics.Keys, k => k.Key == "Quillon");
        Assert.Contains(crashlytics.Keys, k => k.Key == "PerformanceClass");
        // Checks the recorded keys one by one, so a single key set from a pool thread fails the
        // test.
        Assert.All(crashlytics.Keys, k => Assert.Equal(game.MainThread, k.Thread));
        game.Step(2);
        Assert.Contains("Firebase", game.DispatchedNames);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableOther, "Could not resolve all Firebase dependencies: UnavailableOther")]
    [InlineData(DependencyStatus.UnavilableMissing, "Could not resolve all Firebase dependencies: UnavilableMissing")]
    public void AnUnavailablePlatformAddsNoOutputsAndSendsNoLoadEvent(DependencyStatus status, string error)
    {
        var output = new RecordingOutput();
        using var game = new SdkHarness(platform: p => p.Firebase = new SdkHarness.InstantFirebase { Status = status });
        // Added before StartSdk so that the error logged during start-up is caught.
        Quillon.Logger.AddOutput(output);
        game.StartSdk();
        game.Step(3);
        // RecordingOutput.LogError writes the message, then " | " and the exception's message. The
        // text appears twice because the logged message and its exception both carry it.
        Assert.Contains("error [FirebaseInit] " + error + " | " + error, output.Calls);
        Assert.DoesNotContain("Firebase", game.DispatchedNames);
        // Leaves out the test's own output; the two that remain show that the failed start-up
        // added none.
        Assert.Equal(2, ((LoggerService)Quillon.Logger).Outputs.Count(o => o is not RecordingOutput));
    }

    [Fact]
    public void TheStoreReviewAsksThroughTheGamesMessageOnTheMainThread()
    {
        var shown = new List<(string Title, int Thread)>();
        Action? close = null;
        using var game = new SdkHarness(platform: p => p.ReviewPresenter = (title, _, closed) =>
        {
            shown.Add((title, Environment.CurrentManagedThreadId));
            close = closed;
        });
        game.StartSdk();
        var host = new GameObject("Host").AddComponent<Probe>();
        Quillon.AppStore.ShowRateUsDialog(host);
        // The request must not call the presenter directly: nothing is shown until frames have
        // run.
        Assert.Empty(shown);
        game.RunUntilAnswered(() => shown.Count > 0, "the review question");
        Assert.Equal([(DesktopStoreReview.Title, game.MainThread)], shown);
        Assert.Equal("Enjoying Starhive?", shown[0].Title);
        // Answers the question as the player would, then runs a frame for whatever the answer
        // queued.
        close!();
        game.Step();
    }

    [Fact]
    public void TheSdkLoadEventCarriesTheStartTimeAndAPositiveDuration()
    {
        using var game = new SdkHarness();
        game.StartSdk();
        game.Step(2);
        // Single throws unless exactly one such event was dispatched, so a load event sent twice
        // fails here too.
        var loaded = (SubsystemLoadEvent)game.Analytics.Dispatched.Single(d => d.Event is SubsystemLoadEvent { SubsystemName: "Quillon" }).Event;
        Assert.Equal(Quillon.Version, loaded.SubsystemVersion);
        Assert.True(loaded.ProcessTime >= loaded.StartProcessTime);
        Assert.True(loaded.StartProcessTime > 0f);
    }

    private sealed class Probe : Behaviour
    {
    }
}
