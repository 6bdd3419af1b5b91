using System.Text.Json;
using ScottPlot;

namespace Bot;

/// <summary>
/// Draws the balance curve: the win rate of every level, one line per bot profile, read from the
/// JSON reports that "simulate --json" writes, with the boss levels marked.
/// </summary>
public static class BalancePlot
{
    /// <summary>One profile's win rates, level by level.</summary>
    public sealed record Curve(string Name, IReadOnlyList<int> Levels, IReadOnlyList<double> WinRates);

    public const int Width = 760;

    public const int Height = 380;

    /// <summary>Reads the curve of one report: the bot's name and each level's win rate.</summary>
    /// <exception cref="InvalidDataException">The text is not a simulation report.</exception>
    public static Curve Read(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            string name = root.TryGetProperty("skill", out var skill) && skill.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s
                ? s
                : Path.GetFileNameWithoutExtension(source);
            var levels = new List<int>();
            var rates = new List<double>();
            foreach (var level in root.GetProperty("levels").EnumerateArray())
            {
                levels.Add(level.GetProperty("level").GetInt32());
                rates.Add(level.GetProperty("winRate").GetDouble());
            }

            if (levels.Count == 0)
            {
                throw new InvalidDataException($"{source}: the report lists no level");
            }

            return new Curve(name, levels, rates);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{source}: not a simulation report ({ex.Message})", ex);
        }
    }

    /// <summary>Draws the curves into a PNG file.</summary>
    public static void Save(IReadOnlyList<Curve> curves, string path, IReadOnlyCollection<int>? bossLevels = null)
    {
        ArgumentNullException.ThrowIfNull(curves);
        ArgumentNullException.ThrowIfNull(path);
        using var plot = Draw(curves, bossLevels);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>The plot of the curves (the caller disposes it).</summary>
    public static Plot Draw(IReadOnlyList<Curve> curves, IReadOnlyCollection<int>? bossLevels = null)
    {
        ArgumentNullException.ThrowIfNull(curves);
        var plot = new Plot();

        // a plain sans face where the machine has one; Skia falls back to its default otherwise
        plot.Font.Set("DejaVu Sans");
        int first = curves.Count == 0 ? 1 : curves.Min(c => c.Levels.Min());
        int last = curves.Count == 0 ? 1 : curves.Max(c => c.Levels.Max());
        foreach (int boss in bossLevels ?? [])
        {
            if (boss < first || boss > last)
            {
                continue;
            }

            var line = plot.Add.VerticalLine(boss);
            line.LineWidth = 1f;
            line.Color = Colors.Gray.WithAlpha(0.35);
            line.LinePattern = LinePattern.Dashed;
        }

        Color[] colours = [new("#1f6fd1"), new("#e0731c"), new("#2a9d4b"), new("#8e44ad")];
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            double[] xs = [.. curve.Levels.Select(l => (double)l)];
            double[] ys = [.. curve.WinRates.Select(r => r * 100d)];
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = curve.Name;
            line.LineWidth = 2f;
            line.MarkerSize = 5f;
            line.Color = colours[i % colours.Length];
        }

        plot.Axes.SetLimits(first - 0.5, last + 0.5, 0, 104);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(last - first >= 12 ? 5 : 1);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(20);
        plot.XLabel("level (dashed: boss levels)");
        plot.YLabel("runs won (%)");
        plot.Title("Win rate per level");
        plot.ShowLegend(Alignment.LowerLeft);
        return plot;
    }
}
