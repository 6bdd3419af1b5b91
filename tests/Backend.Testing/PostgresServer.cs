/*
 * Runs a throwaway PostgreSQL server for tests. Start finds the newest installed version, prepares
 * a data folder with initdb, launches postgres on a free port and returns only once a connection
 * succeeds. CreateDatabase then gives each caller a database of its own, and Dispose stops the
 * process before deleting the folder. Short-lived tools go through Run and the server through
 * Launch, and both build their command in Info, which drops root rights where needed. The server's
 * output gathers in a buffer shared between threads, from which Start decides whether to retry and
 * what to report.
 */
using System.Diagnostics;
using System.Text;
using Npgsql;
using TestSupport;

namespace Backend.Testing;

/// <summary>
/// A PostgreSQL server of this machine's own (Debian's postgresql package) in a temporary folder
/// on a free loopback port, for the store's tests; stopped and removed on dispose. As root it runs
/// as the user nobody, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    /// <summary>
    /// Applies separately to initdb and to each attempt's wait for a connection, so Start as a
    /// whole can take longer.
    /// </summary>
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Holds both the cluster, in its data subfolder, and the server's Unix socket. The instance
    /// owns it once Start has returned.
    /// </summary>
    private readonly TempDirectory _directory;
    private readonly Process _postgres;
    /// <summary>
    /// Guarded by a lock on itself: the handlers of both output streams append on background
    /// threads while Start may be reading.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly string _bin;
    /// <summary>
    /// Kept for shutdown: pg_ctl refuses to run as root just as postgres does, so it has to run as
    /// the same user.
    /// </summary>
    private readonly bool _asNobody;
    private int _databases;

    private PostgresServer(TempDirectory directory, string bin, bool asNobody, int port, Process postgres)
    {
        _directory = directory;
        _bin = bin;
        _asNobody = asNobody;
        Port = port;
        _postgres = postgres;
    }

    public int Port { get; }

    /// <summary>The folder of initdb and postgres of the newest installed version, or null when there is none.</summary>
    public static string? BinDirectory()
    {
        const string Root = "/usr/lib/postgresql";
        if (!Directory.Exists(Root))
        {
            return null;
        }

        // Versions are compared as numbers, so 16 comes before 9, which text order would reverse.
        // A folder name that is not a whole number, such as 9.6, counts as 0 and sorts last.
        return Directory.GetDirectories(Root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "postgres")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>Starts a server; throws with the server's own output when it does not come up within a minute.</summary>
    public static PostgresServer Start()
    {
        string bin = BinDirectory() ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql");
        bool asNobody = Run("id", ["-u"], asNobody: false, TimeSpan.FromSeconds(10)).Trim() == "0";
        var directory = new TempDirectory();
        try
        {
            string data = directory.File("data");
            if (asNobody)
            {
                // The temp folder was created by root, so it must change owner before initdb,
                // running as 65534, can create the data folder in it.
                Run("chown", ["65534:65534", directory.Path], asNobody: false, TimeSpan.FromSeconds(10));
            }

            // With trust authentication the connection strings need no password, and the superuser
            // name here must match the Username in ConnectionString.
            Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"], asNobody, StartBound);
            for (int attempt = 1; ; attempt++)
            {
                // FreePort closes its listener before returning, so another program can take the
                // port before postgres binds it. That is why this is a loop, with a fresh port for
                // each attempt and the same data folder.
                int port = LocalBackend.FreePort();
                // The socket goes into the temp folder, which the server's user can write to.
                // Turning off fsync and its companions gives up crash safety for speed, which
                // costs nothing for data deleted after the run.
                var postgres = Launch(
                    Path.Combine(bin, "postgres"),
                    ["-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", directory.Path, "-c", "listen_addresses=127.0.0.1",
                     "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off", "-c", "max_connections=200"],
                    asNobody);
                // The instance exists before the server is ready because the output handlers, the
                // wait and the cleanup below all work through it.
                var server = new PostgresServer(directory, bin, asNobody, port, postgres);
                postgres.OutputDataReceived += (_, e) => server.Note(e.Data);
                postgres.ErrorDataReceived += (_, e) => server.Note(e.Data);
                postgres.BeginOutputReadLine();
                postgres.BeginErrorReadLine();
                if (server.WaitUntilReady())
                {
                    return server;
                }

                string output = server.Output;
                server.StopProcess();
                // Only a port clash is worth another try: attempts 1 and 2 loop on "could not
                // bind", while attempt 3, or a different failure at any attempt, throws. The match
                // relies on English messages, which LC_ALL=C in Info provides.
                if (attempt == 3 || !output.Contains("could not bind", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException("PostgreSQL did not start within " + StartBound.TotalSeconds + " s:\n" + output);
                }
            }
        }
        catch
        {
            // No instance reaches the caller on failure, so the folder has to be removed here.
            directory.Dispose();
            throw;
        }
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>A connection string to the database <paramref name="database"/> of this server.</summary>
    public string ConnectionString(string database = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database, Timeout = 30, CommandTimeout = 60 }.ConnectionString;

    /// <summary>A new, empty database, so tests sharing a server do not see each other's rows.</summary>
    public string CreateDatabase()
    {
        // Gives names such as t1_ followed by eight hex digits. They stay in lower case because
        // PostgreSQL folds unquoted names to lower case, while the connection string must match
        // exactly. The counter is incremented atomically, so parallel tests can call this.
        string name = "t" + Interlocked.Increment(ref _databases).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
        using var connection = new NpgsqlConnection(ConnectionString());
        connection.Open();

        // the name is made here of letters and digits, never outside input
        using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
        // CREATE DATABASE takes no parameters, so the name has to be part of the statement text.
        create.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        // The server must be down first: it works in this folder, and pg_ctl finds the process
        // through the data folder.
        StopProcess();
        _directory.Dispose();
    }

    private void StopProcess()
    {
        try
        {
            if (!_postgres.HasExited)
            {
                // Fast mode disconnects open clients instead of waiting for them. The 40 s bound
                // leaves pg_ctl time to reach its own 30 s limit, and its exit code is ignored
                // because the wait below decides whether to kill.
                Run(Path.Combine(_bin, "pg_ctl"), ["stop", "-D", _directory.File("data"), "-m", "fast", "-w", "-t", "30"], _asNobody, TimeSpan.FromSeconds(40), check: false);
            }

            if (!_postgres.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                _postgres.Kill(entireProcessTree: true);
                _postgres.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        finally
        {
            _postgres.Dispose();
        }
    }

    private bool WaitUntilReady()
    {
        // Ends early when the process exits, so a failed bind does not use up the whole minute.
        var deadline = DateTime.UtcNow + StartBound;
        while (DateTime.UtcNow < deadline && !_postgres.HasExited)
        {
            try
            {
                // The appended Timeout replaces the 30 s set in ConnectionString, since the last
                // value of a repeated key wins. One hanging attempt then uses little of the
                // deadline.
                using var connection = new NpgsqlConnection(ConnectionString() + ";Timeout=5");
                connection.Open();
                return true;
            }
            catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException)
            {
                Thread.Sleep(100);
            }
        }

        return false;
    }

    private void Note(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            // Lines past the cap are dropped but still read, so a talkative server never blocks on
            // a full pipe. The start of the output is what remains.
            if (_output.Length < 64 * 1024)
            {
                _output.AppendLine(line);
            }
        }
    }

    private static ProcessStartInfo Info(string program, IEnumerable<string> args, bool asNobody)
    {
        var info = new ProcessStartInfo(asNobody ? "setpriv" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (asNobody)
        {
            // setpriv replaces itself with the program, so the process started is the server
            // itself. The "--" keeps the program's own options from being read as setpriv's.
            foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", program })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // the server's own settings only: nothing of the caller's PG* variables
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("PG", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }

        info.Environment["LC_ALL"] = "C";
        return info;
    }

    private static Process Launch(string program, IEnumerable<string> args, bool asNobody) =>
        Process.Start(Info(program, args, asNobody)) ?? throw new InvalidOperationException("could not start " + program);

    private static string Run(string program, IEnumerable<string> args, bool asNobody, TimeSpan bound, bool check = true)
    {
        using var process = Launch(program, args, asNobody);
        // Both streams are read while the process runs; waiting first could hang once the child
        // fills a pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish within " + bound.TotalSeconds + " s");
        }

        process.WaitForExit();
        if (check && process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed (exit " + process.ExitCode + "): " + stderr.Result + stdout.Result);
        }

        return stdout.Result;
    }
}
