using System.Globalization;
using Platform.Backend;
using Platform.Orvello;
using TestSupport;

namespace OutboxSender;

/// <summary>
/// Sends numbered events through the back-end transport so that a test can kill it mid-batch.
/// Usage: Starhive.OutboxSender &lt;data dir&gt; &lt;back-end URL&gt; &lt;first&gt; &lt;count&gt; &lt;batch size&gt;
/// (the token comes from STARHIVE_BACKEND_TOKEN). Event i is named "numbered" with level i. After
/// every 20 events, and after the last, it waits until they are in the outbox and prints "stored i";
/// once the outbox is empty it prints "delivered" and exits. It also stops when a redirected standard
/// input reaches its end (the parent has gone).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 5
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            || !int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !int.TryParse(args[4], NumberStyles.None, CultureInfo.InvariantCulture, out int batchSize))
        {
            Console.Error.WriteLine("usage: Starhive.OutboxSender <data dir> <back-end URL> <first> <count> <batch size>");
            return 2;
        }

        string token = Environment.GetEnvironmentVariable(BackendSettings.TokenVariable) ?? string.Empty;
        if (!BackendSettings.TryCreate(args[1], token, "the environment", "the command line", out var backend, out string error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        ChildProgram.StopWhenParentGoes(stop);

        await using var transport = new OrvelloTransport(new OrvelloTransportOptions
        {
            DataDirectory = args[0],
            Backend = backend,
            BatchSize = batchSize,
            FirstRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(500),
            Log = (level, message) => Console.Error.WriteLine(level + ": " + message),
        });
        transport.Init(backend.Token, "starhive");
        var output = Console.Out;
        for (int i = first; i < first + count; i++)
        {
            transport.SendEvent("numbered", i, 0, "{\"n\":" + i + "}", "1.0.0", "test", "device", OrvelloTransport.ZeroAdvertisingId, "linux", string.Empty, "organic", string.Empty);
            if ((i - first + 1) % 20 == 0 || i == first + count - 1)
            {
                await transport.FlushAsync(stop.Token);
                output.WriteLine("stored " + i.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            }
        }

        try
        {
            await transport.WhenDeliveredAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            return 1;
        }

        output.WriteLine("delivered");
        output.Flush();
        return 0;
    }
}
