/*
 * Builds the back-end's whole HTML page as one string, with its styles inline and no script.
 * Render reads the store first, then appends header, name chips, event table and exception table
 * to one StringBuilder in document order, so tags opened by one append are closed by a later one.
 * Text from games and from the request passes through an encoder on its way in, and FormatTime
 * fills the time cells. Nothing is kept between calls; the browser's periodic refresh simply asks
 * for a newly rendered page.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Backend;

/// <summary>The back-end's page: counts per event name, the latest events and exception reports.</summary>
public static class StatusPage
{
    /// <summary>
    /// Limits only the rows asked of the store for the event table; the chip counts come from
    /// EventNames and can be higher.
    /// </summary>
    public const int EventRows = 100;

    /// <summary>
    /// The default encoder escapes quotes as well as angle brackets and ampersands, so its output
    /// fits both element text and the double-quoted class attribute below.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// A null or empty name means no filter for the chips and the heading. Of configPath just the
    /// file name is shown, and now may carry any offset because it is converted to UTC.
    /// </summary>
    public static string Render(BackendStore store, string? name, string configPath, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        var names = store.EventNames();
        var events = store.LatestEvents(name, EventRows);
        var exceptions = store.LatestExceptions(10);
        // Summed over all names, whatever the filter, so the header and the "all" chip keep the
        // same total when one name is selected.
        long total = names.Sum(n => n.Count);

        var page = new StringBuilder(16_384);
        // The raw literal has no interpolation, which lets the CSS braces stand as they are. Its
        // refresh tag names no address, so the browser reloads the current one and a chosen name
        // filter survives.
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta http-equiv="refresh" content="5">
            <title>Starhive back-end</title>
            <style>
            :root { --bg:#0f1424; --card:#171e33; --line:#263052; --text:#e6e9f2; --dim:#8d96b5; --accent:#ffc94d; --blue:#5fa8ff; }
            * { box-sizing: border-box; }
            body { margin:0; background:var(--bg); color:var(--text); font:15px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; }
            header { padding:22px 32px 14px; border-bottom:1px solid var(--line); display:flex; align-items:baseline; gap:18px; flex-wrap:wrap; }
            h1 { margin:0; font-size:24px; letter-spacing:.5px; }
            h1 span { color:var(--accent); }
            h2 { font-size:15px; text-transform:uppercase; letter-spacing:1.2px; color:var(--dim); margin:0 0 12px; }
            .meta { color:var(--dim); font-size:13px; }
            main { padding:20px 32px 40px; display:grid; gap:22px; }
            .card { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:16px 18px; }
            .chips { display:flex; flex-wrap:wrap; gap:8px; }
            .chip { display:inline-flex; gap:8px; align-items:center; padding:5px 12px; border-radius:999px; background:#1f2844; border:1px solid var(--line); color:var(--text); text-decoration:none; font-size:13px; }
            .chip b { color:var(--accent); font-weight:600; }
            .chip.on { border-color:var(--accent); }
            table { width:100%; border-collapse:collapse; font-size:13.5px; }
            th { text-align:left; color:var(--dim); font-weight:500; padding:6px 10px; border-bottom:1px solid var(--line); white-space:nowrap; }
            td { padding:6px 10px; border-bottom:1px solid #1e2640; vertical-align:top; }
            tr:hover td { background:#1b2340; }
            .name { font-weight:600; color:var(--blue); white-space:nowrap; }
            .time { white-space:nowrap; color:var(--dim); font-variant-numeric:tabular-nums; }
            .num { text-align:right; font-variant-numeric:tabular-nums; }
            code { font:12.5px/1.4 ui-monospace, "SFMono-Regular", Menlo, Consolas, monospace; color:#c8d0ea; word-break:break-all; }
            .empty { color:var(--dim); padding:14px 4px; }
            .msg { color:#ff8f8f; }
            .dev code { white-space:nowrap; word-break:normal; }
            .name.level_complete, .name.stage_complete { color:#6fe3a1; }
            .name.level_fail, .name.stage_fail, .name.engine_exception { color:#ff8f8f; }
            .name.ping { color:var(--dim); }
            </style>
            </head>
            <body>
            """);
        page.Append("<header><h1><span>Starhive</span> back-end</h1><div class=\"meta\">")
            .Append(total.ToString("N0", CultureInfo.InvariantCulture)).Append(" events kept &middot; configuration ")
            .Append(Html.Encode(Path.GetFileName(configPath))).Append(" &middot; ")
            .Append(Html.Encode(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))).Append(" UTC &middot; refreshes every 5 s")
            .Append("</div></header><main>");

        page.Append("<section class=\"card\"><h2>Events by name</h2><div class=\"chips\">");
        // Links to the bare root without a query, which is how a filter is cleared.
        page.Append("<a class=\"chip").Append(string.IsNullOrEmpty(name) ? " on" : string.Empty).Append("\" href=\"/\">all <b>")
            .Append(total.ToString(CultureInfo.InvariantCulture)).Append("</b></a>");
        foreach (var (eventName, count, _) in names)
        {
            // The name is encoded for each place it lands in: "a&b" becomes a%26b in the link and
            // a&amp;b in the label. The match is exact and case-sensitive, so a filter no event
            // bears lights no chip.
            page.Append("<a class=\"chip").Append(eventName == name ? " on" : string.Empty).Append("\" href=\"/?name=")
                .Append(UrlEncoder.Default.Encode(eventName)).Append("\">").Append(Html.Encode(eventName)).Append(" <b>")
                .Append(count.ToString(CultureInfo.InvariantCulture)).Append("</b></a>");
        }

        page.Append("</div></section>");

        page.Append("<section class=\"card\"><h2>Latest events").Append(string.IsNullOrEmpty(name) ? string.Empty : ": " + Html.Encode(name)).Append("</h2>");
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
                // Context wins whenever it has text; the frame rate appears only for events
                // without one.
                string detail = e.Context.Length > 0 ? e.Context : e.Fps;
                if (detail.Length > 160)
                {
                    // 157 characters plus three dots make 160, so a text of 161 is cut and one of
                    // 160 stays whole. Cutting comes before encoding, so an escape sequence can't
                    // be split.
                    detail = detail[..157] + "...";
                }

                // The event name is written twice, as a CSS class and as text: level_fail picks up
                // the red rule of the style block. The length test before taking eight characters
                // of the device id matters, since the range would throw on a shorter one.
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

        page.Append("</section>");

        page.Append("<section class=\"card\"><h2>Exception reports</h2>");
        if (exceptions.Count == 0)
        {
            page.Append("<div class=\"empty\">None.</div>");
        }
        else
        {
            page.Append("<table><tr><th>received (UTC)</th><th>message</th><th>version</th><th>client</th></tr>");
            foreach (var x in exceptions)
            {
                // The time here is the back-end's own clock, unlike the event table, which shows
                // the sender's. The message is printed at full length, and the stack trace is left
                // out.
                page.Append("<tr><td class=\"time\">").Append(Html.Encode(FormatTime(x.Received)))
                    .Append("</td><td class=\"msg\"><code>").Append(Html.Encode(x.Message))
                    .Append("</code></td><td>").Append(Html.Encode(x.AppVersion))
                    .Append("</td><td><code>").Append(Html.Encode(x.ClientId.Length > 8 ? x.ClientId[..8] : x.ClientId))
                    .Append("</code></td></tr>");
            }

            page.Append("</table>");
        }

        // Also closes the main element that the header append opened.
        page.Append("</section></main></body></html>\n");
        return page.ToString();
    }

    /// <summary>
    /// Gives UTC text with milliseconds, so 1500 becomes 1970-01-01 00:00:01.500.
    /// </summary>
    private static string FormatTime(long unixMs)
    {
        // the sender's clock is outside input: a time no calendar can show is shown as it came
        const long First = -62_135_596_800_000;
        const long Last = 253_402_300_799_999;
        // The range is tested first because FromUnixTimeMilliseconds throws outside it, and one
        // bad time would then fail the whole page. Both bounds are still shown as dates;
        // 253402300800000, one past the last, is printed as plain digits.
        return unixMs is < First or > Last
            ? unixMs.ToString(CultureInfo.InvariantCulture)
            : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }
}
