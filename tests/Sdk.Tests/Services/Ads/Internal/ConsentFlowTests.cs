/*
 * Drives the consent steps of the ads start on a simulated network and checks the dialog, the
 * analytics events, the log, the stored choice and the flags given to Firebase and the mediation.
 * The main theory takes its paths from the Cases table: network settings and the kept choice are
 * set before CreateHost, the dialog is answered if the case wants it, and the results are compared
 * once the SDK and ads are up. The remaining tests cover timing: what the start reports it is
 * waiting for, a form that loads after its limit, the game's own dialog, the start-up cost in
 * frames, and Firebase never becoming ready.
 */
using Engine;
using Platform.Consent;
using Platform.FirebaseAnalytics;
using Services.Analytics.Events;

namespace Sdk.Tests.Services.Ads.Internal;

/// <summary>Every way the consent flow can go, from the remote switches to the player's answer, and what reaches the networks and analytics.</summary>
public sealed class ConsentFlowTests
{
    /// <summary>
    /// None means that no dialog is expected, so the test goes straight to waiting for the ads. The
    /// other values make it wait for the dialog and act on it.
    /// </summary>
    public enum Answer
    {
        None,
        Accept,
        Reject,
        CloseUnanswered,
    }

    /// <summary>One way through the consent flow and what it must produce.</summary>
    public sealed record ConsentCase(
        string Name,
        string GameConfig,
        Action<ConsentSettings>? Consent,
        bool Interactive,
        string? AdvertisingId,
        ConsentChoice Kept,
        ConsentChoice? Preset,
        Answer Answer,
        string[] Events,
        string? Action,
        string[] Lines,
        bool? Firebase,
        bool Mediation,
        ConsentChoice KeptAfter)
    {
        /// <summary>
        /// A record would otherwise print all its members; the name alone keeps a failing case
        /// readable in the test list.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string Disabled = """{ "cmp": { "enabled": false } }""";
    private const string AskForEmptyId = """{ "cmp": { "enabledForEmptyIdfa": true } }""";
    /// <summary>
    /// Expected events are compared by type name, and nameof makes a renamed event class break the
    /// build here instead of leaving a stale string.
    /// </summary>
    private const string Status = nameof(ConsentStatusEvent);
    private const string Show = nameof(ConsentShowEvent);
    private const string ActionEvent = nameof(ConsentActionEvent);
    private const string Error = nameof(ConsentErrorEvent);

    /// <summary>
    /// Kept is stored before the start and KeptAfter is read at the end. A null Firebase means that
    /// no consent call may be made at all, which differs from a call with false. Closing the form
    /// unanswered counts as "reject" for analytics and the networks but leaves the store at None,
    /// so nothing is remembered as an answer. A preset wins over the kept choice: Accepted with a
    /// Rejected preset ends as Rejected. Outside a consent region a kept Rejected stays stored, yet
    /// the networks are told true.
    /// </summary>
    public static TheoryData<ConsentCase> Cases => new()
    {
        new("switched off remotely", Disabled, null, true, null, ConsentChoice.None, null, Answer.None, [Status], null, ["log [AdsService] CMP disabled"], true, true, ConsentChoice.None),
        new("no advertising id", "{}", null, true, null, ConsentChoice.None, null, Answer.None, [Status], null, ["warning [AdsService] CMP disabled for an empty IDFA"], null, true, ConsentChoice.None),
        new("no advertising id, asked anyway, outside a consent region", AskForEmptyId, c => c.InConsentRegion = false, true, null, ConsentChoice.None, null, Answer.None, [Status], null, ["log [AdsService] CMP consent status : NotRequired"], true, true, ConsentChoice.None),
        new("an advertising id, nobody to ask", "{}", null, false, "8d3d00d4-7ba7-348d-9b7f-cf2d0a3da573", ConsentChoice.None, null, Answer.None, [Status], null, ["log [AdsService] CMP consent status : NotRequired"], true, true, ConsentChoice.None),
        new("update error", AskForEmptyId, c => c.UpdateErrorCode = 7, true, null, ConsentChoice.None, null, Answer.None, [Error], null, ["warning [AdsService] CMP error [7/Consent information could not be updated]"], false, false, ConsentChoice.None),
        new("required, accepted", AskForEmptyId, null, true, null, ConsentChoice.None, null, Answer.Accept, [Status, Show, ActionEvent], "grant", ["log [AdsService] CMP consent status : Required", "log [AdsService] CMP consent granted"], true, true, ConsentChoice.Accepted),
        new("required, rejected", AskForEmptyId, null, true, null, ConsentChoice.None, null, Answer.Reject, [Status, Show, ActionEvent], "reject", ["log [AdsService] CMP consent rejected"], false, false, ConsentChoice.Rejected),
        new("required, closed unanswered", AskForEmptyId, null, true, null, ConsentChoice.None, null, Answer.CloseUnanswered, [Status, Show, ActionEvent], "reject", ["log [AdsService] CMP consent rejected"], false, false, ConsentChoice.None),
        new("required, form error", AskForEmptyId, c => c.FormErrorCode = 5, true, null, ConsentChoice.None, null, Answer.None, [Status, Show, Error], null, ["warning [AdsService] CMP form error [5/Consent form could not be loaded]"], false, false, ConsentChoice.None),
        new("update never answers", AskForEmptyId, c => c.UpdateDelay = 1e6, true, null, ConsentChoice.None, null, Answer.None, [Error], null, ["warning [AdsService] CMP error [-1/Consent information update did not answer within 10 s]"], false, false, ConsentChoice.None),
        new("form never loads", AskForEmptyId, c => c.FormDelay = 1e6, true, null, ConsentChoice.None, null, Answer.None, [Status, Show, Error], null, ["warning [AdsService] CMP form error [-1/Consent form did not load within 10 s]"], false, false, ConsentChoice.None),
        new("obtained earlier, accepted", AskForEmptyId, null, true, null, ConsentChoice.Accepted, null, Answer.None, [Status], null, ["log [AdsService] CMP consent status : Obtained"], null, true, ConsentChoice.Accepted),
        new("obtained earlier, rejected", AskForEmptyId, null, true, null, ConsentChoice.Rejected, null, Answer.None, [Status], null, ["log [AdsService] CMP consent status : Obtained"], null, false, ConsentChoice.Rejected),
        new("answered in advance, headless", AskForEmptyId, null, false, null, ConsentChoice.Accepted, ConsentChoice.Rejected, Answer.None, [Status], null, ["log [AdsService] CMP consent status : Obtained"], null, false, ConsentChoice.Rejected),
        new("not required outside a consent region", AskForEmptyId, c => c.InConsentRegion = false, true, null, ConsentChoice.Rejected, null, Answer.None, [Status], null, ["log [AdsService] CMP consent status : NotRequired"], true, true, ConsentChoice.Rejected),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPathReachesTheAdsOnceWithTheFlagsThePlayerChose(ConsentCase c)
    {
        var network = AdsStartupHarness.Quick();
        // The case changes the network's consent settings before the harness is built on them, so
        // delays and error codes are in force from the first consent request.
        c.Consent?.Invoke(network.Consent);
        using var game = new AdsStartupHarness(c.GameConfig, network, platform: p =>
        {
            p.ConsentInteractive = c.Interactive;
            p.AdvertisingId = c.AdvertisingId;
            p.ConsentPreset = c.Preset;
        });
        // The earlier answer has to be in the store before the host is created, as the start
        // decides from it whether to ask.
        game.Store.Write(c.Kept);

        game.CreateHost();
        if (c.Answer != Answer.None)
        {
            game.Until(() => ConsentDialog.Current is not null, "the consent dialog");
            Assert.False(Quillon.Initialized, "the SDK finished its start-up before the player answered");
            // Idle time with the dialog open shows that the start really waits, and it sets the
            // lower limit of 1.5 for the answer's Duration checked further down.
            game.Sdk.Seconds(1.5f);
            Assert.False(Quillon.Initialized, "the SDK did not wait for the answer");
            var dialog = ConsentDialog.Current!;
            switch (c.Answer)
            {
                case Answer.Accept:
                    dialog.AcceptButton!.Click();
                    break;
                case Answer.Reject:
                    dialog.RejectButton!.Click();
                    break;
                // Only CloseUnanswered gets here, since None was excluded above; the back key
                // closes the form without choosing a button.
                default:
                    EngineContext.Current.Input.PressBack();
                    break;
            }
        }

        // A wider limit than the default call, because the cases whose update or form never
        // answers first use up the SDK's own 10 s wait.
        game.Until(() => Quillon.Initialized && game.AdsUp, "the SDK and its ads to come up", 60);
        game.Settle();

        Assert.Null(ConsentDialog.Current);
        // Compares the whole sequence, so an extra, missing or reordered consent event fails the
        // case.
        Assert.Equal(c.Events, game.Events("Consent"));
        foreach (string line in c.Lines)
        {
            Assert.Contains(line, game.Lines);
        }

        // SingleOrDefault gives null when no action event was sent, which matches cases without an
        // Action, and throws if an answer was reported twice.
        Assert.Equal(c.Action, game.Sdk.Analytics.Dispatched.Select(d => d.Event).OfType<ConsentActionEvent>().SingleOrDefault()?.Action);
        if (c.Action is not null)
        {
            var action = game.Sdk.Analytics.Dispatched.Select(d => d.Event).OfType<ConsentActionEvent>().Single();
            Assert.InRange(action.Duration, 1.5, 3.0);
        }

        // A value expects exactly one call with all flags set to it; null expects an empty list. A
        // second call, even with the same flags, would fail.
        Assert.Equal(c.Firebase is { } granted ? [ConsentFlags.All(granted)] : [], game.Firebase.ConsentCalls.ToList());
        Assert.Equal(c.Mediation, game.Network.HasUserConsent);
        // Joining a bool to a string gives "True" or "False", so this matches one call with the
        // expected value, while the line above checks the flag that remains in the end.
        Assert.Single(game.Network.Calls.ToList(), call => call == "SetHasUserConsent " + c.Mediation);
        Assert.Single(game.Lines, l => l.Contains("AppLovin MAX initialized", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("already initialized", StringComparison.Ordinal));
        // Read last, so it shows what the next start would find.
        Assert.Equal(c.KeptAfter, game.Store.Read());
    }

    [Fact]
    public void WhileTheConsentStepsRunTheStartSaysWhichOneItWaitsFor()
    {
        var network = AdsStartupHarness.Quick();
        // Two delays of 2 s hold the start in each phase for many frames, so the stepping loop can
        // observe both texts before the dialog opens.
        network.Consent.UpdateDelay = 2;
        network.Consent.FormDelay = 2;
        using var game = new AdsStartupHarness(AskForEmptyId, network, platform: p => p.ConsentInteractive = true);
        game.CreateHost();
        game.Until(() => Quillon.StartupWaitingFor == "the consent information update", "the consent update to start");
        game.Until(() => Quillon.StartupWaitingFor == "the consent form to load", "the form to load");
        game.Until(() => ConsentDialog.Current is not null, "the consent dialog");
        Assert.Equal("the player's answer to the consent form", Quillon.StartupWaitingFor);

        // the player's own time with the form has no bound
        game.Sdk.Seconds(30f);
        // 30 s is three times the 10 s limit on the update and the form load; still being
        // uninitialized shows that neither limit applies to the player's answer.
        Assert.False(Quillon.Initialized);
        ConsentDialog.Current!.AcceptButton!.Click();
        game.Until(() => Quillon.Initialized, "the start to end");
        // Nothing may be left named as pending once the start has ended.
        Assert.Null(Quillon.StartupWaitingFor);
    }

    [Fact]
    public void AnAnswerOnAFormThatAppearsAfterItsBoundStillReachesTheNetworksAndIsKept()
    {
        var network = AdsStartupHarness.Quick();
        // 12 s is past the 10 s limit: the start gives up on the form and goes on without consent,
        // and the form then appears about 2 s later.
        network.Consent.FormDelay = 12;
        using var game = new AdsStartupHarness(AskForEmptyId, network, platform: p => p.ConsentInteractive = true);
        game.CreateHost();
        game.Until(() => Quillon.Initialized && game.AdsUp, "the ads to start without waiting for the form", 60);
        Assert.Contains("warning [AdsService] CMP form error [-1/Consent form did not load within 10 s]", game.Lines);
        // Until the player answers, the networks must work with a refusal, not with an assumed
        // consent.
        Assert.False(game.Network.HasUserConsent);

        game.Until(() => ConsentDialog.Current is not null, "the late consent dialog", 60);
        ConsentDialog.Current!.AcceptButton!.Click();
        game.Until(() => game.Network.HasUserConsent, "the late answer to reach the networks", 60);
        // The first call came from the timeout and the second comes from the late answer, so a
        // count of 2 means the correction has arrived.
        game.Until(() => game.Firebase.ConsentCalls.ToList().Count == 2, "the late answer to reach analytics", 60);

        // Order matters: the last call must be the grant, or analytics would be left with the
        // refusal from the timeout.
        Assert.Equal([ConsentFlags.All(false), ConsentFlags.All(true)], game.Firebase.ConsentCalls.ToList());
        Assert.Contains("log [AdsService] CMP consent granted on a form that loaded after 10 s", game.Lines);
        Assert.Equal(ConsentChoice.Accepted, game.Store.Read());
    }

    [Fact]
    public void TheGamesOwnDialogRunsBeforeTheAdsWhenTheGameHasOne()
    {
        // With the consent form switched off remotely, the dialog supplied by the game takes its
        // place; the hook is handed over at the start and counts how often it was shown.
        using var game = new AdsStartupHarness(Disabled);
        var hook = new Engine.Objects.GameObject("Hook").AddComponent<AdsStartupHarness.DialogHook>();
        game.Start(hook);
        game.Until(() => game.AdsUp, "the ads");

        Assert.Equal(1, hook.Shown);
        Assert.Contains("log [AdsService] CMP show default dialog : configuration", game.Lines);
        // Once the game's own dialog has run, Firebase still gets its one call granting
        // everything.
        Assert.Equal([ConsentFlags.All(true)], game.Firebase.ConsentCalls.ToList());
    }

    [Fact]
    public void WithNoAnswerNeededTheSdkIsUpAsSoonAsWithAdsSwitchedOff()
    {
        // Starts a fresh harness and counts the frames until the SDK is initialized. Both runs use
        // the same configuration with nobody to ask, so the ads switch is the only difference.
        int FramesToStart(bool adsOff)
        {
            using var game = new AdsStartupHarness(AskForEmptyId, platform: p => p.ConsentInteractive = false);
            if (adsOff)
            {
                // Has to be stored before CreateHost, so that the start already finds ads
                // disabled.
                game.Sdk.Store.SetInt(global::Services.Ads.AdsService.DisabledAdsKey, 1);
            }

            game.CreateHost();
            int frames = 0;
            // The cap ends the loop when the SDK never comes up, instead of stepping forever.
            while (!Quillon.Initialized && frames < 600)
            {
                game.Sdk.Step();
                // A short real pause per frame lets other threads run; without it the frame count
                // would depend more on how fast the loop spins.
                Thread.Sleep(2);
                frames++;
            }

            return frames;
        }

        int without = FramesToStart(adsOff: true);
        int with = FramesToStart(adsOff: false);

        // the loader looks at the SDK every 0.2 s: the consent update must fit in that
        Assert.InRange(with - without, 0, 12);
    }

    [Fact]
    public void FirebaseThatNeverBecomesReadyIsGivenUpOnWithAWarning()
    {
        // Set while the platform is being configured, before the start, so Firebase is unavailable
        // from the first look at it.
        using var game = new AdsStartupHarness(Disabled, platform: p => ((SdkHarness.InstantFirebase)p.Firebase).Status = global::Platform.Firebase.DependencyStatus.UnavailableDisabled);
        game.StartAds();
        // One second more than the 30 s the service waits, so the warning has been written by now.
        game.Sdk.Seconds(31f);

        Assert.Contains("warning [AdsService] Firebase consent not set: Firebase is not ready after 30 s", game.Lines);
        // Giving up means making no consent call at all, not sending a default value.
        Assert.Empty(game.Firebase.ConsentCalls.ToList());
    }
}
