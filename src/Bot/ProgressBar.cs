using System.Diagnostics;
using System.Globalization;

namespace Bot;

/// <summary>
/// A one-line progress bar redrawn in place on a console stream: "[#####-----] 312/600 runs  0:14 left".
/// Safe to call from many threads; redraws at most ten times a second.
/// </summary>
public sealed class ProgressBar
{
    public const int Width = 30;

    private readonly TextWriter _output;
    private readonly int _total;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _gate = new();
    private long _lastDraw;
    private bool _drawn;
    private int _shownLength;

    public ProgressBar(TextWriter output, int total)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _total = Math.Max(0, total);
    }

    /// <summary>The bar's text for <paramref name="done"/> of <paramref name="total"/> runs after <paramref name="elapsed"/>.</summary>
    public static string Render(int done, int total, TimeSpan elapsed)
    {
        done = Math.Clamp(done, 0, Math.Max(0, total));
        int filled = total == 0 ? Width : (int)((long)Width * done / total);
        string bar = "[" + new string('#', filled) + new string('-', Width - filled) + "]";
        string counts = string.Format(CultureInfo.InvariantCulture, " {0}/{1} runs", done, total);
        string eta;
        if (done >= total)
        {
            eta = "  done in " + ReportFormatter.Clock(elapsed.TotalSeconds);
        }
        else if (done == 0)
        {
            eta = "  estimating...";
        }
        else
        {
            double left = elapsed.TotalSeconds * (total - done) / done;
            eta = "  " + ReportFormatter.Clock(left) + " left";
        }

        return bar + counts + eta;
    }

    /// <summary>Shows that <paramref name="done"/> runs are finished.</summary>
    public void Report(int done)
    {
        lock (_gate)
        {
            long now = _clock.ElapsedMilliseconds;
            if (_drawn && done < _total && now - _lastDraw < 100)
            {
                return;
            }

            _drawn = true;
            _lastDraw = now;
            Draw(Render(done, _total, _clock.Elapsed));
        }
    }

    /// <summary>Draws the finished bar and ends its line.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            Draw(Render(_total, _total, _clock.Elapsed));
            _output.WriteLine();
            _output.Flush();
        }
    }

    private void Draw(string text)
    {
        // carriage return, the text, and blanks over what a longer earlier line left behind
        int pad = Math.Max(0, _shownLength - text.Length);
        _output.Write("\r" + text + new string(' ', pad));
        _output.Flush();
        _shownLength = text.Length;
    }
}
