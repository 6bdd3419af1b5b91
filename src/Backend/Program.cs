/*
 * Runs the back-end from the command line: arguments become options, risky settings are warned
 * about on standard error, then the server starts, a banner goes to standard output and the
 * process waits for shutdown. The exit code is 0 after help or a normal stop, the parser's own
 * code for rejected arguments, and ExitStartFailed for the start failures caught here.
 */
using System.Net.Sockets;

namespace Backend;

public static class Program
{
    /// <summary>Exit code when the back-end cannot start: a document or certificate it cannot read, an address it cannot bind.</summary>
    public const int ExitStartFailed = 1;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(BackendOptions.Usage);
            return 0;
        }

        if (!BackendOptions.TryParse(args, Environment.GetEnvironmentVariable, out var options, out string error, out int exitCode))
        {
            Console.Error.WriteLine(error);
            // The usage text follows only a usage error; with another exit code the error line
            // stands alone.
            if (exitCode == BackendOptions.ExitUsage)
            {
                Console.Error.WriteLine(BackendOptions.Usage);
            }

            return exitCode;
        }

        var listen = options!.ListenAddresses();
        if (listen.Any(a => !a.Https && !a.IsLoopback))
        {
            Console.Error.WriteLine(
                "warning: serving plain HTTP beyond loopback (--insecure-http): the bearer tokens, device ids and events cross the network unencrypted");
        }

        if (options.DatabasePasswordOnCommandLine)
        {
            Console.Error.WriteLine("warning: the database password is on the command line, where the process list shows it: use PGPASSWORD or --database-password-file");
        }

        // Declared outside the try so the catches cover the start alone; an IOException while
        // serving is not reported as a failure to listen.
        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options);
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitStartFailed;
        }
        catch (Exception ex) when (ex is IOException or SocketException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("could not listen on " + string.Join(", ", listen) + ": " + ex.Message);
            return ExitStartFailed;
        }

        // Disposes the server before 0 is returned, and also if writing the banner or waiting
        // throws.
        await using (server)
        {
            Console.WriteLine("Starhive back-end on " + string.Join(", ", server.BoundAddresses) + " (open " + server.BaseAddress + " in a browser)");
            // True from two arms on. Weights are relative, not percentages: 1 and 3 give a quarter
            // and three quarters of the hash range.
            if (server.Experiment.IsRunning)
            {
                foreach (var arm in server.Experiment.Arms)
                {
                    Console.WriteLine("  cohort " + arm.Cohort + ": " + arm.Document.Path + " (weight " + arm.Weight + ")");
                }
            }
            else
            {
                Console.WriteLine("  configuration: " + server.Config.Path);
            }

            Console.WriteLine("  store:         " + server.Store.Description);
            Console.WriteLine("  bearer token:  " + options.TokenSource);
            if (options.BeyondLoopback)
            {
                Console.WriteLine("  read token:    " + (options.ReadToken is null ? "none (the page and read-outs take the bearer token)" : options.ReadTokenSource));
                Console.WriteLine("  every path but /remoteConfig needs a bearer token");
            }

            Console.WriteLine("  the game:      dotnet run --project src/App -- --backend " + server.BaseAddress);
            await server.WaitForShutdownAsync();
        }

        return 0;
    }
}
