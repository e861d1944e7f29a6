using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zorv.ContentServer;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Reports;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>
/// Favourite reports through the outbox against the real content server: the app is killed
/// (SIGKILL) after the server stored a report but before the answer reached it, the next run makes
/// a report while the server takes none, and the run after that finds the server back. Every
/// report is stored exactly once, in the order it was made.
/// </summary>
public sealed class ReportOutboxWindowTests : IAsyncLifetime
{
    private const string SECOND_CELL_STAR = "click 476 261";

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-outbox-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly CatalogueApp m_app = new();
    private readonly ReportGate m_gate = new();
    private RunningContentServer m_server;
    private string m_configuration;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_dir);
        var options = new ContentServerOptions
        {
            DataDirectory = Path.Combine(m_dir, "server"),
            Port = 0,
            CatalogueDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue"),
            ConfigureLogging = _ => { },
        };
        options.Modules.Add(m_gate);
        m_server = await ContentServerHost.StartAsync(options);
        // The app finds a content server already listening there and uses it instead of its own.
        int port = m_server.BaseAddress.Port;
        m_configuration = OwnPortConfiguration.Write(m_dir, change: settings =>
        {
            settings["EndpointPrefix"] = $"http://127.0.0.1:{port}/api/";
            settings["ReportBaseURL"] = $"http://127.0.0.1:{port}/";
        });
    }

    public async Task DisposeAsync()
    {
        await m_server.DisposeAsync();
        m_app.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    [DisplayFact]
    public void Reports_cut_off_by_a_kill_and_made_while_the_server_takes_none_are_stored_once_each_when_it_is_back()
    {
        string[] toCollections =
        {
            MENU, "wait-until drawer-open", DRAWER_LIBRARY, "wait-until screen CollectionsGroupScreen",
            FIRST_CELL, "wait-until screen CollectionsScreen",
        };

        // Run 1: the server stores the favourite report of Cinema na Praça, its answer never comes, the app is killed.
        m_gate.Mode = ReportGate.GateMode.StoreThenHang;
        AppRun killed = AppRun.StartFirstRunKilledOn(m_gate.Held.WaitHandle, "--data-dir", m_app.Data, "--config", m_configuration, "--script",
            Script(new[] { "wait-until screen TutorialScreen", END_TUTORIAL, "wait-until camera-interactive" }
                .Concat(toCollections).Concat(new[] { FIRST_CELL_STAR, "wait-until popup-shown", POPUP_OK, "wait-log " + ZORV.WebServices.WebServices.OUTBOX_EMPTIED })));
        Assert.True(killed.Killed, "no report reached the server; the app's output:\n" + killed.Output);
        Assert.Single(m_server.Reports.List());
        Assert.Contains("WebRequest -> Send collection event", killed.Output);

        // Run 2: the server takes no report; the one left over and Galeria's new one wait in the outbox.
        m_gate.Mode = ReportGate.GateMode.Refuse;
        AppRun refused = m_app.Run(m_configuration, new[] { "wait-until camera-interactive" }.Concat(toCollections).Concat(new[]
        {
            SECOND_CELL_STAR, "wait-until popup-shown", POPUP_OK, "wait-log ; 2 kept in the outbox", "quit",
        }));
        Assert.True(refused.ExitCode == 0, refused.Output);
        Assert.Contains("Report outbox -> 1 reports from before wait to be sent", refused.Output);
        Assert.Single(m_server.Reports.List());

        // Run 3: the server is back.
        m_gate.Mode = ReportGate.GateMode.Pass;
        AppRun back = m_app.Run(m_configuration, new[] { "wait-log " + ZORV.WebServices.WebServices.OUTBOX_EMPTIED, "quit" });
        Assert.True(back.ExitCode == 0, back.Output);

        IReadOnlyList<StoredReport> stored = m_server.Reports.List();
        Assert.Equal(new[] { @"{""collection_id"":1}", @"{""collection_id"":2}" }, stored.Select(r => r.Body));
        Assert.All(stored, r => Assert.Equal(ReportKind.Count, r.Kind));
        using ZORV.ReportOutbox outbox = ZORV.ReportOutbox.Open(Path.Combine(m_app.Data, ZORV.ReportOutbox.FILE_NAME));
        Assert.Empty(outbox.Pending);
    }

    private string Script(IEnumerable<string> steps)
    {
        string script = Path.Combine(m_dir, "killed-run.txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return script;
    }

    /// <summary>Stands between the app and the report routes: lets reports through, refuses them, or stores one and keeps its answer.</summary>
    private sealed class ReportGate : IContentServerModule
    {
        public enum GateMode { Pass, Refuse, StoreThenHang }

        private const int COLLECTION_SPACING_MS = 400;

        public volatile GateMode Mode = GateMode.Pass;

        /// <summary>Set once a report is stored and its answer held back.</summary>
        public ManualResetEventSlim Held { get; } = new();

        public void ConfigureServices(IServiceCollection services, ContentServerContext context)
        {
        }

        public void OnCatalogueImported(CatalogueRepository catalogue)
        {
        }

        public void MapEndpoints(WebApplication app)
        {
            app.Use(async (HttpContext context, Func<Task> next) =>
            {
                // The app lists a group's collections in the order their records arrive. Holding
                // each record back by its ID keeps them in ID order, so the stars the script taps
                // belong to the same collections in every run.
                if (context.Request.Path.StartsWithSegments("/api/collections", out PathString rest)
                    && int.TryParse(rest.Value?.Trim('/'), out int collection))
                    await Task.Delay(TimeSpan.FromMilliseconds(COLLECTION_SPACING_MS * (collection - 1)));
                if (!context.Request.Path.StartsWithSegments("/reports") || context.Request.Method != "POST" || Mode == GateMode.Pass)
                {
                    await next();
                    return;
                }
                if (Mode == GateMode.Refuse)
                {
                    context.Abort();
                    return;
                }
                // The answer is written aside, so nothing of it leaves; the report is stored all the same.
                Stream wire = context.Response.Body;
                context.Response.Body = new MemoryStream();
                await next();
                Held.Set();
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                context.Response.Body = wire;
                context.Abort();
            });
        }
    }
}
