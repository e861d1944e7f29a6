using System.Diagnostics.CodeAnalysis;
using Npgsql;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// A PostgreSQL database as the server's --database names it: postgres://user@host:port/db. The
/// password never goes in the address, which shows in process lists and logs: it comes from
/// ZORV_DATABASE_PASSWORD, or from a file named by --database-password-file or
/// ZORV_DATABASE_PASSWORD_FILE (its first line).
/// </summary>
public sealed class PostgresAddress
{
    public const string PASSWORD_VARIABLE = "ZORV_DATABASE_PASSWORD";
    public const string PASSWORD_FILE_VARIABLE = "ZORV_DATABASE_PASSWORD_FILE";
    public const int DEFAULT_PORT = 5432;

    private PostgresAddress(string user, string host, int port, string database, string? password)
    {
        User = user;
        Host = host;
        Port = port;
        Database = database;
        Password = password;
    }

    public string User { get; }
    public string Host { get; }
    public int Port { get; }
    public string Database { get; }

    /// <summary>Null when none is given: the server then tries without one.</summary>
    internal string? Password { get; }

    /// <summary>The address without the password, fit for a log line.</summary>
    public override string ToString() => $"{ContentDatabase.POSTGRES_SCHEME}://{User}@{Host}:{Port}/{Database}";

    /// <summary>True when a --database value means PostgreSQL rather than the SQLite file.</summary>
    public static bool IsPostgres([NotNullWhen(true)] string? value) =>
        value != null && (value.StartsWith("postgres://", StringComparison.Ordinal) || value.StartsWith("postgresql://", StringComparison.Ordinal));

    /// <summary>Reads the address; throws <see cref="ArgumentException"/> naming what is wrong (never the password).</summary>
    public static PostgresAddress Parse(string? value, string? passwordFile = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!IsPostgres(value) || !Uri.TryCreate(value, UriKind.Absolute, out Uri? uri))
            throw new ArgumentException("--database takes postgres://user@host:port/database.");
        string[] userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo.Length == 2)
            throw new ArgumentException(
                $"--database must not hold the password; set {PASSWORD_VARIABLE} or give --database-password-file.");
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (userInfo[0].Length == 0 || uri.Host.Length == 0 || database.Length == 0 || database.Contains('/')
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException("--database takes postgres://user@host:port/database.");

        string? password = environment(PASSWORD_VARIABLE);
        passwordFile ??= environment(PASSWORD_FILE_VARIABLE);
        if (string.IsNullOrEmpty(password) && !string.IsNullOrEmpty(passwordFile))
            password = ReadPasswordFile(passwordFile);
        return new PostgresAddress(Uri.UnescapeDataString(userInfo[0]), uri.Host, uri.IsDefaultPort ? DEFAULT_PORT : uri.Port,
            database, string.IsNullOrEmpty(password) ? null : password);
    }

    internal NpgsqlConnectionStringBuilder ConnectionString() => new()
    {
        Host = Host,
        Port = Port,
        Database = Database,
        Username = User,
        Password = Password,
        ApplicationName = "zorv-content-server",
        // A database that is away must turn into a quick 503, never a request that hangs.
        Timeout = 3,
        CommandTimeout = 10,
        MaxPoolSize = 64,
    };

    private static string? ReadPasswordFile(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.TrimEnd('\r');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"The database password file {path} cannot be read: {e.Message}");
        }
    }
}
