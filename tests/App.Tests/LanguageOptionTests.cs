/*
 * Passes --language to CommandLine.Parse with an empty environment, so the arguments alone decide.
 * A known code gives options with a language name and no error; a bad one gives null options and
 * an error text.
 */
namespace App.Tests;

/// <summary>The language a person picks on the command line instead of the system's.</summary>
public sealed class LanguageOptionTests
{
    /// <summary>
    /// Without the option the language stays null. Codes match in either case, and of two codes the
    /// last one counts: es, then en, gives English.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--language", "de" }, "German")]
    [InlineData(new[] { "--language", "FR", "--headless" }, "French")]
    [InlineData(new[] { "--language", "es", "--language", "en" }, "English")]
    public void ACodeNamesTheSystemLanguageTheGameRunsWith(string[] args, string? language)
    {
        var options = CommandLine.Parse(args, EmptyEnvironment.Lookup, out string? error);
        Assert.Null(error);
        Assert.Equal(language, options!.Language);
    }

    /// <summary>
    /// German is refused too: the option takes codes, not the language names it yields.
    /// </summary>
    [Theory]
    [InlineData("xx")]
    [InlineData("zz")]
    [InlineData("German")]
    public void AnUnknownCodeIsRefusedWithItsNameAndTheCodesThatAreKnown(string code)
    {
        Assert.Null(CommandLine.Parse(["--language", code], EmptyEnvironment.Lookup, out string? error));
        Assert.StartsWith($"--language: '{code}' is not a supported language; use one of ", error, StringComparison.Ordinal);
        Assert.Contains("de, el, en, es", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyCodeIsRefused()
    {
        Assert.Null(CommandLine.Parse(["--language", ""], EmptyEnvironment.Lookup, out string? error));
        Assert.Equal("--language needs a language code such as de, fr or es", error);
    }
}
