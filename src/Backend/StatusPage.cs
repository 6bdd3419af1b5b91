/*
 * Builds the publisher dashboard as one HTML string. Render reads everything it needs from the
 * store first, then passes a single StringBuilder through the section methods, so their call order
 * is the order on the page. Each section gets the same Dashboard view and returns early or prints
 * a short notice when it has no data. The Style constant opens the document and Render closes it;
 * the sections must leave their own tags balanced. No mutable state is kept between calls, and the
 * colour chosen for a cohort in Render is handed on so that its charts agree.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Backend;

/// <summary>
/// The back-end's page, a dashboard of the publisher's views: where players stop first, then the
/// level funnel, retention, ads and health, each split by experiment cohort, and at the bottom
/// what arrived (counts per event name, the latest events and exception reports).
/// </summary>
public static class StatusPage
{
    /// <summary>
    /// Row limit handed to the store for the latest-events table. The page reloads itself every 30
    /// seconds, so a larger number adds to the weight of every reload, not just of the first visit.
    /// </summary>
    public const int EventRows = 100;

    /// <summary>
    /// Used for element text and for double-quoted attribute values alike, since the default
    /// encoder escapes quotes as well as angle brackets and ampersands. It throws on null, which is
    /// why optional values are replaced by an empty string before they reach it.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Cohort colours by position. Entries must stay in the six-digit form, because Fade makes the
    /// lighter shade by adding two more hex digits at the end.
    /// </summary>
    private static readonly string[] Palette = ["#5fa8ff", "#ffc94d", "#6fe3a1", "#c792ff", "#ff8f8f", "#4dd6e0"];

    /// <summary>
    /// The filter shapes only the Dashboard view. Event names, latest events and latest exceptions
    /// are read without it, so the total in the header and the bottom section do not change when a
    /// date or version is picked. A null or empty name means that no event name is chosen.
    /// </summary>
    public static string Render(BackendStore store, Experiment experiment, AnalyticsFilter filter, string? name, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        ArgumentNullException.ThrowIfNull(filter);
        var names = store.EventNames();
        var events = store.LatestEvents(name, EventRows);
        var exceptions = store.LatestExceptions(10);
        var (configVersions, appVersions) = store.Versions();
        var view = Dashboard.Of(store, experiment, filter, now);
        long total = names.Sum(n => n.Count);
        // Colours go round after six cohorts: index 6 gives 6 % 6 = 0, the first colour again.
        // ToDictionary throws on a repeated cohort name, and the charts look colours up by the
        // indexer, so a cohort they draw must be listed in view.Cohorts.
        var colors = view.Cohorts.Select((c, i) => (c, Palette[i % Palette.Length])).ToDictionary(p => p.c, p => p.Item2, StringComparer.Ordinal);
        // Decides whether the funnel and retention sections show a cohort column. The drop-off and
        // ads sections count the cohorts in their own part of the view instead.
        bool split = view.Cohorts.Count > 1;

        // The size is only a starting capacity that spares early regrowth; a longer page still
        // grows the buffer.
        var page = new StringBuilder(65_536);
        page.Append(Style);
        // With an experiment running, the header lists each arm as cohort and weight, joined by
        // slashes. Otherwise it shows the file name of the first arm's document without its
        // folder, so Arms must hold at least one entry even when nothing is running.
        page.Append("<header><h1><span>Starhive</span> publisher dashboard</h1><div class=\"meta\">")
            .Append(total.ToString("N0", CultureInfo.InvariantCulture)).Append(" events kept in ").Append(Html.Encode(store.Engine)).Append(" &middot; ")
            .Append(experiment.IsRunning
                ? "experiment: " + Html.Encode(string.Join(" / ", experiment.Arms.Select(a => a.Cohort + " " + a.Weight)))
                : "configuration " + Html.Encode(Path.GetFileName(experiment.Arms[0].Document.Path)))
            .Append(" &middot; ").Append(Html.Encode(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append(" UTC")
            .Append("</div></header>");
        // The form is filled from view.Filter, the filter as the dashboard reports it back, and
        // not from the argument, so the controls show what the figures below were computed with.
        FilterBar(page, view.Filter, configVersions, appVersions);
        page.Append("<main>");
        Kpis(page, view);
        DropOff(page, view, colors);
        Funnel(page, view, split);
        Retention(page, view, colors, split);
        // Ads and frame rates are the two cards without the wide class, so they share one row of
        // the two-column grid. A wide section placed between them would leave half a row empty.
        Ads(page, view, colors);
        FrameRates(page, view);
        Exceptions(page, view);
        Raw(page, names, events, exceptions, name, total);
        page.Append("</main></body></html>\n");
        return page.ToString();
    }

    /// <summary>
    /// The control names are the query keys of the request: from, to, config, app and sim. A GET
    /// form replaces the whole query string, so pressing Apply does not carry a chosen event name
    /// along.
    /// </summary>
    private static void FilterBar(StringBuilder page, FilterEcho filter, IReadOnlyList<string> configs, IReadOnlyList<string> apps)
    {
        page.Append("<form class=\"filters\" method=\"get\" action=\"/\">")
            .Append("<label>from <input type=\"date\" name=\"from\" value=\"").Append(Html.Encode(filter.From ?? string.Empty)).Append("\"></label>")
            .Append("<label>to <input type=\"date\" name=\"to\" value=\"").Append(Html.Encode(filter.To ?? string.Empty)).Append("\"></label>");
        Select(page, "config", "configuration", configs, filter.Config);
        Select(page, "app", "app version", apps, filter.App);
        page.Append("<label>players <select name=\"sim\">");
        // The first word of each pair travels in the query and is compared with filter.Sim; the
        // second is what the reader sees. If no value matches, no option is marked and the browser
        // shows the first one, real players.
        foreach (var (value, label) in new[] { ("exclude", "real"), ("only", "simulated"), ("include", "real + simulated"), ("compare", "real vs simulated") })
        {
            page.Append("<option value=\"").Append(value).Append('"').Append(filter.Sim == value ? " selected" : string.Empty).Append('>').Append(label).Append("</option>");
        }

        page.Append("</select></label><button type=\"submit\">Apply</button></form>");
    }

    /// <summary>
    /// Key and label are appended as they are and so must be literals from this class, while the
    /// values are encoded. When the selected value is not in the list, no option is marked and the
    /// browser falls back to "all".
    /// </summary>
    private static void Select(StringBuilder page, string key, string label, IReadOnlyList<string> values, string? selected)
    {
        page.Append("<label>").Append(label).Append(" <select name=\"").Append(key).Append("\"><option value=\"\">all</option>");
        // Empty versions are left out because an empty value already means "all" in the first
        // option. The remaining options carry no value attribute, so the browser submits their
        // text.
        foreach (string value in values.Where(v => v.Length > 0))
        {
            page.Append("<option").Append(value == selected ? " selected" : string.Empty).Append('>').Append(Html.Encode(value)).Append("</option>");
        }

        page.Append("</select></label>");
    }

    /// <summary>
    /// Shows one figure for all cohorts together. Counts are added up and rates are recomputed from
    /// the added counts, never averaged from the cohorts' own rates. Adding players this way gives
    /// a head count only as long as a player belongs to a single cohort.
    /// </summary>
    private static void Kpis(StringBuilder page, Dashboard view)
    {
        long players = view.Funnel.Cohorts.Sum(c => c.Players);
        long installs = view.Retention.Cohorts.Sum(c => c.Installs);
        // Takes the day-1 entry of each cohort and merges them. The days 1 and 7 are fixed here,
        // so they must stay among the days the retention view computes; otherwise the tile shows a
        // dash.
        var d1 = Pool(view.Retention.Cohorts.SelectMany(c => c.Retention).Where(r => r.Day == 1));
        var d7 = Pool(view.Retention.Cohorts.SelectMany(c => c.Retention).Where(r => r.Day == 7));
        long completions = view.Funnel.Cohorts.SelectMany(c => c.Levels).Sum(l => l.Completions);
        // Only attempts that ended in a win or a fail form the base of the win rate. With 60
        // completions and 40 fails the tile reads 60.0% and "60 wins of 100 attempts".
        long ended = completions + view.Funnel.Cohorts.SelectMany(c => c.Levels).Sum(l => l.Fails);
        // A cohort without a figure counts as zero here, so the sum is not null; the tile tests
        // for a value above zero and prints a dash otherwise.
        double? dau = view.Ads.Cohorts.Sum(c => c.DailyActiveUsers ?? 0);
        long shown = view.Ads.Cohorts.Sum(c => c.Interstitials + c.Rewarded);
        long adPlayers = view.Ads.Cohorts.Sum(c => c.Players);
        // Stays null only when no cohort has a revenue figure, which keeps "no revenue in the
        // events" apart from a true $0.00. Once one cohort has a figure, the others count as zero.
        double? revenue = view.Ads.Cohorts.Any(c => c.Revenue is not null) ? view.Ads.Cohorts.Sum(c => c.Revenue ?? 0) : null;
        long errors = view.Health.Exceptions.Sum(e => e.Count);
        page.Append("<section class=\"kpis\">");
        Kpi(page, "players", players.ToString("N0", CultureInfo.InvariantCulture), installs.ToString("N0", CultureInfo.InvariantCulture) + " installs in range");
        Kpi(page, "daily active", dau is > 0 ? dau.Value.ToString("0.#", CultureInfo.InvariantCulture) : "–", "mean per day with play");
        Kpi(page, "day-1 retention", Percent(d1), d1 is null ? "no install a day old yet" : "of installs a day old");
        Kpi(page, "day-7 retention", Percent(d7), d7 is null ? "no install a week old yet" : "of installs a week old");
        Kpi(page, "win rate", ended > 0 ? Percent((double)completions / ended) : "–", completions.ToString("N0", CultureInfo.InvariantCulture) + " wins of " + ended.ToString("N0", CultureInfo.InvariantCulture) + " attempts");
        // The cast comes before the division because both counts are integers: 3 ads over 2
        // players must give 1.50, not 1. The check on adPlayers avoids dividing by zero.
        Kpi(page, "ads per player", adPlayers > 0 ? ((double)shown / adPlayers).ToString("0.00", CultureInfo.InvariantCulture) : "–", revenue is null ? "no revenue in the events" : "revenue $" + revenue.Value.ToString("0.00", CultureInfo.InvariantCulture));
        Kpi(page, "exceptions", errors.ToString("N0", CultureInfo.InvariantCulture), view.Health.Exceptions.Count + " distinct", errors > 0 ? "bad" : null);
        page.Append("</section>");
    }

    /// <summary>
    /// Weights each rate by the installs behind it. Two cohorts with 10 of 20 and 10 of 80 retained
    /// give 20 / 100 = 20%, where a plain mean of 50% and 12.5% would say 31.25%. The result is
    /// null when nobody is eligible yet, also for an empty list, so that callers can tell "too
    /// early" from 0%.
    /// </summary>
    private static double? Pool(IEnumerable<RetentionRate> rates)
    {
        var list = rates.ToList();
        long eligible = list.Sum(r => r.Eligible);
        return eligible > 0 ? (double)list.Sum(r => r.Retained) / eligible : null;
    }

    /// <summary>
    /// Label, value and note are encoded here, so callers pass plain text; an HTML entity in a note
    /// would appear literally. The tone goes into the class attribute unencoded and must be a class
    /// name from Style.
    /// </summary>
    private static void Kpi(StringBuilder page, string label, string value, string note, string? tone = null) =>
        page.Append("<div class=\"kpi").Append(tone is null ? string.Empty : " " + tone).Append("\"><div class=\"kl\">").Append(Html.Encode(label)).Append("</div><div class=\"kv\">")
            .Append(Html.Encode(value)).Append("</div><div class=\"kn\">").Append(Html.Encode(note)).Append("</div></div>");

    /// <summary>
    /// Writes a sentence per cohort about its worst level, then one bar chart of all cohorts over a
    /// shared level axis.
    /// </summary>
    private static void DropOff(StringBuilder page, Dashboard view, Dictionary<string, string> colors)
    {
        page.Append("<section class=\"card wide\" id=\"dropoff\"><h2>Where players stop</h2>");
        // The sorted union of the levels seen in any cohort. It is the chart's axis, so each
        // series below is built by walking this list, and the highlight is an index into it. If it
        // has entries, there is at least one cohort, which the later access to the first cohort
        // relies on.
        var levels = view.Funnel.Cohorts.SelectMany(c => c.Levels.Select(l => l.Level)).Distinct().Order().ToList();
        if (levels.Count == 0)
        {
            page.Append("<div class=\"empty\">No level played yet in this range.</div></section>");
            return;
        }

        foreach (var cohort in view.Funnel.Cohorts)
        {
            // The worst level is the one that loses the most players in absolute numbers, not by
            // share. MaxBy gives null for a cohort with no started level, and a cohort where
            // nobody stopped gets no sentence.
            var worst = cohort.Levels.Where(l => l.Started > 0).MaxBy(l => l.Stopped);
            if (worst is not null && worst.Stopped > 0)
            {
                page.Append("<p class=\"callout\">").Append(view.Funnel.Cohorts.Count > 1 ? "<b>" + Html.Encode(cohort.Cohort) + "</b>: " : string.Empty)
                    .Append("most players stop at <b>level ").Append(worst.Level.ToString(CultureInfo.InvariantCulture)).Append("</b>: ")
                    .Append(worst.Stopped.ToString("N0", CultureInfo.InvariantCulture)).Append(" of ").Append(worst.Started.ToString("N0", CultureInfo.InvariantCulture))
                    .Append(" who started it went no further (").Append(Percent(worst.DropOff)).Append("); win rate there ").Append(Percent(worst.WinRate)).Append('.');
                // Adds the level with the highest drop-off share if it beats the worst one. At
                // least 20 starts are required so that a handful of players cannot win: if level 3
                // loses 200 of 1,000 (20%), level 9 losing 15 of 30 (50%) is named, but level 12
                // losing 3 of 4 is passed over.
                if (cohort.Levels.Where(l => l.Started >= 20 && l.Level != worst.Level).MaxBy(l => l.DropOff) is { } steep && steep.DropOff > worst.DropOff)
                {
                    page.Append(" Steepest: <b>level ").Append(steep.Level.ToString(CultureInfo.InvariantCulture)).Append("</b>, where ").Append(Percent(steep.DropOff))
                        .Append(" of its players stop (win rate ").Append(Percent(steep.WinRate)).Append(").");
                }

                page.Append("</p>");
            }
        }

        var series = new List<ChartSeries>();
        foreach (var cohort in view.Funnel.Cohorts)
        {
            string prefix = view.Funnel.Cohorts.Count > 1 ? cohort.Cohort + ": " : string.Empty;
            // A level the cohort never reached becomes 0 instead of being skipped, which keeps
            // values and axis aligned. With levels 1, 2, 3 on the axis and data for 1 and 3 only,
            // the series is for example 40, 0, 12.
            series.Add(new ChartSeries(prefix + "players who started", colors[cohort.Cohort], [.. levels.Select(l => (double?)(cohort.Levels.FirstOrDefault(x => x.Level == l)?.Started ?? 0))]));
            // A lone cohort gets a red bar for the stopped players. With several cohorts red would
            // no longer tell them apart, so each uses a faded shade of its own colour.
            series.Add(new ChartSeries(prefix + "stopped there", view.Funnel.Cohorts.Count > 1 ? Fade(colors[cohort.Cohort]) : "#ff6b6b", [.. levels.Select(l => (double?)(cohort.Levels.FirstOrDefault(x => x.Level == l)?.Stopped ?? 0))]));
        }

        // Only the first cohort sets the highlighted level. The chart gets the position on the
        // axis, not the level number: with levels 1, 2, 5, 7 on the axis, level 7 is index 3. It
        // is null when nobody stopped.
        var first = view.Funnel.Cohorts[0];
        int? highlight = first.Levels.Where(l => l.Stopped > 0).MaxBy(l => l.Stopped) is { } w ? levels.IndexOf(w.Level) : null;
        page.Append(SvgChart.Bars([.. levels.Select(l => "L" + l.ToString(CultureInfo.InvariantCulture))], series, 1180, 260, v => v.ToString("0", CultureInfo.InvariantCulture), highlight, "Players per level and where they stop"));
        page.Append("</section>");
    }

    /// <summary>
    /// Adds an alpha byte to a #RRGGBB colour: #5fa8ff becomes #5fa8ff88, about 53% opaque (136 of
    /// 255). A three-digit or named colour would turn into invalid CSS.
    /// </summary>
    private static string Fade(string color) => color + "88";

    /// <summary>
    /// One table row per level and cohort. The cohort heading and the cohort cell depend on the
    /// same flag and must change together, or the columns shift.
    /// </summary>
    private static void Funnel(StringBuilder page, Dashboard view, bool split)
    {
        page.Append("<section class=\"card wide\"><h2>Level funnel</h2>");
        if (view.Funnel.Cohorts.Count == 0)
        {
            page.Append("<div class=\"empty\">No level events yet.</div></section>");
            return;
        }

        page.Append("<div class=\"scroll\"><table><tr><th class=\"num\">level</th>").Append(split ? "<th>cohort</th>" : string.Empty)
            .Append("<th class=\"num\">started</th><th class=\"num\">completed</th><th class=\"num\">failed</th><th>win rate (95 % interval)</th>")
            .Append("<th class=\"num\">attempts / win</th><th class=\"num\">median time to win</th><th class=\"num\">stopped here</th></tr>");
        // Sorts by level first so that the cohorts of one level stand under each other for
        // comparison, then by their position in view.Cohorts, the same order that assigns the
        // colours.
        var rows = view.Funnel.Cohorts.SelectMany(c => c.Levels.Select(l => (Cohort: c.Cohort, Level: l))).OrderBy(r => r.Level.Level).ThenBy(r => view.Cohorts.ToList().IndexOf(r.Cohort));
        foreach (var (cohort, l) in rows)
        {
            page.Append("<tr><td class=\"num\"><b>").Append(l.Level.ToString(CultureInfo.InvariantCulture)).Append("</b></td>")
                .Append(split ? "<td>" + Html.Encode(cohort) + "</td>" : string.Empty)
                .Append("<td class=\"num\">").Append(l.Started.ToString("N0", CultureInfo.InvariantCulture)).Append("</td>")
                .Append("<td class=\"num\">").Append(l.Completed.ToString("N0", CultureInfo.InvariantCulture)).Append("</td>")
                .Append("<td class=\"num\">").Append(l.Failed.ToString("N0", CultureInfo.InvariantCulture)).Append("</td><td>");
            RateBar(page, l.WinRate, l.WinRateInterval);
            // Figures that may be missing print a dash. The drop-off turns red strictly above 0.3;
            // a missing drop-off compares as false, so it stays plain and its bracketed share is
            // left out.
            page.Append("</td><td class=\"num\">").Append(l.AttemptsPerCompletion is { } a ? a.ToString("0.00", CultureInfo.InvariantCulture) : "–")
                .Append("</td><td class=\"num\">").Append(l.MedianSecondsToComplete is { } t ? Duration(t) : "–")
                .Append("</td><td class=\"num").Append(l.DropOff > 0.3 ? " bad" : string.Empty).Append("\">").Append(l.Stopped.ToString("N0", CultureInfo.InvariantCulture))
                .Append(l.DropOff is { } d ? " <span class=\"dim\">(" + Percent(d) + ")</span>" : string.Empty).Append("</td></tr>");
        }

        page.Append("</table></div>");
        Comparisons(page, view.Funnel.Comparisons, "win rate");
        page.Append("</section>");
    }

    /// <summary>
    /// Writes only the content of a table cell, which the caller opens and closes. The rate and the
    /// interval ends are fractions from 0 to 1, and a missing rate leaves just a dash.
    /// </summary>
    private static void RateBar(StringBuilder page, double? rate, Interval? interval)
    {
        if (rate is not { } r)
        {
            page.Append("–");
            return;
        }

        // The invariant culture matters for more than looks here: a decimal comma, as in 62,5%, is
        // not valid CSS and the browser would drop the width. A rate of 0.625 gives 62.5%.
        page.Append("<span class=\"rate\"><span class=\"track\"><span class=\"fill\" style=\"width:").Append((r * 100).ToString("0.#", CultureInfo.InvariantCulture)).Append("%\"></span>");
        // Lays the interval over the bar as a frame that starts at its low end and is as wide as
        // its span: 0.55 to 0.70 becomes left 55% and width 15%.
        if (interval is not null)
        {
            page.Append("<span class=\"ci\" style=\"left:").Append((interval.Low * 100).ToString("0.#", CultureInfo.InvariantCulture)).Append("%;width:")
                .Append(((interval.High - interval.Low) * 100).ToString("0.#", CultureInfo.InvariantCulture)).Append("%\"></span>");
        }

        page.Append("</span>").Append(Percent(r));
        if (interval is not null)
        {
            page.Append(" <span class=\"dim\">").Append(Percent(interval.Low)).Append("–").Append(Percent(interval.High)).Append("</span>");
        }

        page.Append("</span>");
    }

    /// <summary>
    /// Writes nothing, not even a heading, when there is nothing to compare, so callers need no
    /// check of their own.
    /// </summary>
    private static void Comparisons(StringBuilder page, IReadOnlyList<Comparison> comparisons, string what)
    {
        if (comparisons.Count == 0)
        {
            return;
        }

        // The first comparison decides the wording for the whole table, so one list must not mix
        // comparisons against real players with comparisons between experiment arms.
        bool sources = comparisons[0].Baseline == Dashboard.RealSource;
        page.Append(sources ? "<h3>Prediction: " : "<h3>Experiment: ").Append(Html.Encode(what)).Append(sources ? " of the simulated players against the real ones" : " against the baseline").Append("</h3><table class=\"cmp\"><tr><th>metric</th><th>cohort</th><th class=\"num\">cohort</th><th class=\"num\">baseline</th><th>difference (95 % interval)</th><th>reading</th></tr>");
        foreach (var c in comparisons)
        {
            // A verdict is given only when the whole interval lies on one side of zero: +0.4 to
            // +5.1 points reads "better", while −1.0 to +3.0, or an end exactly at zero, reads "no
            // clear difference". This takes a higher value as the good one, as for win rate and
            // retention; a metric where lower is better would read the wrong way round.
            string reading = c.Interval.Low > 0 ? "better" : c.Interval.High < 0 ? "worse" : "no clear difference";
            page.Append("<tr><td>").Append(Html.Encode(c.Metric)).Append("</td><td>").Append(Html.Encode(c.Cohort)).Append(" vs ").Append(Html.Encode(c.Baseline))
                .Append("</td><td class=\"num\">").Append(Percent(c.Value)).Append("</td><td class=\"num\">").Append(Percent(c.BaselineValue))
                .Append("</td><td class=\"num\">").Append(Signed(c.Difference)).Append(" <span class=\"dim\">[").Append(Signed(c.Interval.Low)).Append(", ").Append(Signed(c.Interval.High)).Append("]</span>")
                .Append("</td><td class=\"").Append(reading == "better" ? "good" : reading == "worse" ? "bad" : "dim").Append("\">").Append(reading).Append("</td></tr>");
        }

        page.Append("</table>");
    }

    /// <summary>
    /// Puts the chart and summary lines in the left column and a table by install day in the right
    /// one.
    /// </summary>
    private static void Retention(StringBuilder page, Dashboard view, Dictionary<string, string> colors, bool split)
    {
        page.Append("<section class=\"card wide\"><h2>Retention by install day</h2>");
        if (view.Retention.Cohorts.Count == 0)
        {
            page.Append("<div class=\"empty\">No sessions yet.</div></section>");
            return;
        }

        // These labels head both the chart and the table, and the rates are matched to them by
        // position. The retention lists must therefore hold one entry per day in the same order.
        // The chart title below spells the days out as text and has to be edited along with
        // RetentionDays.
        string[] days = [.. AnalyticsViews.RetentionDays.Select(d => "day " + d.ToString(CultureInfo.InvariantCulture))];
        // A missing rate is passed on as null, unlike the bar charts, which use 0 for a missing
        // level: no rate yet is not the same as nobody coming back.
        var series = view.Retention.Cohorts.Select(c => new ChartSeries(split ? c.Cohort : "retained", colors[c.Cohort], [.. c.Retention.Select(r => r.Rate)])).ToList();
        page.Append("<div class=\"split\"><div>").Append(SvgChart.Lines(days, series, 560, 230, "Retention on day 1, 3, 7 and 30"));
        page.Append("<div class=\"facts\">");
        foreach (var cohort in view.Retention.Cohorts)
        {
            page.Append("<div>").Append(split ? "<b>" + Html.Encode(cohort.Cohort) + "</b> " : string.Empty)
                .Append(cohort.Installs.ToString("N0", CultureInfo.InvariantCulture)).Append(" installs &middot; ")
                .Append(cohort.Sessions.ToString("N0", CultureInfo.InvariantCulture)).Append(" sessions &middot; ")
                .Append(cohort.SessionsPerPlayerPerDay is { } s ? s.ToString("0.00", CultureInfo.InvariantCulture) : "–").Append(" per player per day &middot; median length ")
                .Append(cohort.MedianSessionSeconds is { } m ? Duration(m) : "–").Append("</div>");
        }

        // The two closing tags end the summary lines and the left column; the scrolling table that
        // follows becomes the right column of the split.
        page.Append("</div></div><div class=\"scroll\"><table><tr>").Append(split ? "<th>cohort</th>" : string.Empty).Append("<th>installed</th><th class=\"num\">installs</th>");
        foreach (string day in days)
        {
            page.Append("<th class=\"num\">").Append(day).Append("</th>");
        }

        page.Append("</tr>");
        foreach (var cohort in view.Retention.Cohorts)
        {
            // Keeps only the last entries of each cohort, 8 when several share the table and 14
            // for a single one, to limit its length. A cohort with fewer days shows them all.
            foreach (var day in cohort.ByInstallDay.TakeLast(split ? 8 : 14))
            {
                page.Append("<tr>").Append(split ? "<td>" + Html.Encode(cohort.Cohort) + "</td>" : string.Empty).Append("<td class=\"time\">").Append(Html.Encode(day.Day))
                    .Append("</td><td class=\"num\">").Append(day.Installs.ToString("N0", CultureInfo.InvariantCulture)).Append("</td>");
                foreach (var rate in day.Retention)
                {
                    // Shades the cell by its rate with an opacity of 0.08 + 0.6 × rate: 0% gives
                    // 0.08, 50% gives 0.38 and 100% gives 0.68. Even a zero keeps a faint tint and
                    // so differs from a missing rate, which has no background and a dash.
                    page.Append("<td class=\"num heat\"").Append(rate.Rate is { } r ? " style=\"background:rgba(95,168,255," + (0.08 + (r * 0.6)).ToString("0.00", CultureInfo.InvariantCulture) + ")\"" : string.Empty)
                        .Append('>').Append(rate.Rate is null ? "<span class=\"dim\">–</span>" : Percent(rate.Rate)).Append("</td>");
                }

                page.Append("</tr>");
            }
        }

        page.Append("</table></div></div>");
        Comparisons(page, view.Retention.Comparisons, "retention");
        page.Append("</section>");
    }

    private static void Ads(StringBuilder page, Dashboard view, Dictionary<string, string> colors)
    {
        page.Append("<section class=\"card\"><h2>Ads</h2>");
        var levels = view.Ads.Cohorts.SelectMany(c => c.Levels.Select(l => l.Level)).Distinct().Order().ToList();
        // The notice replaces only the chart. The totals table is written in either case, so a
        // cohort with no ad shown still has its no-fill count listed.
        if (view.Ads.Cohorts.Count == 0 || levels.Count == 0)
        {
            page.Append("<div class=\"empty\">No ad shown yet.</div>");
        }
        else
        {
            var series = new List<ChartSeries>();
            // Counted from the ad cohorts alone. With one cohort the two ad kinds get fixed
            // colours and the colour table is not consulted; with several, each cohort has its
            // full colour for interstitials and the faded one for rewarded ads.
            bool split = view.Ads.Cohorts.Count > 1;
            foreach (var cohort in view.Ads.Cohorts)
            {
                string prefix = split ? cohort.Cohort + " " : string.Empty;
                series.Add(new ChartSeries(prefix + "interstitials", split ? colors[cohort.Cohort] : "#5fa8ff", [.. levels.Select(l => (double?)(cohort.Levels.FirstOrDefault(x => x.Level == l)?.Interstitials ?? 0))]));
                series.Add(new ChartSeries(prefix + "rewarded", split ? Fade(colors[cohort.Cohort]) : "#ffc94d", [.. levels.Select(l => (double?)(cohort.Levels.FirstOrDefault(x => x.Level == l)?.Rewarded ?? 0))]));
            }

            // Level 0 holds the ads shown outside a level and is labelled "menu"; sorting puts it
            // first on the axis.
            page.Append(SvgChart.Bars([.. levels.Select(l => l == 0 ? "menu" : "L" + l.ToString(CultureInfo.InvariantCulture))], series, 560, 220, v => v.ToString("0", CultureInfo.InvariantCulture), title: "Ads shown at each level"));
        }

        page.Append("<table><tr><th>cohort</th><th class=\"num\">interstitials</th><th class=\"num\">rewarded</th><th class=\"num\">no fill</th><th class=\"num\">per player</th><th class=\"num\">revenue</th><th class=\"num\">ARPDAU</th></tr>");
        foreach (var c in view.Ads.Cohorts)
        {
            // The per-player figure adds both ad kinds and treats a missing rewarded part as 0:
            // 1.2 and nothing gives 1.20. Without an interstitial figure the cell is a dash.
            // ARPDAU has four decimals because daily revenue per player is often a fraction of a
            // cent.
            page.Append("<tr><td>").Append(Html.Encode(c.Cohort)).Append("</td><td class=\"num\">").Append(c.Interstitials.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"num\">").Append(c.Rewarded.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"num\">").Append(c.InterstitialNoFills.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"num\">").Append(c.InterstitialsPerPlayer is { } i ? (i + (c.RewardedPerPlayer ?? 0)).ToString("0.00", CultureInfo.InvariantCulture) : "–")
                .Append("</td><td class=\"num\">").Append(c.Revenue is { } r ? "$" + r.ToString("0.00", CultureInfo.InvariantCulture) : "<span class=\"dim\">not in the events</span>")
                .Append("</td><td class=\"num\">").Append(c.Arpdau is { } a ? "$" + a.ToString("0.0000", CultureInfo.InvariantCulture) : "–").Append("</td></tr>");
        }

        page.Append("</table></section>");
    }

    private static void FrameRates(StringBuilder page, Dashboard view)
    {
        page.Append("<section class=\"card\"><h2>Frame rate per app version</h2>");
        if (view.Health.FrameRates.Count == 0)
        {
            page.Append("<div class=\"empty\">No pings yet.</div>");
        }
        else
        {
            // Labels and both series walk the same list, so their positions match. An empty
            // version becomes "?" to keep the bar group from having no caption.
            string[] labels = [.. view.Health.FrameRates.Select(f => (view.Cohorts.Count > 1 ? f.Cohort + " " : string.Empty) + (f.AppVersion.Length > 0 ? f.AppVersion : "?"))];
            page.Append(SvgChart.Bars(
                labels,
                [new ChartSeries("median fps", "#6fe3a1", [.. view.Health.FrameRates.Select(f => (double?)f.Median)]), new ChartSeries("5th percentile", "#ff8f8f", [.. view.Health.FrameRates.Select(f => (double?)f.P5)])],
                560,
                220,
                v => v.ToString("0", CultureInfo.InvariantCulture),
                title: "Frames per second from the pings"));
            page.Append("<div class=\"facts\">");
            foreach (var f in view.Health.FrameRates)
            {
                page.Append("<div>").Append(view.Cohorts.Count > 1 ? "<b>" + Html.Encode(f.Cohort) + "</b> " : string.Empty).Append(Html.Encode(f.AppVersion)).Append(": ").Append(f.Samples.ToString("N0", CultureInfo.InvariantCulture)).Append(" samples in ")
                    .Append(f.Pings.ToString("N0", CultureInfo.InvariantCulture)).Append(" pings, median ").Append(f.Median.ToString("0.#", CultureInfo.InvariantCulture))
                    .Append(", 5th percentile ").Append(f.P5.ToString("0", CultureInfo.InvariantCulture)).Append("</div>");
            }

            page.Append("</div>");
        }

        page.Append("</section>");
    }

    /// <summary>
    /// Lists the grouped exceptions of the filtered view, whereas the reports further down in Raw
    /// are single ones and ignore the filter.
    /// </summary>
    private static void Exceptions(StringBuilder page, Dashboard view)
    {
        page.Append("<section class=\"card wide\"><h2>Exceptions</h2>");
        if (view.Health.Exceptions.Count == 0)
        {
            page.Append("<div class=\"empty\">None in this range.</div>");
        }
        else
        {
            page.Append("<table><tr><th>message</th><th class=\"num\">count</th><th class=\"num\">players</th><th>app versions</th>"
                + (view.Cohorts.Count > 1 ? "<th>by cohort</th>" : string.Empty) + "<th>first seen</th><th>last seen</th></tr>");
            // Shows the first 20 groups in the order the view supplies. The tile at the top counts
            // all of them, so its number of distinct messages can exceed the rows here.
            foreach (var x in view.Health.Exceptions.Take(20))
            {
                // The cohort piece begins by closing the version cell and leaves its own open, so
                // the next append closes the right cell with or without it; its condition must
                // match that of the heading. The times are cut to 16 characters, which is
                // yyyy-MM-dd HH:mm, and this needs FormatTime to return at least that many.
                page.Append("<tr><td class=\"msg\"><code>").Append(Html.Encode(x.Message)).Append("</code></td><td class=\"num\">").Append(x.Count.ToString("N0", CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"num\">").Append(x.Players.ToString("N0", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Html.Encode(string.Join(", ", x.AppVersions)))
                    .Append(view.Cohorts.Count > 1 ? "</td><td>" + Html.Encode(string.Join(", ", x.ByCohort.Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture)))) : string.Empty)
                    .Append("</td><td class=\"time\">").Append(Html.Encode(FormatTime(x.FirstSeenMs)[..16]))
                    .Append("</td><td class=\"time\">").Append(Html.Encode(FormatTime(x.LastSeenMs)[..16])).Append("</td></tr>");
            }

            page.Append("</table>");
        }

        page.Append("</section>");
    }

    /// <summary>
    /// Shows the stored data as it came, with one chip per event name as a link that narrows the
    /// event table to that name.
    /// </summary>
    private static void Raw(StringBuilder page, IReadOnlyList<(string Name, long Count, long LastReceived)> names, IReadOnlyList<ReceivedEvent> events, IReadOnlyList<ReceivedException> exceptions, string? name, long total)
    {
        page.Append("<section class=\"card wide\"><h2>What arrived</h2><div class=\"chips\">");
        page.Append("<a class=\"chip").Append(string.IsNullOrEmpty(name) ? " on" : string.Empty).Append("\" href=\"/#raw\">all <b>")
            .Append(total.ToString(CultureInfo.InvariantCulture)).Append("</b></a>");
        foreach (var (eventName, count, _) in names)
        {
            // The name is escaped for the query because a character such as & or # would otherwise
            // end the parameter early. The visible text needs HTML encoding instead, so the two
            // encoders are not interchangeable.
            page.Append("<a class=\"chip").Append(eventName == name ? " on" : string.Empty).Append("\" href=\"/?name=")
                .Append(UrlEncoder.Default.Encode(eventName)).Append("#raw\">").Append(Html.Encode(eventName)).Append(" <b>")
                .Append(count.ToString(CultureInfo.InvariantCulture)).Append("</b></a>");
        }

        // The event list is folded by default and opens when a name is chosen, so that following a
        // chip, whose link ends in #raw, leads to visible rows.
        page.Append("</div><details id=\"raw\"").Append(string.IsNullOrEmpty(name) ? string.Empty : " open").Append("><summary>Latest events")
            .Append(string.IsNullOrEmpty(name) ? string.Empty : ": " + Html.Encode(name)).Append("</summary>");
        if (events.Count == 0)
        {
            page.Append("<div class=\"empty\">Nothing received yet. Start the game with <code>--backend http://localhost:")
                .Append(BackendOptions.DefaultPort.ToString(CultureInfo.InvariantCulture)).Append("</code>.</div>");
        }
        else
        {
            page.Append("<table><tr><th>time (UTC)</th><th>event</th><th class=\"num\">level</th><th class=\"num\">stage</th><th>context / fps</th><th>version</th><th>device</th></tr>");
            foreach (var e in events)
            {
                // The context wins, and the frame rates fill the column only when it is empty.
                // Cutting at 157 characters plus three dots gives exactly the limit of 160, and it
                // happens before encoding so that no HTML entity is split.
                string detail = e.Context.Length > 0 ? e.Context : e.Fps;
                if (detail.Length > 160)
                {
                    detail = detail[..157] + "...";
                }

                // The event name doubles as a CSS class, which is how names like level_fail or
                // ping get the colours set in Style; renaming an event means changing the rule
                // there too. Only the first 8 characters of the device id are shown, and shorter
                // ids are kept whole.
                page.Append("<tr><td class=\"time\">").Append(Html.Encode(FormatTime(e.Time)))
                    .Append("</td><td class=\"name ").Append(Html.Encode(e.Name)).Append("\">").Append(Html.Encode(e.Name))
                    .Append("</td><td class=\"num\">").Append(e.Level.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"num\">").Append(e.Stage.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td><code>").Append(Html.Encode(detail))
                    .Append("</code></td><td>").Append(Html.Encode(e.AppVersion))
                    .Append("</td><td class=\"dev\"><code>").Append(Html.Encode(e.DeviceId.Length > 8 ? e.DeviceId[..8] : e.DeviceId))
                    .Append("</code></td></tr>");
            }

            page.Append("</table>");
        }

        page.Append("</details><details><summary>Latest exception reports (").Append(exceptions.Count.ToString(CultureInfo.InvariantCulture)).Append(")</summary>");
        if (exceptions.Count == 0)
        {
            page.Append("<div class=\"empty\">None.</div>");
        }
        else
        {
            page.Append("<table><tr><th>received (UTC)</th><th>message</th><th>version</th><th>client</th><th>replay</th></tr>");
            foreach (var x in exceptions)
            {
                // The sequence number of the report is the key in the replay link, and reports
                // without a replay get a dash instead of a dead link.
                page.Append("<tr><td class=\"time\">").Append(Html.Encode(FormatTime(x.Received)))
                    .Append("</td><td class=\"msg\"><code>").Append(Html.Encode(x.Message))
                    .Append("</code></td><td>").Append(Html.Encode(x.AppVersion))
                    .Append("</td><td><code>").Append(Html.Encode(x.ClientId.Length > 8 ? x.ClientId[..8] : x.ClientId))
                    .Append("</code></td><td>").Append(x.HasReplay ? "<a href=\"/replays/" + x.Seq.ToString(CultureInfo.InvariantCulture) + "\" download>replay</a>" : "–")
                    .Append("</td></tr>");
            }

            page.Append("</table>");
        }

        page.Append("</details></section>");
    }

    /// <summary>
    /// Expects a fraction: the percent sign in the format multiplies by 100, so 0.254 prints 25.4%.
    /// Null prints a dash.
    /// </summary>
    private static string Percent(double? value) => value is { } v ? v.ToString("0.0%", CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// Turns a difference of two fractions into percentage points: −0.034 prints "−3.4 pt" and 0
    /// prints "+0.0 pt". The sign is written separately from the absolute value and chosen before
    /// rounding, so −0.0004 still shows a minus.
    /// </summary>
    private static string Signed(double value) => (value >= 0 ? "+" : "−") + Math.Abs(value * 100).ToString("0.0", CultureInfo.InvariantCulture) + " pt";

    /// <summary>
    /// Changes unit at one and a half minutes and one and a half hours, so a larger unit never
    /// starts below 1.5: 89 gives "89 s", 90 gives "1.5 min" and 5400 gives "1.5 h".
    /// </summary>
    private static string Duration(double seconds) =>
        seconds < 90 ? seconds.ToString("0", CultureInfo.InvariantCulture) + " s"
        : seconds < 5400 ? (seconds / 60).ToString("0.0", CultureInfo.InvariantCulture) + " min"
        : (seconds / 3600).ToString("0.0", CultureInfo.InvariantCulture) + " h";

    private static string FormatTime(long unixMs)
    {
        // the sender's clock is outside input: a time no calendar can show is shown as it came
        const long First = -62_135_596_800_000;
        // First and Last are the first and last millisecond of the years 1 to 9999, the range
        // outside which FromUnixTimeMilliseconds throws. One odd timestamp would otherwise stop
        // the whole page from rendering.
        const long Last = 253_402_300_799_999;
        // The padding serves callers that take the first 16 characters: 253402300800000, one past
        // the limit, has only 15 digits and slicing it would throw. A normal time is 23 characters
        // long.
        return unixMs is < First or > Last
            ? unixMs.ToString(CultureInfo.InvariantCulture).PadRight(16)
            : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Everything up to the opening body tag; Render adds the closing tags. The text is neither
    /// interpolated nor encoded, so braces stand as they are and no outside value belongs in it.
    /// Class names are shared with the section methods by spelling alone, and the seven columns of
    /// .kpis match the seven tiles that Kpis writes, so a new tile needs a change here as well.
    /// </summary>
    private const string Style = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta http-equiv="refresh" content="30">
        <title>Starhive publisher dashboard</title>
        <style>
        :root { --bg:#0f1424; --card:#171e33; --line:#263052; --text:#e6e9f2; --dim:#8d96b5; --accent:#ffc94d; --blue:#5fa8ff; --good:#6fe3a1; --bad:#ff8f8f; }
        * { box-sizing: border-box; }
        body { margin:0; background:var(--bg); color:var(--text); font:14px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; }
        header { padding:20px 28px 10px; display:flex; align-items:baseline; gap:18px; flex-wrap:wrap; }
        h1 { margin:0; font-size:23px; letter-spacing:.4px; }
        h1 span { color:var(--accent); }
        h2 { font-size:13px; text-transform:uppercase; letter-spacing:1.2px; color:var(--dim); margin:0 0 10px; }
        h3 { font-size:13px; color:var(--dim); font-weight:500; margin:14px 0 6px; }
        .meta { color:var(--dim); font-size:13px; }
        .filters { display:flex; gap:14px; flex-wrap:wrap; align-items:center; padding:10px 28px 14px; border-bottom:1px solid var(--line); color:var(--dim); font-size:13px; }
        .filters input, .filters select { background:#1f2844; color:var(--text); border:1px solid var(--line); border-radius:6px; padding:4px 8px; font:inherit; color-scheme:dark; }
        .filters button { background:var(--accent); color:#1b1b1b; border:0; border-radius:6px; padding:5px 14px; font-weight:600; cursor:pointer; }
        main { padding:18px 28px 40px; display:grid; grid-template-columns:repeat(2, minmax(0, 1fr)); gap:18px; }
        .card { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:14px 16px; min-width:0; }
        .wide, .kpis { grid-column:1 / -1; }
        .kpis { display:grid; grid-template-columns:repeat(7, minmax(0, 1fr)); gap:12px; }
        .kpi { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:12px 14px; }
        .kl { color:var(--dim); font-size:12px; text-transform:uppercase; letter-spacing:1px; }
        .kv { font-size:26px; font-weight:650; margin:2px 0; font-variant-numeric:tabular-nums; }
        .kn { color:var(--dim); font-size:12px; }
        .kpi.bad .kv { color:var(--bad); }
        .callout { margin:0 0 8px; font-size:15px; }
        .callout b { color:var(--accent); }
        .chart { display:block; margin:4px 0 8px; }
        .chart .grid { stroke:#263052; stroke-width:1; }
        .chart text { fill:var(--dim); font:11px system-ui, sans-serif; }
        .chart .y { text-anchor:end; }
        .chart .x, .chart .v { text-anchor:middle; }
        .chart .v { fill:var(--text); font-size:10.5px; }
        .chart .x.hi { fill:#ff8f8f; font-weight:700; }
        .legend { display:flex; flex-wrap:wrap; gap:4px 16px; justify-content:center; font-size:12px; color:var(--dim); margin:-2px 0 8px; }
        .legend i { display:inline-block; width:10px; height:10px; border-radius:2px; margin-right:6px; vertical-align:-1px; }
        .split { display:grid; grid-template-columns:minmax(0, 1fr) minmax(0, 1fr); gap:20px; align-items:start; }
        .chips { display:flex; flex-wrap:wrap; gap:8px; margin-bottom:10px; }
        .chip { display:inline-flex; gap:8px; align-items:center; padding:4px 11px; border-radius:999px; background:#1f2844; border:1px solid var(--line); color:var(--text); text-decoration:none; font-size:12.5px; }
        .chip b { color:var(--accent); font-weight:600; }
        .chip.on { border-color:var(--accent); }
        .scroll { max-height:420px; overflow:auto; }
        table { width:100%; border-collapse:collapse; font-size:13px; }
        th { text-align:left; color:var(--dim); font-weight:500; padding:5px 8px; border-bottom:1px solid var(--line); white-space:nowrap; position:sticky; top:0; background:var(--card); }
        td { padding:5px 8px; border-bottom:1px solid #1e2640; vertical-align:top; }
        tr:hover td { background:#1b2340; }
        .name { font-weight:600; color:var(--blue); white-space:nowrap; }
        .time { white-space:nowrap; color:var(--dim); font-variant-numeric:tabular-nums; }
        .num { text-align:right; font-variant-numeric:tabular-nums; white-space:nowrap; }
        .dim { color:var(--dim); }
        .good { color:var(--good); }
        .bad { color:var(--bad); }
        .rate { display:inline-flex; align-items:center; gap:8px; white-space:nowrap; font-variant-numeric:tabular-nums; }
        .track { position:relative; display:inline-block; width:110px; height:8px; border-radius:4px; background:#262f4f; }
        .fill { position:absolute; left:0; top:0; bottom:0; border-radius:4px; background:var(--good); }
        .ci { position:absolute; top:-3px; height:14px; border:1px solid #e6e9f2aa; border-radius:3px; }
        .heat { border-radius:4px; }
        .facts { display:grid; gap:3px; color:var(--dim); font-size:12.5px; margin-top:8px; }
        .facts b { color:var(--text); }
        code { font:12px/1.4 ui-monospace, "SFMono-Regular", Menlo, Consolas, monospace; color:#c8d0ea; word-break:break-all; }
        .empty { color:var(--dim); padding:12px 4px; }
        .msg { color:#ff8f8f; }
        .msg code { word-break:normal; overflow-wrap:anywhere; }
        .dev code { white-space:nowrap; word-break:normal; }
        summary { cursor:pointer; color:var(--dim); margin:6px 0; }
        .name.level_complete, .name.stage_complete { color:#6fe3a1; }
        .name.level_fail, .name.stage_fail, .name.engine_exception { color:#ff8f8f; }
        .name.ping { color:var(--dim); }
        @media (max-width: 1000px) { main { grid-template-columns:1fr; } .kpis { grid-template-columns:repeat(2, 1fr); } }
        </style>
        </head>
        <body>
        """;
}
