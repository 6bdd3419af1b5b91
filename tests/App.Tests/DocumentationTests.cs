/*
 * Checks the repository's Markdown against the checkout and against the program's own option
 * definitions. DocumentPaths supplies the pages, found from a root folder that is located once by
 * walking up from the test's output. Links extracts the targets line by line for the link test,
 * which resolves them on disk. The option tests build a set of names from the command line or the
 * back end's usage text, and AssertTableMatches compares it in both directions with the table that
 * OptionTable reads. The text matching rests on three generated regular expressions.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using Backend;

namespace App.Tests;

/// <summary>
/// The documents in the repository stay true to it: every relative link and picture of the README,
/// CONTRIBUTING and docs/ names a file that exists, and each option table lists exactly the options
/// its command prints with --help.
/// </summary>
public sealed partial class DocumentationTests
{
    /// <summary>
    /// Set up when the class is first used; if no root is found, the exception stops every test
    /// here.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();

    public static TheoryData<string> Documents()
    {
        var data = new TheoryData<string>();
        foreach (string path in DocumentPaths())
        {
            // Forward slashes give a case the same name on each system, and the "docs/" test below
            // relies on them too.
            data.Add(Path.GetRelativePath(Root, path).Replace('\\', '/'));
        }

        return data;
    }

    [Fact]
    public void TheFrontDoorTheGuideAndTheTopicPagesExist()
    {
        var documents = DocumentPaths().Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/')).ToList();
        Assert.Contains("README.md", documents);
        Assert.Contains("CONTRIBUTING.md", documents);
        Assert.True(documents.Count(d => d.StartsWith("docs/", StringComparison.Ordinal)) >= 7, string.Join(", ", documents));
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void EveryRelativeLinkAndPictureNamesAFileThatExists(string document)
    {
        string path = Path.Combine(Root, document);
        string folder = Path.GetDirectoryName(path)!;
        var broken = new List<string>();
        foreach (var (line, target) in Links(File.ReadAllText(path)))
        {
            if (IsExternal(target))
            {
                continue;
            }

            // Cuts the fragment and the query before unescaping, so "docs/levels.md#limits"
            // becomes "docs/levels.md", while an escaped %23 survives as a # in a file name.
            string file = Uri.UnescapeDataString(target.Split('#', 2)[0].Split('?', 2)[0]);
            // A link is relative to the folder of the page that holds it, not to the repository
            // root.
            string resolved = Path.GetFullPath(Path.Combine(folder, file.Replace('/', Path.DirectorySeparatorChar)));
            if (!File.Exists(resolved) && !Directory.Exists(resolved))
            {
                // Gathers the broken links, so one run reports all those of a document.
                broken.Add($"{document}:{line}: {target}");
            }
        }

        Assert.True(broken.Count == 0, "links to nothing:\n" + string.Join("\n", broken));
    }

    [Theory]
    [InlineData("README.md", "")]
    [InlineData("docs/balance.md", "simulate")]
    public void TheOptionTableNamesEveryOptionTheHelpPrintsAndNoOther(string document, string command)
    {
        // With no environment variables visible, the options cannot vary with the machine that
        // runs the test.
        var line = new CommandLine(EmptyEnvironment.Lookup);
        Command parsed = command.Length == 0 ? line.Root : line.Root.Subcommands.Single(c => c.Name == command);
        // a sub-command's help also prints the root's recursive options (--help)
        var inherited = parsed == line.Root ? [] : line.Root.Options.Where(o => o.Recursive);
        // Hidden options are left out because the help does not print them. Only main names are
        // compared, so an alias in the table's first cell would count as stale if it has the long
        // form.
        var printed = parsed.Options.Concat(inherited).Where(o => !o.Hidden).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);

        AssertTableMatches(document, printed);
    }

    [Fact]
    public void TheBackEndPageNamesEveryOptionOfTheBackEndsUsage()
    {
        // the usage's own lines, one an option: "  --port N          port to listen on ..."
        var printed = BackendOptions.Usage.Split('\n')
            .Select(l => l.TrimStart())
            .Where(l => l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => OptionNames().Match(l).Value)
            .ToHashSet(StringComparer.Ordinal);
        // Points at the usage text itself when none of its lines starts with an option any more.
        Assert.NotEmpty(printed);

        AssertTableMatches("docs/backend.md", printed);
    }

    [Fact]
    public void ALinkCheckFindsLinksAndPicturesButNotCode()
    {
        const string text = "see [the guide](CONTRIBUTING.md) and ![a ship](docs/screens/fight.png \"title\")\n"
            + "`[not](a-link.md)` and [web](https://example.org) [here](#anchor)\n"
            + "```\n[in code](nothing.md)\n```\n"
            + "[page](docs/levels.md#limits)\n";

        var links = Links(text).ToList();

        Assert.Equal([(1, "CONTRIBUTING.md"), (1, "docs/screens/fight.png"), (2, "https://example.org"), (2, "#anchor"), (6, "docs/levels.md#limits")], links);
        Assert.Equal([false, false, true, true, false], links.Select(l => IsExternal(l.Target)));
    }

    /// <summary>The first table of <paramref name="document"/> headed "option" lists exactly <paramref name="printed"/>.</summary>
    private static void AssertTableMatches(string document, HashSet<string> printed)
    {
        var listed = OptionTable(File.ReadAllLines(Path.Combine(Root, document)));
        Assert.True(listed.Count > 0, document + " has no table headed \"| option |\"");

        // Two one-way differences tell an undocumented option from one that is gone; sorting keeps
        // the messages stable.
        var missing = printed.Except(listed).Order(StringComparer.Ordinal).ToList();
        var stale = listed.Except(printed).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{document}: the option table lacks {string.Join(", ", missing)}");
        Assert.True(stale.Count == 0, $"{document}: the option table lists {string.Join(", ", stale)}, which --help does not print");
    }

    /// <summary>The long options named in the first cell of each row of the first "| option |" table.</summary>
    private static HashSet<string> OptionTable(string[] lines)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        int start = Array.FindIndex(lines, l => l.StartsWith("| option |", StringComparison.Ordinal));
        // The empty set lets the caller fail with a message that names the document.
        if (start < 0)
        {
            return names;
        }

        // Skips the heading and the separator row below it, and stops at the first line that does
        // not begin with a bar.
        for (int i = start + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // The leading bar makes element 0 empty, so the first cell is element 1.
            string firstCell = lines[i].Split('|')[1];
            // One cell may name several options, and each is added.
            foreach (Match match in OptionNames().Matches(firstCell))
            {
                names.Add(match.Value);
            }
        }

        return names;
    }

    /// <summary>Markdown links and pictures with their 1-based line, outside fenced code and code spans.</summary>
    private static IEnumerable<(int Line, string Target)> Links(string text)
    {
        bool fenced = false;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                fenced = !fenced;
                continue;
            }

            if (fenced)
            {
                continue;
            }

            // Removing code spans first hides links quoted as code. Matching goes one line at a
            // time, so a link broken across lines is not found.
            string prose = CodeSpan().Replace(lines[i], string.Empty);
            foreach (Match match in Link().Matches(prose))
            {
                yield return (i + 1, match.Groups["target"].Value);
            }
        }
    }

    /// <summary>
    /// An anchor within the same page counts as external too, since it names no file to look for.
    /// </summary>
    private static bool IsExternal(string target) =>
        target.StartsWith('#')
        || target.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || target.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || target.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> DocumentPaths()
    {
        // the topic pages only: notes waiting in folders below docs/ (docs/_incoming) are not yet documents
        string docs = Path.Combine(Root, "docs");
        var pages = Directory.Exists(docs) ? Directory.GetFiles(docs, "*.md", SearchOption.TopDirectoryOnly) : [];
        // A missing README or CONTRIBUTING is dropped here without a word; the test that asks for
        // both by name reports it.
        return new[] { Path.Combine(Root, "README.md"), Path.Combine(Root, "CONTRIBUTING.md") }
            .Where(File.Exists)
            .Concat(pages.Order(StringComparer.Ordinal));
    }

    /// <summary>The checkout this test was built from: the first folder above the test's output that holds Starhive.slnx.</summary>
    private static string FindRepositoryRoot()
    {
        // Ends at the drive's root, whose Parent is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starhive.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Starhive.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The target ends at a space or a closing bracket, and a quoted title may follow: ![a
    /// ship](fight.png "title") yields fight.png.
    /// </summary>
    [GeneratedRegex(@"!?\[[^\]]*\]\((?<target>[^)\s]+)(?:\s+""[^""]*"")?\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"`[^`]*`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// Stops at the first character other than a lower-case letter or hyphen, so "--port N" yields
    /// "--port".
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionNames();
}
