/*
 * Fills a SQLite-backed server with reports, runs the content server's copy-to-postgres command as
 * a separate process, then starts a server on the PostgreSQL copy and compares what the two
 * answer. The markers, summary and dashboard figures are read as text before the SQLite server
 * stops, and the copy must return the same text. Both servers use one data folder, so the first is
 * stopped before the copy begins. A second copy into the filled database must fail.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Zorv.ContentServer.Tests.Dashboard;
using Zorv.ContentServer.Tests.Server;

namespace Zorv.ContentServer.Tests.Storage;

/// <summary>The command that moves an embedded server's SQLite database to PostgreSQL.</summary>
public sealed class SqliteToPostgresCopyTests
{
    private const string FIGURES = "dashboard/figures?from=2026-03-14&to=2026-03-14";
    private const string VIEW = """{"id_marker":2,"geolocation":"0,0","model":"Desktop","event":"visualizacao","botao_id":null,"event_int_value":0}""";

    [Fact]
    public async Task The_copy_serves_the_same_catalogue_reports_and_counts_and_new_reports_go_on_from_the_last_id()
    {
        await using var sqlite = new TestServer { OperatorKey = ReportHistory.KEY };
        await sqlite.StartAsync();
        // Five views here and one count below make six reports, so the copy must hold 6 and give
        // the next report id 7.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Created, (await Post(sqlite.Client, "reports/create/", VIEW)).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await Post(sqlite.Client, "reports/count/", """{"collection_id":2}""")).StatusCode);
        string markers = (await sqlite.Client.GetStringAsync("api/markers")).Replace(sqlite.Server.BaseAddress.ToString(), "");
        string summary = await sqlite.Client.GetStringAsync("reports/summary");
        string figures = await Figures(sqlite.Client);
        await sqlite.StopAsync();
        string database = PostgresCluster.Shared.CreateDatabase();
        try
        {
            (int status, string output, string errors) = await Copy(sqlite.DataDirectory, database);
            Assert.True(status == 0, errors);
            Assert.Contains("Copied", output);

            // Declared inside the try so that it is disposed before the finally block drops the
            // database it uses.
            await using var copied = new PostgresServerOn(sqlite.DataDirectory, database);
            await copied.StartAsync();
            Assert.Equal(markers, (await copied.Client.GetStringAsync("api/markers")).Replace(copied.Server.BaseAddress.ToString(), ""));
            Assert.Equal(summary, await copied.Client.GetStringAsync("reports/summary"));
            Assert.Equal(figures, await Figures(copied.Client));
            Assert.Equal(6, copied.Server.Reports.Count());
            using HttpResponseMessage next = await Post(copied.Client, "reports/create/", VIEW);
            // If the id counter were not moved past the copied rows, this insert would clash with
            // an existing id or get a lower one.
            Assert.Contains("\"id\":7", await next.Content.ReadAsStringAsync());
            await copied.StopAsync();

            // A second copy would mix two histories: refused, and nothing changes.
            (status, _, errors) = await Copy(sqlite.DataDirectory, database);
            Assert.Equal(1, status);
            Assert.Contains("already holds", errors);
        }
        finally
        {
            PostgresCluster.Shared.DropDatabase(database);
        }
    }

    private static async Task<HttpResponseMessage> Post(HttpClient client, string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        return await client.PostAsync(path, content);
    }

    private static async Task<string> Figures(HttpClient client)
    {
        // Sends the operator key as basic credentials. Both servers are started with that key, so
        // the same request works on either.
        using var request = new HttpRequestMessage(HttpMethod.Get, FIGURES) { Headers = { Authorization = ReportHistory.Basic(ReportHistory.KEY) } };
        using HttpResponseMessage response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Runs the command from the server's own assembly and returns its exit code with everything it
    /// wrote: 0 for a finished copy, 1 for the refused one.
    /// </summary>
    private static async Task<(int Status, string Output, string Errors)> Copy(string data, string database)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { typeof(ContentServerHost).Assembly.Location, "copy-to-postgres", "--data", data, "--database", database,
                     "--database-password-file", PostgresCluster.Shared.PasswordFile })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Both streams are read while the process runs; if one pipe filled up unread, the child
        // would block on writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        // Throws TimeoutException after 60 seconds, so a hung command fails the test instead of
        // stalling the run.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>A server on a given data folder and PostgreSQL database, neither of which it removes.</summary>
    private sealed class PostgresServerOn(string data, string database) : IAsyncDisposable
    {
        public RunningContentServer Server { get; private set; }
        public HttpClient Client { get; private set; }

        public async Task StartAsync()
        {
            Server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDirectory = data, Port = 0, Database = database, DatabasePasswordFile = PostgresCluster.Shared.PasswordFile,
                SeedCatalogue = false, ConfigureLogging = _ => { }, OperatorKey = ReportHistory.KEY,
            });
            // Port 0 lets the system choose a free port, so the address is known only once the
            // server runs.
            Client = new HttpClient { BaseAddress = Server.BaseAddress };
        }

        public async Task StopAsync()
        {
            Client.Dispose();
            await Server.StopAsync();
        }

        /// <summary>
        /// Also runs after the test's own StopAsync, so the server's StopAsync has to accept a
        /// second call.
        /// </summary>
        public async ValueTask DisposeAsync() => await Server.StopAsync();
    }
}
