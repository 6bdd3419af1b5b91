/*
 * Turns series of numbers into HTML strings holding one SVG drawing, as grouped bars or as lines.
 * Both public methods follow the same path: open the SVG, find the scale's maximum, draw the grid,
 * append the data shapes, close the SVG and add the legend behind it. One StringBuilder carries
 * the markup through these steps, and SVG paints in document order, so the order of the appends
 * decides what lies on top. Categories and values are matched by index, and the class keeps no
 * state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Backend;

/// <summary>A series of a chart: its name, its colour and one value per category (null: no value).</summary>
public sealed record ChartSeries(string Name, string Color, IReadOnlyList<double?> Values);

/// <summary>Charts drawn on the server as inline SVG: no script and nothing fetched from elsewhere.</summary>
public static class SvgChart
{
    /// <summary>
    /// Margins around the plot area, in viewBox units. A chart of 600 by 200 leaves 540 by 162 for
    /// the data; the left margin holds the value labels and the bottom one the category labels.
    /// </summary>
    private const int Left = 48;
    private const int Right = 12;
    private const int Top = 14;
    private const int Bottom = 24;

    /// <summary>
    /// Titles, series names, categories and the results of the format callback pass through this
    /// encoder, so a "&lt;" or "&amp;" in them shows as text instead of breaking the markup.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>Grouped bars: one group per category, one bar per series; <paramref name="highlight"/> marks a category.</summary>
    public static string Bars(IReadOnlyList<string> categories, IReadOnlyList<ChartSeries> series, int width, int height, Func<double, string> format, int? highlight = null, string? title = null)
    {
        ArgumentNullException.ThrowIfNull(categories);
        ArgumentNullException.ThrowIfNull(series);
        ArgumentNullException.ThrowIfNull(format);
        var svg = Open(width, height, title);
        // Null counts as 0 here. The tiny floor keeps the later division by max defined when no
        // value is above zero.
        double max = Math.Max(series.SelectMany(s => s.Values).Max(v => v ?? 0), 1e-9);
        double plotW = width - Left - Right;
        double plotH = height - Top - Bottom;
        Axis(svg, width, height, max, format);
        if (categories.Count == 0)
        {
            return Close(svg);
        }

        double groupW = plotW / categories.Count;
        // The bars share 78% of the group, leaving 11% free on each side. With a plot 540 wide, 6
        // categories and 2 series, a group is 90 wide and a bar 35.1.
        double barW = Math.Max(2, (groupW * 0.78) / Math.Max(1, series.Count));
        for (int c = 0; c < categories.Count; c++)
        {
            double x0 = Left + (c * groupW) + (groupW * 0.11);
            // Drawn before the group's bars so that the tint lies behind them. A null or
            // out-of-range index matches no category.
            if (highlight == c)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{Left + (c * groupW):0.#}\" y=\"{Top}\" width=\"{groupW:0.#}\" height=\"{plotH:0.#}\" fill=\"#ff6b6b\" fill-opacity=\"0.10\"/>");
            }

            for (int s = 0; s < series.Count; s++)
            {
                // A series may be shorter than the categories. A missing value leaves its slot
                // empty, because x depends on the series index and the other bars don't move up.
                if (series[s].Values.Count <= c || series[s].Values[c] is not { } value)
                {
                    continue;
                }

                // SVG's y grows downwards, so a bar starts at the baseline minus its height: with
                // plotH 162, half of max gives h 81 and y 95, ending at 176.
                double h = plotH * value / max;
                double x = x0 + (s * barW);
                // Invariant formatting matters for every coordinate: a decimal comma from the
                // server's culture would make the attribute invalid.
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{Top + plotH - h:0.#}\" width=\"{Math.Max(1, barW - 1.5):0.#}\" height=\"{h:0.#}\" rx=\"2\" fill=\"{series[s].Color}\"><title>")
                    .Append(Html.Encode(series[s].Name + ", " + categories[c] + ": " + format(value))).Append("</title></rect>");
                if (barW >= 18)
                {
                    svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + ((barW - 1.5) / 2):0.#}\" y=\"{Top + plotH - h - 4:0.#}\" class=\"v\">").Append(Html.Encode(format(value))).Append("</text>");
                }
            }

            // Thins the category labels to one per 34 units or more. For 40 categories on 540
            // units, 40 / 15.9 rounds up to 3, so indexes 0, 3, 6 and so on are labelled.
            int every = Math.Max(1, (int)Math.Ceiling(categories.Count / (plotW / 34)));
            if (c % every == 0)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + (c * groupW) + (groupW / 2):0.#}\" y=\"{height - Bottom + 16}\" class=\"x{(highlight == c ? " hi" : string.Empty)}\">")
                    .Append(Html.Encode(categories[c])).Append("</text>");
            }
        }

        return Close(svg) + Legend(series);
    }

    /// <summary>Lines over the categories, the values 0 to 1 shown as percentages.</summary>
    public static string Lines(IReadOnlyList<string> categories, IReadOnlyList<ChartSeries> series, int width, int height, string? title = null)
    {
        ArgumentNullException.ThrowIfNull(categories);
        ArgumentNullException.ThrowIfNull(series);
        var svg = Open(width, height, title);
        // Rounds the largest value up to the next tenth and keeps it between 0.1 and 1: a top
        // value of 0.43 gives a scale ending at 0.5.
        double max = Math.Max(0.1, Math.Min(1, Math.Ceiling(series.SelectMany(s => s.Values).Max(v => v ?? 0) * 10) / 10));
        Axis(svg, width, height, max, v => v.ToString("0%", CultureInfo.InvariantCulture));
        // The extra 24 units leave room for the last point's label, which starts to the right of
        // its point.
        double plotW = width - Left - Right - 24;
        double plotH = height - Top - Bottom;
        double step = categories.Count > 1 ? plotW / (categories.Count - 1) : 0;
        // Points run from edge to edge of the plot; a single category has no step and sits in the
        // middle.
        double X(int i) => categories.Count > 1 ? Left + (i * step) : Left + (plotW / 2);
        for (int c = 0; c < categories.Count; c++)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(c):0.#}\" y=\"{height - Bottom + 16}\" class=\"x\">").Append(Html.Encode(categories[c])).Append("</text>");
        }

        for (int index = 0; index < series.Count; index++)
        {
            var line = series[index];

            // the first series is labelled above its points, the others below, so two close lines stay readable
            double labelOffset = index == 0 ? -7 : 15;
            var points = new List<string>();
            for (int c = 0; c < categories.Count && c < line.Values.Count; c++)
            {
                // A null adds no point, so the polyline joins its neighbours straight across the
                // gap.
                if (line.Values[c] is not { } value)
                {
                    continue;
                }

                double y = Top + plotH - (plotH * value / max);
                points.Add(string.Create(CultureInfo.InvariantCulture, $"{X(c):0.#},{y:0.#}"));
                svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{X(c):0.#}\" cy=\"{y:0.#}\" r=\"4\" fill=\"{line.Color}\"><title>")
                    .Append(Html.Encode(line.Name + ", " + categories[c] + ": " + value.ToString("0.0%", CultureInfo.InvariantCulture))).Append("</title></circle>")
                    .Append(CultureInfo.InvariantCulture, $"<text x=\"{X(c) + 6:0.#}\" y=\"{y + labelOffset:0.#}\" class=\"v\" style=\"text-anchor:start\">")
                    .Append(value.ToString("0%", CultureInfo.InvariantCulture)).Append("</text>");
            }

            // A lone point keeps its circle and label but gets no line.
            if (points.Count > 1)
            {
                svg.Append("<polyline fill=\"none\" stroke-width=\"2.5\" stroke=\"").Append(line.Color).Append("\" points=\"").Append(string.Join(' ', points)).Append("\"/>");
            }
        }

        return Close(svg) + Legend(series);
    }

    /// <summary>
    /// Returns the builder with the svg element still open, so each caller must finish with Close.
    /// The viewBox fixes the coordinate system while the width of 100% lets the drawing scale to
    /// its container.
    /// </summary>
    private static StringBuilder Open(int width, int height, string? title)
    {
        var svg = new StringBuilder(4096);
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" xmlns=\"http://www.w3.org/2000/svg\">");
        if (title is not null)
        {
            svg.Append("<title>").Append(Html.Encode(title)).Append("</title>");
        }

        return svg;
    }

    private static string Close(StringBuilder svg) => svg.Append("</svg>").ToString();

    /// <summary>
    /// Draws five grid lines at quarters of max; a max of 0.8 is labelled 0%, 20%, 40%, 60% and 80%
    /// by Lines. Its plot height must be computed as in the callers, or the grid and the data drift
    /// apart.
    /// </summary>
    private static void Axis(StringBuilder svg, int width, int height, double max, Func<double, string> format)
    {
        double plotH = height - Top - Bottom;
        for (int i = 0; i <= 4; i++)
        {
            double y = Top + plotH - (plotH * i / 4);
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" x2=\"{width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" class=\"grid\"/>")
                .Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" class=\"y\">").Append(Html.Encode(format(max * i / 4))).Append("</text>");
        }
    }

    /// <summary>The names of the series with their colours, under the chart; none for a single series.</summary>
    private static string Legend(IReadOnlyList<ChartSeries> series)
    {
        // The empty string lets callers append the result without a check.
        if (series.Count < 2)
        {
            return string.Empty;
        }

        var legend = new StringBuilder("<div class=\"legend\">");
        foreach (var s in series)
        {
            legend.Append("<span><i style=\"background:").Append(s.Color).Append("\"></i>").Append(Html.Encode(s.Name)).Append("</span>");
        }

        return legend.Append("</div>").ToString();
    }
}
