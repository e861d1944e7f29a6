using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Zorv.ContentServer;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

const string USAGE = """
    Zorv content server.
      serve:   Zorv.ContentServer [--data DIR] [--database DB] [--port N] [--address IP] [--catalogue DIR] [--max-connections N]
      import:  Zorv.ContentServer import CATALOGUE_DIR [--data DIR] [--database DB]
      copy:    Zorv.ContentServer copy-to-postgres --database DB [--data DIR]
    DIR defaults to $XDG_DATA_HOME/Zorv/content-server; the port to 5080; the address to 127.0.0.1;
    the connections held at once to half the file-descriptor limit, at most 10000.
    DB is the SQLite file in DIR by default, or postgres://user@host:port/database (servers on one
    database share DIR for the media); its password comes from ZORV_DATABASE_PASSWORD or the file
    named by --database-password-file FILE (or ZORV_DATABASE_PASSWORD_FILE), never the address.
    copy-to-postgres copies DIR's SQLite database into DB, which must be empty.
    On its first start the server seeds itself from --catalogue, or from assets/sample-catalogue.
    """;

// A server process of its own: socket completions run on the thread that polled them, as the
// server's requests do, instead of being handed to the thread pool first. Read once, before the
// first socket; a value given in the environment wins.
const string INLINE_COMPLETIONS = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (Environment.GetEnvironmentVariable(INLINE_COMPLETIONS) == null)
    Environment.SetEnvironmentVariable(INLINE_COMPLETIONS, "1");
// Inline completions would start one polling thread per core. Half the cores leave room for the
// clients and the rest of the machine: under 64 connections that cut the p99 from about 2 ms to
// 0.3 ms, where a thread per core lost its turn to others on the same cores.
const string SOCKET_THREADS = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";
if (Environment.GetEnvironmentVariable(SOCKET_THREADS) == null)
    Environment.SetEnvironmentVariable(SOCKET_THREADS, Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture));

var options = new ContentServerOptions();
string? importDirectory = null;
bool copyToPostgres = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        switch (args[i])
        {
            case "import" when i == 0:
                importDirectory = Next();
                break;
            case "copy-to-postgres" when i == 0:
                copyToPostgres = true;
                break;
            case "--data":
                options.DataDirectory = Next();
                break;
            case "--database":
                options.Database = Next();
                break;
            case "--database-password-file":
                options.DatabasePasswordFile = Next();
                break;
            case "--port":
                options.Port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                if (options.Port > IPEndPoint.MaxPort)
                    throw new ArgumentException($"--port must lie between 0 and {IPEndPoint.MaxPort}.");
                break;
            case "--address":
                options.Address = Next();
                if (!ContentServerHost.TryParseAddress(options.Address, out _))
                    throw new ArgumentException($"--address must be an IP address, localhost or *, not \"{options.Address}\".");
                break;
            case "--max-connections":
                options.MaxConnections = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                if (options.MaxConnections == 0)
                    throw new ArgumentException("--max-connections must be at least 1.");
                break;
            case "--catalogue":
                options.CatalogueDirectory = Next();
                break;
            case "-h" or "--help":
                Console.WriteLine(USAGE);
                return 0;
            default:
                throw new ArgumentException($"Unknown argument {args[i]}.");
        }
    }
    // Read now, so a bad address is a usage error before anything is created.
    if (!string.IsNullOrEmpty(options.Database))
        PostgresAddress.Parse(options.Database, options.DatabasePasswordFile);
    else if (copyToPostgres)
        throw new ArgumentException("copy-to-postgres needs --database postgres://user@host:port/database.");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(USAGE);
    return 2;
}

string dataDirectory = options.DataDirectory ?? ContentServerOptions.DefaultDataDirectory();
if (importDirectory != null || copyToPostgres)
{
    try
    {
        using ContentDatabase database = ContentDatabase.Open(dataDirectory, options.Database, options.DatabasePasswordFile);
        if (database.RecoveryNote != null)
            Console.Error.WriteLine(database.RecoveryNote);
        if (copyToPostgres)
        {
            using var source = new SqliteContentDatabase(dataDirectory);
            long rows = SqliteToPostgresCopy.Copy(source, (PostgresContentDatabase)database);
            Console.WriteLine($"Copied {source.Description} into {database.Description} ({rows} rows).");
            return 0;
        }
        string catalogueDirectory = importDirectory ?? throw new UnreachableException("Only an import or a copy runs without the server");
        int version = new CatalogueImporter(database).Import(catalogueDirectory);
        Console.WriteLine($"Imported {Path.GetFullPath(catalogueDirectory)} into {database.Description} (catalogue version {version}).");
        return 0;
    }
    catch (Exception e) when (e is CatalogueImportException or SchemaTooNewException or InvalidOperationException or DbException)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

// Before the data folder is made or filled: a server that cannot listen must leave nothing behind.
string listenAddress = $"{options.Address}:{options.Port}";
string? whyNot = ContentServerHost.WhyCannotListen(options.Address, options.Port);
if (whyNot != null)
{
    Console.Error.WriteLine($"Cannot listen on {listenAddress}: {whyNot}.");
    return 1;
}

RunningContentServer server;
try
{
    server = await ContentServerHost.StartAsync(options);
}
catch (SchemaTooNewException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException)
{
    // The port taken in the meantime, a data folder the server may not use, or a database out of reach.
    Console.Error.WriteLine($"Cannot start the content server on {listenAddress}: {e.Message}");
    return 1;
}
await using RunningContentServer running = server;
Console.WriteLine($"Zorv content server on {server.BaseAddress} (data in {server.Database.DataDirectory}, database {server.Database.Description}). Ctrl+C stops it.");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
