using System.Globalization;
using Engine.Storage;
using TestSupport;

namespace StoreWriter;

/// <summary>
/// Writes the preference store in a tight loop so that a test can kill it at an arbitrary moment.
/// Usage: Starhive.StoreWriter &lt;directory&gt; [&lt;last round&gt;]
/// Round i sets the keys of <see cref="Round"/> for i, saves, then prints "flushed i" and flushes
/// standard output; the round is on disk before its line is printed. The loop ends after the last
/// round (100000 unless given) or when a redirected standard input reaches its end (the parent has
/// gone), so a writer whose test died does not run on.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: Starhive.StoreWriter <directory> [<last round>]");
            return 2;
        }

        int lastRound = 100_000;
        if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out lastRound) || lastRound < 1))
        {
            Console.Error.WriteLine("last round must be a positive whole number: \"" + args[1] + "\"");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        ChildProgram.StopWhenParentGoes(stop);

        var store = new JsonPreferenceStore(args[0]);
        var output = Console.Out;
        for (int i = 1; i <= lastRound && !stop.IsCancellationRequested; i++)
        {
            Round.Write(store, i);
            store.Save();
            output.WriteLine("flushed " + i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }

        return 0;
    }
}
