/*
 * Starts the game with the SDK, reopens the consent form from the settings and follows the answer
 * to its receivers: the ad network, analytics, the platform's consent flag, the status text and
 * the stored file. OpenSettings has to come first, then AskAgain presses the privacy button and
 * returns the form once it exists. Answers travel on after the click, so the tests poll with
 * RunUntil before they assert.
 */
using Game.UI;
using Platform.Consent;
using Platform.FirebaseAnalytics;

namespace Game.Tests.Game.UI;

/// <summary>The settings' privacy entry through the SDK: the consent form again, and the new answer applied at once.</summary>
public sealed class PrivacyEntryTests : IDisposable
{
    private readonly SdkGameRun _run = new();

    public void Dispose() => _run.Dispose();

    private SettingsPanel OpenSettings()
    {
        var settings = _run.Game.GetUiManager()!.SettingsPanel!;
        settings.Show();
        _run.RunSeconds(0.3f);
        return settings;
    }

    /// <summary>
    /// The form does not have to exist right after the click, so the scene runs until there is a
    /// current dialog.
    /// </summary>
    private ConsentDialog AskAgain(SettingsPanel settings)
    {
        settings.BtnPrivacy!.Click();
        _run.RunUntil(() => ConsentDialog.Current is not null, "the consent form");
        return ConsentDialog.Current!;
    }

    /// <summary>
    /// The consent answers logged so far, as pairs such as ("reject", "cmp"). Their count tells
    /// whether a form was answered or merely closed.
    /// </summary>
    private List<(string Action, string Type)> Actions() =>
        [.. _run.Firebase.Logged.ToList().Where(e => e.Name == "consent_cmp_action").Select(e => ((string)e["action"]!, (string)e["consent_type"]!))];

    [Theory]
    [InlineData(ConsentChoice.Rejected, "reject")]
    [InlineData(ConsentChoice.Accepted, "grant")]
    public void TheAnswerGivenInTheSettingsReachesTheNetworksAnalyticsAndTheStoreAtOnce(ConsentChoice answer, string action)
    {
        _run.StartAt(2);
        var settings = OpenSettings();
        // Counted beforehand because the start may already have logged a showing. The test then
        // expects exactly one more.
        int shows = _run.FirebaseNames.Count(n => n == "consent_cmp_show");

        var dialog = AskAgain(settings);
        (answer == ConsentChoice.Accepted ? dialog.AcceptButton! : dialog.RejectButton!).Click();
        bool granted = answer == ConsentChoice.Accepted;
        // Waits for both the event and the consent flags, since one may arrive before the other.
        _run.RunUntil(() => Actions().Count == 1 && _run.Firebase.Consent == ConsentFlags.All(granted), "the answer to reach analytics");

        Assert.Equal(answer, Quillon.ConsentChoice);
        Assert.Equal([(action, "cmp")], Actions());
        Assert.Equal(shows + 1, _run.FirebaseNames.Count(n => n == "consent_cmp_show"));
        Assert.Equal(granted, _run.Network.HasUserConsent);
        Assert.Equal(granted, global::Platform.QuillonPlatform.Current.AnalyticsConsent);
        // The network may have been told a consent at the start too, so the last such call is the
        // one that must carry the new answer, written as "True" or "False".
        Assert.Equal("SetHasUserConsent " + granted, _run.Network.Calls.ToList().Last(c => c.StartsWith("SetHasUserConsent", StringComparison.Ordinal)));
        Assert.Equal(granted ? UiTexts.PrivacyAccepted.Get() : UiTexts.PrivacyRejected.Get(), settings.PrivacyStatus!.Text);
        Assert.True(settings.GameObject.ActiveInHierarchy, "the settings stay open under the form");
        // A new store over the same file reads what was really written, not a value held in
        // memory. The write may lag behind the click, so it is polled.
        _run.RunUntil(() => new ConsentStore(Path.Combine(_run.DataDirectory, ConsentStore.FileName)).Read() == answer, "the answer to be kept for the next run");
    }

    [Fact]
    public void ClosingTheFormUnansweredKeepsTheEarlierAnswer()
    {
        _run.StartAt(2);
        var settings = OpenSettings();
        AskAgain(settings).RejectButton!.Click();
        _run.RunUntil(() => Quillon.ConsentChoice == ConsentChoice.Rejected && Actions().Count == 1, "the first answer");

        // Asks a second time after a rejection and leaves the form by the back key, which must not
        // count as an answer.
        AskAgain(settings);
        _run.Engine.Input.PressBack();
        _run.RunUntil(() => ConsentDialog.Current is null, "the form to close");
        // Gives a late answer or event time to turn up, so the checks below would catch it.
        _run.RunSeconds(0.5f);

        Assert.Equal(ConsentChoice.Rejected, Quillon.ConsentChoice);
        Assert.Single(Actions());
        Assert.False(_run.Network.HasUserConsent);
        Assert.True(settings.GameObject.ActiveInHierarchy, "the back key closed the form, not the settings under it");
        Assert.Equal(UiTexts.PrivacyRejected.Get(), settings.PrivacyStatus!.Text);
    }
}
