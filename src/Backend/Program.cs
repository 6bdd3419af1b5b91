/*
 * Starts the back-end from the command line and environment, prints where it runs and waits until
 * it is told to stop. The exit code is 0 after help or a normal stop, 1 when start-up fails and 2
 * when the options are wrong.
 */
namespace Backend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(BackendOptions.Usage);
            return 0;
        }

        if (!BackendOptions.TryParse(args, Environment.GetEnvironmentVariable, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(BackendOptions.Usage);
            return 2;
        }

        // Declared outside the try so that only start-up failures are caught below, not those of
        // the running server.
        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options!);
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("could not listen on " + options!.Host + ":" + options.Port + ": " + ex.Message);
            return 1;
        }

        // Leaving this block stops the host and closes the store, also when waiting throws.
        await using (server)
        {
            Console.WriteLine("Starhive back-end on " + server.BaseAddress + " (open it in a browser)");
            Console.WriteLine("  configuration: " + server.Config.Path);
            Console.WriteLine("  store:         " + server.Store.FilePath);
            Console.WriteLine("  bearer token:  " + options!.TokenSource);
            Console.WriteLine("  the game:      dotnet run --project src/App -- --backend " + server.BaseAddress);
            await server.WaitForShutdownAsync();
        }

        return 0;
    }
}
