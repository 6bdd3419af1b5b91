/*
 * Compares what the page shows in a real browser with what the JSON API answers for the same store
 * and query. The store is filled first, then the API is read, then the page is opened, so both
 * sides describe the same events. Expected and displayed table rows are turned into the same
 * joined text and compared as sorted lists.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Testing;
using Microsoft.Playwright;

namespace Backend.Tests;

/// <summary>
/// The page in a real browser: Debian's chromium, headless, driven through Playwright (its driver
/// ships inside the NuGet package; the browser is the system's, never one Playwright downloads).
/// </summary>
public sealed class BrowserPageTests
{
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Playwright takes its timeouts as float milliseconds, here 60,000.
    /// </summary>
    private static readonly float Bound = (float)TimeSpan.FromSeconds(60).TotalMilliseconds;

    public static TheoryData<string> Views => new() { "/", "/?sim=compare" };

    /// <summary>
    /// Skip.If works by throwing, which a plain Theory would report as a failure; SkippableTheory
    /// reports it as skipped.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Views))]
    public async Task TheChartsRenderAndTheNumbersAreTheApis(string path)
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // Without the browser, a developer's machine skips the test, while with CI set to true the
        // assertion after this fails it, so the check cannot quietly vanish there.
        Skip.If(!File.Exists(Chromium) && !ci, "chromium is not installed here (apt-get install chromium); the page's browser test is skipped");
        Assert.True(File.Exists(Chromium), "CI is set but " + Chromium + " is missing: .ci/run installs the chromium package");

        await using var backend = await LocalBackend.StartAsync();
        AnalyticsEventSet.Load(backend.Server.Store);
        // The page's query is handed on to the API: "/?sim=compare" gives "?sim=compare", and "/"
        // gives nothing.
        string query = path.Contains('?', StringComparison.Ordinal) ? path[path.IndexOf('?', StringComparison.Ordinal)..] : string.Empty;
        using var funnel = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel" + query));
        using var health = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/health" + query));

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Timeout = Bound,

            // chromium's sandbox refuses to run as root
            Args = Environment.IsPrivilegedProcess ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync();
        page.SetDefaultTimeout(Bound);
        var response = await page.GotoAsync(new Uri(backend.BaseAddress, path).ToString());
        Assert.Equal(200, response?.Status);

        // every chart is drawn: an SVG with shapes in it and a size on the page, the drop-off's first
        var charts = await page.Locator("svg").EvaluateAllAsync<JsonElement>(
            "all => all.map(s => ({ shapes: s.querySelectorAll('rect, path, polyline, line, circle').length, width: s.getBoundingClientRect().width, height: s.getBoundingClientRect().height, dropoff: !!s.closest('#dropoff') }))");
        Assert.True(charts.GetArrayLength() >= 2, "the page draws its charts: " + charts);
        Assert.True(charts[0].GetProperty("dropoff").GetBoolean(), "the drop-off is the first chart");
        Assert.All(charts.EnumerateArray(), c =>
        {
            Assert.True(c.GetProperty("shapes").GetInt32() > 0, "a chart without shapes: " + c);
            Assert.True(c.GetProperty("width").GetDouble() > 0 && c.GetProperty("height").GetDouble() > 0, "a chart without a size: " + c);
        });

        // the level funnel's table, as the browser shows it, holds the API's numbers
        var cohorts = funnel.RootElement.GetProperty("cohorts").EnumerateArray().ToList();
        // With more than one cohort the table has an extra column naming the cohort, after the
        // level.
        bool split = cohorts.Count > 1;
        // Level 3 with 1200 started, 900 completed and 300 failed becomes "3 | 1,200 | 900 | 300".
        // Sorting both lists the same way leaves the order of the page's rows out of the
        // comparison.
        var expected = cohorts.SelectMany(c => c.GetProperty("levels").EnumerateArray().Select(l =>
            string.Join(" | ", new[] { l.GetProperty("level").GetInt32().ToString(CultureInfo.InvariantCulture) }
                .Concat(split ? [c.GetProperty("cohort").GetString()!] : [])
                .Concat(new[] { "started", "completed", "failed" }.Select(k => l.GetProperty(k).GetInt64().ToString("N0", CultureInfo.InvariantCulture))))))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Takes the rows with data cells, so header rows drop out, from tables without the cmp
        // class in the section headed exactly "Level funnel".
        var rows = await page.Locator("section:has(> h2:text-is('Level funnel')) table:not(.cmp) tr:has(td)").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => Array.from(r.cells).map(c => c.innerText.trim()))");
        // The level, the three counts and, when split, the cohort; cells further right are not
        // compared.
        int columns = split ? 5 : 4;
        var shown = rows.Select(r => string.Join(" | ", r.Take(columns))).Order(StringComparer.Ordinal).ToList();
        // Without this, two empty lists would count as equal.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, shown);

        // a key figure: the exceptions counted
        long exceptions = health.RootElement.GetProperty("exceptions").EnumerateArray().Sum(e => e.GetProperty("count").GetInt64());
        string figure = await page.Locator(".kpi:has(.kl:text-is('exceptions')) .kv").InnerTextAsync();
        Assert.Equal(exceptions.ToString("N0", CultureInfo.InvariantCulture), figure.Trim());
    }
}
