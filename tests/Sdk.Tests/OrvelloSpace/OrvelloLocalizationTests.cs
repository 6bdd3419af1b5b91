using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using OrvelloSpace;

namespace Sdk.Tests.OrvelloSpace;

public sealed class OrvelloLocalizationTests : IDisposable
{
    /// <summary>
    /// The "win" row repeats {1}, has an empty Sp and sets no Japanese text, so it drives both
    /// repeated replacement and the fallback to English. The "only_en" row has nothing but En.
    /// </summary>
    private static readonly LocalizationData[] Table =
    [
        new() { Code = "win", En = "Level {1} done: {2} coins, {1}!", De = "Level {1} geschafft", Zh = "胜利 {1}", Hi = "जीत", Sp = "" },
        new() { Code = "only_en", En = "English only" },
    ];

    private readonly EngineContext _engine = new();
    private readonly List<(LogType Type, string Message)> _console = [];

    public OrvelloLocalizationTests()
    {
        _engine.MakeCurrent();
        EngineLog.For(_engine).MessageReceived += (message, _, type) => _console.Add((type, message));
    }

    public void Dispose() => EngineContext.ClearCurrent();

    /// <summary>
    /// The columns are device language, native locale, expected language and expected text for
    /// "win" with the arguments 4 and 9. An Unknown device language lets the locale decide: "hi"
    /// gives Hindi and "xx" ends in English. In the Spanish row the language stays Spanish and only
    /// the empty text falls back.
    /// </summary>
    public static TheoryData<OrvelloLanguages, string, OrvelloLanguages, string> Languages => new()
    {
        { OrvelloLanguages.German, "de", OrvelloLanguages.German, "Level 4 geschafft" },
        { OrvelloLanguages.Polish, "pl", OrvelloLanguages.English, "Level 4 done: 9 coins, 4!" },
        { OrvelloLanguages.Unknown, "hi", OrvelloLanguages.Hindi, "जीत" },
        { OrvelloLanguages.Unknown, "xx", OrvelloLanguages.English, "Level 4 done: 9 coins, 4!" },
        { OrvelloLanguages.ChineseTraditional, "zh", OrvelloLanguages.ChineseTraditional, "胜利 4" },
        { OrvelloLanguages.ChineseSimplified, "zh", OrvelloLanguages.ChineseSimplified, "胜利 4" },
        { OrvelloLanguages.Spanish, "es", OrvelloLanguages.Spanish, "Level 4 done: 9 coins, 4!" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheDeviceLanguageChoosesTheColumnAndEnglishFillsTheGaps(OrvelloLanguages device, string locale, OrvelloLanguages chosen, string text)
    {
        var table = new OrvelloLocalization(() => device, () => locale);
        table.Setup(Table);

        Assert.Equal(chosen, table.CurrentLanguage);
        Assert.Equal(text, table.GetLocalizedText("win", "4", "9"));
        Assert.Equal("English only", table.GetLocalizedText("only_en"));
        // The warning must appear for Polish and be absent in the other rows, even for "xx", which
        // also ends in English. The message is compared whole, so any change to the logged wording
        // breaks this.
        Assert.Equal(device == OrvelloLanguages.Polish, _console.Exists(l => l is (LogType.Warning, "Lanugage: Polish is not supported! Changing to English!")));
    }

    [Fact]
    public void PlaceholdersAreFilledOnlyWhenGivenAndAnUnknownKeyIsEmpty()
    {
        var table = new OrvelloLocalization(() => OrvelloLanguages.English, () => "en");
        // Before Setup the table has no rows, so even a key that exists later gives an empty
        // string.
        Assert.Equal(string.Empty, table.GetLocalizedText("win", "4"));
        table.Setup(Table);

        // Arguments count from 1: "4" replaces both {1} marks, while {2} has no argument and stays
        // in the text as written.
        Assert.Equal("Level 4 done: {2} coins, 4!", table.GetLocalizedText("win", "4"));
        Assert.Equal("Level {1} done: {2} coins, {1}!", table.GetLocalizedText("win"));
        Assert.Equal(string.Empty, table.GetLocalizedText("missing", "4"));
    }

    [Fact]
    public void ASecondSetupReplacesRowsKeepsOthersAndChoosesTheLanguageAgain()
    {
        var table = new OrvelloLocalization(() => OrvelloLanguages.German, () => "de");
        table.Setup(Table);
        // The override holds only until the next Setup, which asks the device again and returns to
        // German.
        table.OverrideLanguage(OrvelloLanguages.Japanese);
        Assert.Equal("Level 1 done: {2} coins, 1!", table.GetLocalizedText("win", "1"));

        // Rows are matched by code: this one replaces "win", and "only_en" from the first Setup
        // survives.
        table.Setup([new LocalizationData { Code = "win", En = "Won", De = "Gewonnen" }]);
        Assert.Equal(OrvelloLanguages.German, table.CurrentLanguage);
        Assert.Equal("Gewonnen", table.GetLocalizedText("win"));
        Assert.Equal("English only", table.GetLocalizedText("only_en"));
    }

    [Fact]
    public void ANativeLocaleThatThrowsIsReportedAndCountsAsNone()
    {
        // The Unknown device language makes the table ask for the locale, so the exception is
        // raised during the choice and must end as a logged error plus English.
        var table = new OrvelloLocalization(() => OrvelloLanguages.Unknown, () => throw new InvalidOperationException("no locale"));
        table.Setup(Table);
        Assert.Equal(OrvelloLanguages.English, table.CurrentLanguage);
        Assert.Contains(_console, l => l.Type == LogType.Error && l.Message.Contains("no locale", StringComparison.Ordinal));
    }

    /// <summary>
    /// Case is ignored, as "chinese" shows. "15" must give Unknown, although a plain enum parse
    /// accepts digits.
    /// </summary>
    [Theory]
    [InlineData("German", OrvelloLanguages.German)]
    [InlineData("chinese", OrvelloLanguages.Chinese)]
    [InlineData("Klingon", OrvelloLanguages.Unknown)]
    [InlineData("15", OrvelloLanguages.Unknown)]
    [InlineData("", OrvelloLanguages.Unknown)]
    public void TheEngineLanguageNameMapsToALanguage(string name, OrvelloLanguages language) =>
        Assert.Equal(language, OrvelloLocalization.LanguageNamed(name));

    [Fact]
    public void ALabelShowsItsTextTransformedWhenItsSceneStarts()
    {
        // Set before Setup, because Setup is where the language is chosen.
        _engine.Device.SystemLanguage = "French";
        OrvelloLocalization.Current.Setup([new LocalizationData { Code = "fight", En = "Fight", Fr = "Combat" }]);
        var upper = Labelled("fight", TextTransformation.ToUpper);
        var missing = Labelled("nope", TextTransformation.AsIs);
        missing.Text = "placeholder";
        // This object has no label, so its text component finds nothing to write to and logs the
        // error asserted below.
        new GameObject("bare").AddComponent<OrvelloLocalizationText>().Key = "fight";
        // The first frame starts the components, which replaces "placeholder" with the empty text
        // of an unknown key.
        _engine.Frame(1f / 60f);

        Assert.Equal("COMBAT", upper.Text);
        Assert.Equal(string.Empty, missing.Text);
        Assert.Contains(_console, l => l is (LogType.Error, OrvelloLocalizationText.NoTextComponentMessage));
    }

    private static Label Labelled(string key, TextTransformation transformation)
    {
        var label = new GameObject(key).AddComponent<Label>();
        var text = label.AddComponent<OrvelloLocalizationText>();
        text.Key = key;
        text.TextTransformation = transformation;
        return label;
    }

    public static TheoryData<string, string?, string> BrokenCells => new()
    {
        { "Stufe {9} geschafft", "has the placeholder {9}, which is not filled here", "Level 4 done" },
        { "Stufe {2} geschafft", "has the placeholder {2}, which is not filled here", "Level 4 done" },
        { "Stufe\u0007 {1}", "holds the control character U+0007", "Level 4 done" },
        { new string('x', 100_000), "is 100000 characters long (at most 1000)", "Level 4 done" },
        { "Stufe {1} geschafft", null, "Stufe 4 geschafft" },
        { "Zeile eins\nZeile {1}", null, "Zeile eins\nZeile 4" },
        { "勝利 {1}", "holds U+52DD, which the font cannot draw", "Level 4 done" },
    };

    [Theory]
    [MemberData(nameof(BrokenCells))]
    public void ACellThatCannotBeShownGivesWayToEnglishWithOneWarning(string german, string? warning, string shown)
    {
        var table = new OrvelloLocalization(() => OrvelloLanguages.German, () => "de") { CanDraw = Engine.Rendering.FontCharacters.CanDraw };
        table.Setup([new LocalizationData { Code = "win", En = "Level {1} done", De = german }]);

        Assert.Equal(shown, table.GetLocalizedText("win", "4"));
        Assert.Equal(shown, table.GetLocalizedText("win", "4"));
        var warnings = _console.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal("The German text of \"win\" " + warning + "; showing the English text", Assert.Single(warnings));
        }
    }

    [Fact]
    public void ABrokenEnglishCellIsShownWithoutItsControlCharactersAndCutShort()
    {
        var table = new OrvelloLocalization(() => OrvelloLanguages.English, () => "en");
        table.Setup([new LocalizationData { Code = "a", En = "Go\u0000\u001b[2J!" }, new LocalizationData { Code = "b", En = new string('y', 5_000) + "😀" }]);

        Assert.Equal("Go[2J!", table.GetLocalizedText("a"));
        Assert.Equal(OrvelloLocalization.MaxTextLength, table.GetLocalizedText("b").Length);
        Assert.Equal(2, _console.Count(l => l.Type == LogType.Warning));
    }
}
