/*
 * Checks that the game's texts come from the localization table in the engine's services and fall
 * back to English where the table, a row or a language column is missing. UseTable builds such a
 * table for one language, from the packaged rows or from rows the test supplies, and needs a live
 * engine to register it with. The tests then read texts directly through UiTexts, or from the
 * labels of the game scene, the consent dialog and the message box. One test compares the texts
 * declared in code with the packaged table, so the two cannot drift apart unnoticed.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Game.UI;
using OrvelloSpace;
using Platform;
using Platform.Consent;
using Platform.StoreReview;
using Scenes;
using Services.Utils;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

/// <summary>The game's own texts in the player's language, from the text table of the packaged configuration document.</summary>
public sealed class UiTextTests
{
    /// <summary>
    /// The asset name depends on the app version given here. If the game packages its document
    /// under another name, PackagedRows throws.
    /// </summary>
    private static readonly string PackagedAsset = OrvelloRemoteConfig.PackagedCopyAsset("starhive", "1.0.0");

    private static LocalizationData[] PackagedRows(EngineContext engine)
    {
        // The game's assembly is registered first, since the engine's assets look for the packaged
        // document there. A missing document throws with a clear message instead of leaving the
        // tests with an empty table.
        engine.Assets.RegisterAssembly(typeof(StarhiveGame).Assembly);
        string text = engine.Assets.TryLoadText(PackagedAsset)?.Text ?? throw new InvalidOperationException("The game has no packaged configuration document.");
        return QuillonUtils.FromJson<OrvelloRemoteJSONConfig>(text)!.Localization;
    }

    // the table as the SDK fills it when it applies the document, for a device in this language
    private static void UseTable(EngineContext engine, OrvelloLanguages language, LocalizationData[]? rows = null)
    {
        var table = new OrvelloLocalization(() => language, () => string.Empty);
        // Rows passed in replace the packaged ones entirely: a test that gives one row gets a
        // table that lacks every other key.
        table.Setup(rows ?? PackagedRows(engine));
        engine.Services.Set(table);
    }

    /// <summary>
    /// Found by reflection, so a new public static UiText field is covered without touching the
    /// tests. Texts made by a method, such as UiTexts.ItemName, are not found here.
    /// </summary>
    private static IEnumerable<UiText> AllTexts() =>
        typeof(UiTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(UiText))
            .Select(f => (UiText)f.GetValue(null)!);

    /// <summary>
    /// Each row holds the language and then the expected fight, wave, locked and maximum-level
    /// texts, in the order of the test's parameters.
    /// </summary>
    public static TheoryData<OrvelloLanguages, string, string, string, string> Labels => new()
    {
        { OrvelloLanguages.English, "FIGHT", "wave 2 / 5", "Unlocks after level 3", "Lvl: 3 (Max)" },
        { OrvelloLanguages.German, "KAMPF", "Welle 2 / 5", "Frei nach Level 3", "Stufe: 3 (Max)" },
        { OrvelloLanguages.French, "COMBAT", "vague 2 / 5", "Débloqué après le niveau 3", "Niv. : 3 (Max)" },
        { OrvelloLanguages.Spanish, "¡LUCHA!", "oleada 2 / 5", "Se desbloquea tras el nivel 3", "Niv.: 3 (Máx.)" },

        // a language the table has no column for reads English
        { OrvelloLanguages.Italian, "FIGHT", "wave 2 / 5", "Unlocks after level 3", "Lvl: 3 (Max)" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void LabelsReadTheTableInThePlayersLanguageWithThePlaceholdersFilled(OrvelloLanguages language, string fight, string wave, string locked, string maxLevel)
    {
        using var engine = new TestEngine();
        UseTable(engine.Engine, language);

        Assert.Equal(fight, UiTexts.Fight.Get());
        Assert.Equal(wave, UiTexts.WaveProgress.Get(2, 5));
        // The argument is the level at which the item unlocks, while the text names the level
        // before it: 4 reads "after level 3".
        Assert.Equal(locked, NextUnlockWidget.LockedText(4));
        // The argument is not the level shown: 7 reads as level 3 with the maximum mark, so this
        // covers the conversion along with the translation.
        Assert.Equal(maxLevel, ItemInfoPanel.LevelText(7));
    }

    [Fact]
    public void AKeyTheTableLacksAndAGameWithoutTheTableShowTheEnglishTextFilled()
    {
        using var engine = new TestEngine();
        // No table is registered yet, so the English text in the code is used, and its
        // placeholders are still filled.
        Assert.Equal("Level 12", UiTexts.Level.Get(12));
        Assert.Equal("wave 1 / 3", UiTexts.WaveProgress.Get(1, 3));

        // From here a German table exists, but with a single row. "fight" turns German, while the
        // other keys fall back one by one to their English text; for an item that is the name
        // passed as second argument.
        UseTable(engine.Engine, OrvelloLanguages.German, [new LocalizationData { Code = "fight", En = "FIGHT", De = "KAMPF" }]);
        Assert.Equal("KAMPF", UiTexts.Fight.Get());
        Assert.Equal("Level 12", UiTexts.Level.Get(12));
        Assert.Equal("Rocket Launcher", UiTexts.ItemName("rocket", "Rocket Launcher").Get());
        Assert.Equal("a.txt, line 4", UiTexts.LevelErrorLine.Get("a.txt", "4"));
    }

    [Fact]
    public void EveryTextIsInThePackagedTableWithTheSameEnglish()
    {
        using var engine = new TestEngine();
        // ToDictionary throws on a repeated code, so the packaged table must also have unique
        // keys. The ordinal comparer makes upper and lower case count.
        var english = PackagedRows(engine.Engine).ToDictionary(r => r.Code!, r => r.En, StringComparer.Ordinal);
        var texts = AllTexts().ToList();
        // Without this check the loop would pass with nothing compared if the reflection found no
        // fields.
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            Assert.True(english.TryGetValue(text.Key, out var en), text.Key + " is not in the packaged table");
            Assert.Equal(text.English, en);
        }

        // Item names get their keys from the kind's id and are not among the fields above, so a
        // new kind in the catalogue needs a row of its own with the same English name.
        foreach (var kind in global::Content.Items.ItemCatalog.Kinds)
        {
            var name = UiTexts.ItemName(kind.Id, kind.Name);
            Assert.True(english.TryGetValue(name.Key, out var en), name.Key + " is not in the packaged table");
            Assert.Equal(kind.Name, en);
        }
    }

    [Fact]
    public void TheGameSceneBuiltAfterTheTableIsFilledShowsGerman()
    {
        using var h = new GameHarness(level: 1);
        // The table has to be in place before the scene is loaded again, so that the labels of the
        // new scene are built from it.
        UseTable(h.Engine, OrvelloLanguages.German);
        h.Engine.Scenes.LoadNow(GameScene.Index);
        h.WaitForUpgradePanel();

        var ui = h.Game.GetUiManager()!;
        // This reads the same in English, so it does not prove the language by itself; the lines
        // below do.
        Assert.Equal("Level 1", ui.GetGamePanel()!.LevelText!.Text);
        // Only the word is compared, which keeps the number of waves in the first level out of
        // this test.
        Assert.StartsWith("Welle ", ui.GetGamePanel()!.ProgressBar!.WaveText!.Text, StringComparison.Ordinal);
        var panel = ui.GetUpgradePanel()!;
        Assert.Equal("KAMPF", Caption(panel.ButtonClose!));
        // the first level's shop has one kind of module only: its reroll is off and says why
        Assert.Equal("erst eine Art", panel.RerollPriceText!.Text);
        Assert.Equal("EINSTELLUNGEN", ui.SettingsPanel!.Transform.Find("Card/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("WEITER", Caption(ui.GetWinPanelNormalMode()!.BtnNext!));
        Assert.Equal("NOCHMAL", Caption(ui.FailPanel!.BtnTryAgain!));
    }

    /// <summary>
    /// The columns are language, title, storage line, accept and reject. A null language means that
    /// the test registers no table at all.
    /// </summary>
    public static TheoryData<OrvelloLanguages?, string, string, string, string> ConsentLabels => new()
    {
        { OrvelloLanguages.German, "Deine Privatsphäre, deine Wahl", "Daten auf diesem Gerät speichern und lesen", "AKZEPTIEREN", "ABLEHNEN" },
        { OrvelloLanguages.French, "Ta vie privée, ton choix", "Stocker et lire des données sur cet appareil", "ACCEPTER", "REFUSER" },
        { OrvelloLanguages.Spanish, "Tu privacidad, tu elección", "Guardar y leer datos en este dispositivo", "ACEPTAR", "RECHAZAR" },

        // a language without a column, and a start before the SDK has filled the table, read the game's English
        { OrvelloLanguages.Italian, "Your privacy, your choice", "Storing and reading data on this device", "ACCEPT", "REJECT" },
        { null, "Your privacy, your choice", "Storing and reading data on this device", "ACCEPT", "REJECT" },
    };

    [Theory]
    [MemberData(nameof(ConsentLabels))]
    public void TheConsentDialogOverTheLoaderSpeaksThePlayersLanguage(OrvelloLanguages? language, string title, string storage, string accept, string reject)
    {
        using var engine = new TestEngine();
        StarhiveGame.Install(engine.Engine, engine.Store);
        if (language is { } spoken)
        {
            UseTable(engine.Engine, spoken);
        }

        // The answer is ignored, as only the texts and looks of the open dialog matter here. It is
        // closed with None at the end, so the test makes no choice for the player.
        var dialog = ConsentDialog.Show(_ => { });
        Assert.Equal(title, DialogText(dialog, "Backdrop/Card/Title"));
        Assert.Equal(storage, DialogText(dialog, "Backdrop/Card/Use2/Text"));
        Assert.Equal(accept, Caption(dialog.AcceptButton!));
        Assert.Equal(reject, Caption(dialog.RejectButton!));
        // the way to change the answer is in the game, not on its command line
        Assert.DoesNotContain("--consent", DialogText(dialog, "Backdrop/Card/Note"), StringComparison.Ordinal);
        // The two buttons must not differ in colour, outline or size, so that the dialog favours
        // neither answer. A change to the style of one has to be made to the other as well.
        var faces = new[] { dialog.AcceptButton!, dialog.RejectButton! }.Select(b => (Image)b.TargetGraphic!).ToList();
        Assert.Equal((faces[0].Color, faces[0].OutlineColor, faces[0].OutlineWidth, faces[0].RectTransform.SizeDelta), (faces[1].Color, faces[1].OutlineColor, faces[1].OutlineWidth, faces[1].RectTransform.SizeDelta));
        Assert.StartsWith("Starhive ", DialogText(dialog, "Backdrop/Card/Body"), StringComparison.Ordinal);
        dialog.Close(ConsentChoice.None);
    }

    [Fact]
    public void TheConsentDialogReadsAKeyTheTableLacksInEnglish()
    {
        using var engine = new TestEngine();
        StarhiveGame.Install(engine.Engine, engine.Store);
        // With just this row the dialog shows both languages at once: the fallback works per key
        // and not for the dialog as a whole.
        UseTable(engine.Engine, OrvelloLanguages.German, [new LocalizationData { Code = "consent_accept", En = "ACCEPT", De = "AKZEPTIEREN" }]);

        var dialog = ConsentDialog.Show(_ => { });
        Assert.Equal("AKZEPTIEREN", Caption(dialog.AcceptButton!));
        Assert.Equal("REJECT", Caption(dialog.RejectButton!));
        Assert.Equal("Your privacy, your choice", DialogText(dialog, "Backdrop/Card/Title"));
        dialog.Close(ConsentChoice.None);
    }

    [Theory]
    [InlineData(OrvelloLanguages.German, "Gefällt dir Starhive?", "Danke fürs Spielen!")]
    [InlineData(OrvelloLanguages.Spanish, "¿Te gusta Starhive?", "¡Gracias por jugar!")]
    [InlineData(OrvelloLanguages.Italian, "Enjoying Starhive?", "Thank you for playing!")]
    public void TheStoreReviewQuestionInTheMessageBoxSpeaksThePlayersLanguage(OrvelloLanguages language, string title, string messageStart)
    {
        using var h = new GameHarness(level: 1);
        // The table is set after the harness has started, so the box has to look its texts up when
        // it is shown.
        UseTable(h.Engine, language);
        h.WaitForUpgradePanel();
        int closed = 0;

        // Calls the presenter directly with the desktop review's texts. The last argument runs
        // when the box is closed, so the count of 0 below means that showing it does not already
        // report an answer.
        QuillonPlatform.Current.ReviewPresenter!(DesktopStoreReview.Title, DesktopStoreReview.Message, () => closed++);

        var box = MessageBoxPanel.Instance!;
        Assert.True(box.IsShown);
        Assert.Equal(title, box.TitleText!.Text);
        Assert.StartsWith(messageStart, box.MessageText!.Text, StringComparison.Ordinal);
        Assert.Equal(0, closed);
    }

    /// <summary>
    /// The path names the child objects from the dialog's root. Renaming or moving one makes Find
    /// return null and the test fail with a null reference.
    /// </summary>
    private static string DialogText(ConsentDialog dialog, string path) =>
        dialog.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Relies on the button having a direct child named "Caption" that carries the label.
    /// </summary>
    private static string Caption(Button button) => button.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text;
}
