/*
 * Turns a CSV of samples into one summary line per curve, and a PNG when a third argument is
 * given. Column 0 is the time in seconds, and an optional "mark" column holds event labels, not
 * numbers. The header fixes the column order, so `names` and `columns` share indexes throughout.
 * Rows are parsed first, then `Fit` and the peak fill `summary`, which both the printout and the
 * plot read. Exit code 2 means bad arguments, 1 unusable input, 0 success.
 */
using System.Globalization;
using ScottPlot;

// Reads a memory soak's samples (tools/memory-soak.sh) and prints the slope after the warm-up
// (least squares, MB a minute) and the peak of each curve; with OUT.png, draws the curves.
// Usage: Starhive.MemoryPlot SAMPLES.csv WARMUP_SECONDS [OUT.png [TITLE]]
if (args.Length < 2 || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double warmup))
{
    Console.Error.WriteLine("usage: Starhive.MemoryPlot SAMPLES.csv WARMUP_SECONDS [OUT.png [TITLE]]");
    return 2;
}

var info = new FileInfo(args[0]);
// The limit is checked before reading, because the whole file is loaded into memory at once.
if (!info.Exists || info.Length > 64L * 1024 * 1024)
{
    Console.Error.WriteLine($"{args[0]}: not a file of at most 64 MB");
    return 1;
}

string[] lines = File.ReadAllLines(args[0]);
if (lines.Length < 2)
{
    Console.Error.WriteLine($"{args[0]}: no samples");
    return 1;
}

string[] names = lines[0].Split(',');
// Without such a column this is -1, which matches no index, so every column counts as numeric and
// `marks` stays empty.
int markColumn = Array.IndexOf(names, "mark");
var columns = names.Select(_ => new List<double>()).ToArray();
var marks = new List<(double T, string Text)>();
for (int n = 1; n < lines.Length; n++)
{
    string[] cells = lines[n].Split(',');
    if (cells.Length != names.Length)
    {
        Console.Error.WriteLine($"{args[0]}:{n + 1}: {cells.Length} cells, the header has {names.Length}");
        return 1;
    }

    for (int c = 0; c < names.Length; c++)
    {
        if (c == markColumn)
        {
            continue;
        }

        // An empty or unreadable cell is stored as NaN instead of being dropped, so that one index
        // means the same row in every column.
        columns[c].Add(double.TryParse(cells[c], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN);
    }

    if (markColumn >= 0 && cells[markColumn].Length > 0)
    {
        // The inner loop has just appended this row's time, so the last entry of column 0 is the
        // mark's own time.
        marks.Add((columns[0][^1], cells[markColumn]));
    }
}

var t = columns[0];
var summary = new List<(string Name, double Slope, double Peak, double First, double Last)>();
for (int c = 1; c < names.Length; c++)
{
    // A column with no number at all must be skipped here: `values` would be empty and `Max` would
    // throw.
    if (c == markColumn || columns[c].All(double.IsNaN))
    {
        continue;
    }

    var (slope, _) = Fit(t, columns[c], warmup);
    var values = columns[c].Where(v => !double.IsNaN(v)).ToList();
    var late = t.Zip(columns[c]).Where(p => p.First >= warmup && !double.IsNaN(p.Second)).Select(p => p.Second).ToList();
    // `Fit` works in MB a second, hence the 60. The peak covers the warm-up too, while first and
    // last are NaN when no sample follows it.
    summary.Add((names[c], slope * 60, values.Max(), late.Count > 0 ? late[0] : double.NaN, late.Count > 0 ? late[^1] : double.NaN));
}

foreach (var s in summary)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Name}: slope after {warmup:0} s {s.Slope:+0.000;-0.000} MB/min, peak {s.Peak:0.0} MB, {s.First:0.0} -> {s.Last:0.0} MB"));
}

if (args.Length >= 3)
{
    using var plot = new Plot();
    plot.Font.Set("DejaVu Sans");
    Color[] colours = [new("#1f6fd1"), new("#e0731c"), new("#2a9d4b"), new("#8e44ad"), new("#c0392b"), new("#7f8c8d")];
    double[] minutes = [.. t.Select(v => v / 60)];
    int k = 0;
    foreach (var s in summary)
    {
        // smaps_rollup's anonymous memory is the status file's anonymous memory counted another way:
        // in the table, not drawn over it
        if (s.Name.StartsWith("smaps_", StringComparison.Ordinal))
        {
            continue;
        }

        int c = Array.IndexOf(names, s.Name);
        var line = plot.Add.ScatterLine(minutes, [.. columns[c]]);
        line.LegendText = string.Create(CultureInfo.InvariantCulture, $"{s.Name.Replace("_mb", string.Empty, StringComparison.Ordinal)}: {s.Slope:+0.00;-0.00} MB/min, peak {s.Peak:0}");
        line.LineWidth = 2f;
        // `k` advances only for drawn curves, so skipped ones use up no colour; a seventh curve
        // takes the first colour again.
        line.Color = colours[k++ % colours.Length];
    }

    var start = plot.Add.VerticalLine(warmup / 60);
    start.Color = Colors.Gray.WithAlpha(0.6);
    start.LinePattern = LinePattern.Dashed;
    start.LegendText = "end of warm-up (slopes after it)";
    bool first = true;
    foreach (var (at, text) in marks)
    {
        // The match is case-sensitive, and any label without "end" counts as a beginning.
        bool storm = !text.Contains("end", StringComparison.Ordinal);
        var mark = plot.Add.VerticalLine(at / 60);
        mark.Color = (storm ? Colors.DarkRed : Colors.DarkGreen).WithAlpha(0.45);
        mark.LineWidth = 1f;
        if (first && storm)
        {
            mark.LegendText = "a storm of window sizes begins (red) and ends (green)";
            first = false;
        }
    }

    // Rounds up to a multiple of 50 with at least 25 MB of headroom: a peak of 170 gives 200, 180
    // gives 250.
    plot.Axes.SetLimitsY(0, Math.Ceiling((summary.Max(s => s.Peak) / 50) + 0.5) * 50);
    plot.XLabel("minutes");
    plot.YLabel("MB");
    plot.Title(args.Length >= 4 ? args[3] : "Memory");
    plot.ShowLegend(Edge.Right);
    string full = Path.GetFullPath(args[2]);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    plot.SavePng(full, 1400, 620);
    Console.WriteLine("Wrote " + full);
}

return 0;

// least squares over the samples at or after the warm-up: MB a second and the intercept
static (double Slope, double Intercept) Fit(List<double> t, List<double> y, double from)
{
    double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
    for (int i = 0; i < t.Count; i++)
    {
        if (t[i] < from || double.IsNaN(y[i]))
        {
            continue;
        }

        n++;
        sx += t[i];
        sy += y[i];
        sxx += t[i] * t[i];
        sxy += t[i] * y[i];
    }

    // Zero when all the times are equal, which leaves no slope to find. Samples (60, 100) and
    // (120, 106) give d = 3600, slope 0.1 and intercept 94.
    double d = (n * sxx) - (sx * sx);
    return n < 2 || d == 0 ? (double.NaN, double.NaN) : (((n * sxy) - (sx * sy)) / d, ((sy * sxx) - (sx * sxy)) / d);
}
