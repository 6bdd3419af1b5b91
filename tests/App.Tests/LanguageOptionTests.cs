/*
 * Checks how CommandLine.Parse turns a language code into the English name of the language, or
 * refuses it with a message.
 */
namespace App.Tests;

/// <summary>The language a person picks on the command line instead of the system's.</summary>
public sealed class LanguageOptionTests
{
    /// <summary>
    /// Without the option the language stays null, upper case is accepted, and the last of two
    /// codes wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--language", "de" }, "German")]
    [InlineData(new[] { "--language", "FR", "--headless" }, "French")]
    [InlineData(new[] { "--language", "es", "--language", "en" }, "English")]
    public void ACodeNamesTheSystemLanguageTheGameRunsWith(string[] args, string? language)
    {
        var options = CommandLine.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal(language, options!.Language);
    }

    /// <summary>
    /// "German" is refused although it is the name that "de" yields: only codes are taken.
    /// </summary>
    [Theory]
    [InlineData("xx")]
    [InlineData("German")]
    [InlineData("")]
    public void AnUnknownCodeIsRefusedWithItsName(string code)
    {
        Assert.Null(CommandLine.Parse(["--language", code], out string? error));
        Assert.Equal($"--language needs a two-letter language code such as de, fr or es, not '{code}'", error);
    }
}
