using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Api;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>Starts a content server in this process: standalone, embedded in the app, or in a test.</summary>
public static class ContentServerHost
{
    /// <summary>What GET / answers, as plain text: the app's reachability check compares the body with it.</summary>
    public const string ROOT_TEXT = "zorv-content-server";

    private const string REQUEST_LOG_CATEGORY = "Microsoft.AspNetCore.Hosting.Diagnostics";

    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ContentDatabase database = ContentDatabase.Open(options.DataDirectory ?? ContentServerOptions.DefaultDataDirectory(),
            options.Database, options.DatabasePasswordFile);
        TimeProvider clock = options.Clock ?? TimeProvider.System;
        CatalogueRepository catalogue;
        ReportStore reports;
        try
        {
            catalogue = new CatalogueRepository(database, clock);
            reports = new ReportStore(database, clock);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        var context = new ContentServerContext(options, database, catalogue, reports);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            ContentRootPath = database.DataDirectory,
        });
        // Made once the logging is built, before the listener takes its first connection.
        ConnectionCap? connectionCap = null;
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(ParseAddress(options.Address), options.Port, listen => listen.Use(next =>
                (connectionCap ?? throw new InvalidOperationException("The listener was built before the connection cap")).Wrap(next)));
            kestrel.AddServerHeader = false;
        });
        // Requests run on the thread that read them, without a hop through the thread pool: the
        // API and media answers copy bytes that are ready, so this saves a handover per request.
        // The few handlers that work longer (reports' commit, summary, recognition) move off it themselves.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging != null)
            options.ConfigureLogging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        // The hosting layer's per-request lines ("Request starting", "Request finished") are never
        // wanted, and while any level of them is enabled every request also builds an Activity and a
        // logging scope, which is most of what a request allocates. Failures are logged by Kestrel.
        builder.Logging.AddFilter(REQUEST_LOG_CATEGORY, LogLevel.None);
        // Ctrl+C and SIGTERM belong to the process that embeds the server, not to the server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton(reports);
        builder.Services.AddSingleton(context);

        List<IContentServerModule> modules = ContentServerModules.BuiltIn.Select(create => create()).Concat(options.Modules).ToList();
        foreach (IContentServerModule module in modules)
            module.ConfigureServices(builder.Services, context);

        WebApplication app = builder.Build();
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer");
        connectionCap = new ConnectionCap(options.MaxConnections > 0 ? options.MaxConnections : ConnectionCap.DefaultLimit(),
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Connections"), clock);
        if (database.RecoveryNote != null)
            logger.LogWarning("{Recovery}", database.RecoveryNote);
        SeedIfEmpty(options, database, catalogue, logger);

        app.UseClientFaultLogging(clock);
        app.UseStorageFaults(database);
        app.MapGet("/", () => Results.Text(ROOT_TEXT, "text/plain; charset=utf-8"));
        ContentEndpoints.Map(app);
        ReportEndpoints.Map(app);
        MediaEndpoints.Map(app);
        foreach (IContentServerModule module in modules)
            module.MapEndpoints(app);

        catalogue.CatalogueChanged += changed => NotifyModules(modules, changed, database, logger);
        // After a recovery while running: the catalogue as saved, and what modules derive from it built again.
        database.Recovered += note =>
        {
            logger.LogWarning("{Recovery}", note);
            try
            {
                catalogue.Reload(evenIfSameVersion: true);
            }
            catch (Exception e) when (e is DbException or IOException)
            {
                logger.LogError(e, "The catalogue could not be read again after the recovery; the one in memory is served on.");
            }
        };
        NotifyModules(modules, catalogue, database, logger);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A taken port or a cancelled start: release what was built before handing back the error.
            await app.DisposeAsync();
            await reports.DisposeAsync();
            catalogue.Dispose();
            database.Dispose();
            throw;
        }
        IServerAddressesFeature addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("The started server tells no address it listens on");
        string address = addresses.Addresses.First();
        return new RunningContentServer(app, new Uri(address.TrimEnd('/') + "/"), database, catalogue, reports);
    }

    private static void SeedIfEmpty(ContentServerOptions options, ContentDatabase database, CatalogueRepository catalogue, ILogger logger)
    {
        if (!options.SeedCatalogue || catalogue.Version != 0)
            return;
        string? directory = options.CatalogueDirectory ?? SampleCatalogue.Find();
        if (directory == null)
        {
            logger.LogWarning("No catalogue to seed from; the server starts with an empty catalogue.");
            return;
        }
        if (catalogue.ImportHere(() => new CatalogueImporter(database).Import(directory, onlyIntoEmpty: true)) != 0)
            logger.LogInformation("Seeded the catalogue from {Directory}.", directory);
    }

    private static void NotifyModules(List<IContentServerModule> modules, CatalogueRepository catalogue, ContentDatabase database, ILogger logger)
    {
        foreach (IContentServerModule module in modules)
        {
            try
            {
                module.OnCatalogueImported(catalogue);
            }
            catch (Exception e) when (database.IsDamage(e))
            {
                // Its tables are built again from the catalogue once the damaged file is replaced.
                logger.LogWarning("Module {Module} found the database damaged: {Reason}", module.GetType().Name, e.Message);
                database.RecoverFrom(e);
            }
            catch (Exception e)
            {
                // One module's failure must not leave the others, or the import, half done.
                logger.LogError(e, "Module {Module} failed to take the new catalogue.", module.GetType().Name);
            }
        }
    }

    /// <summary>The address to bind for an option value: an IP, "localhost" (loopback) or "*" (every interface).</summary>
    public static bool TryParseAddress(string? address, [NotNullWhen(true)] out IPAddress? parsed)
    {
        if (string.IsNullOrEmpty(address) || address == "localhost")
            parsed = IPAddress.Loopback;
        else if (address == "*")
            parsed = IPAddress.Any;
        else if (!IPAddress.TryParse(address, out parsed))
            return false;
        return true;
    }

    /// <summary>
    /// Null when a server could listen on the address and port right now; otherwise why not
    /// ("Address already in use"). Checked before anything is created, so a taken port costs nothing.
    /// </summary>
    public static string? WhyCannotListen(string? address, int port)
    {
        if (!TryParseAddress(address, out IPAddress? ip))
            return $"\"{address}\" is not an IP address";
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        // As the server's own listener does, so that connections of a server just stopped do not count.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try
        {
            socket.Bind(new IPEndPoint(ip, port));
            socket.Listen();
            return null;
        }
        catch (SocketException e)
        {
            return e.Message;
        }
    }

    private static IPAddress ParseAddress(string? address) =>
        TryParseAddress(address, out IPAddress? parsed)
            ? parsed
            : throw new ArgumentException($"\"{address}\" is not an IP address.", nameof(address));
}
