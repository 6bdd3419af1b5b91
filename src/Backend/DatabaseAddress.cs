using Npgsql;

namespace Backend;

/// <summary>
/// The PostgreSQL database of --database: an Npgsql connection string ("Host=...;Database=...")
/// or a URL (postgres://user@host:port/database?sslmode=require). The password is best left out
/// of both and given by PGPASSWORD or a password file; it is never shown or logged.
/// </summary>
public static class DatabaseAddress
{
    /// <summary>Whether a --database value names PostgreSQL (a URL or a connection string).</summary>
    public static bool TryParse(string value, out string connectionString, out string error)
    {
        ArgumentNullException.ThrowIfNull(value);
        connectionString = string.Empty;
        error = string.Empty;
        string text = value.Trim();
        try
        {
            NpgsqlConnectionStringBuilder builder;
            if (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            {
                if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Host.Length == 0)
                {
                    error = "--database: not a postgres:// URL with a host";
                    return false;
                }

                builder = new NpgsqlConnectionStringBuilder { Host = url.Host.Trim('[', ']') };
                if (url.Port > 0)
                {
                    builder.Port = url.Port;
                }

                string database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
                if (database.Length > 0)
                {
                    builder.Database = database;
                }

                if (url.UserInfo.Length > 0)
                {
                    string[] user = url.UserInfo.Split(':', 2);
                    builder.Username = Uri.UnescapeDataString(user[0]);
                    if (user.Length == 2)
                    {
                        builder.Password = Uri.UnescapeDataString(user[1]);
                    }
                }

                foreach (string pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    string[] kv = pair.Split('=', 2);
                    string key = Uri.UnescapeDataString(kv[0]);
                    string v = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : string.Empty;
                    if (key.Equals("sslmode", StringComparison.OrdinalIgnoreCase))
                    {
                        builder.SslMode = Enum.Parse<SslMode>(v, ignoreCase: true);
                    }
                    else
                    {
                        error = "--database: the URL option " + ListenAddress.Quote(key) + " is not known (only sslmode is)";
                        return false;
                    }
                }
            }
            else if (text.Contains('=', StringComparison.Ordinal))
            {
                builder = new NpgsqlConnectionStringBuilder(text);
                if (string.IsNullOrEmpty(builder.Host))
                {
                    error = "--database: the connection string names no Host";
                    return false;
                }
            }
            else
            {
                error = "--database takes a PostgreSQL connection string (\"Host=...;Database=...\") or a postgres:// URL; SQLite is kept in --data";
                return false;
            }

            connectionString = builder.ConnectionString;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or KeyNotFoundException)
        {
            // the reason only: the value itself may hold a password
            error = "--database: not a connection string Npgsql can read (" + ex.GetType().Name + ")";
            return false;
        }
    }

    /// <summary>Whether the connection string carries a password (which then shows in the process list when it came on the command line).</summary>
    public static bool HasPassword(string connectionString) =>
        !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(connectionString).Password);

    /// <summary>The connection string with <paramref name="password"/> set.</summary>
    public static string WithPassword(string connectionString, string password) =>
        new NpgsqlConnectionStringBuilder(connectionString) { Password = password }.ConnectionString;

    /// <summary>Server, port, database and user, for the banner and error messages; never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return "PostgreSQL " + builder.Host + ":" + builder.Port + "/" + (builder.Database ?? builder.Username ?? string.Empty)
            + (string.IsNullOrEmpty(builder.Username) ? string.Empty : " as " + builder.Username);
    }
}
