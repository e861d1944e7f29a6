/*
 * Runs the app on a still picture of one poster, then checks that the view it reported is counted
 * by the content server's dashboard. The run must end first, because the test then reads the
 * number of stored views straight from the run's database and starts its own server on the same
 * data folder. That number is the expected value for the JSON figures and the CSV export alike.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer;
using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Dashboard;

/// <summary>What the app reports in the window shows on the operator's dashboard of its content server.</summary>
public sealed class DashboardAfterAppRunTests : IDisposable
{
    private const string POSTER = "zorv-galeria-jpeg";
    private const string KEY = "chave-do-operador";

    private readonly AppScript m_app = new("dashboard");

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public async Task A_poster_seen_in_the_window_is_a_view_of_its_marker_on_the_dashboard()
    {
        string poster = Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue", "media", "targets", POSTER + ".jpg");
        AppRun run = m_app.Run(new[] { "--config", m_app.Configuration(), "--camera", "image:" + poster },
            $"wait-until content-drawn {POSTER}",
            // The view report has been answered.
            "wait-until network-idle",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Sending event", run.Output);

        // The app's embedded server kept its data in the data folder; a server on it now answers for it.
        string data = Path.Combine(m_app.Directory, "data", "content-server");
        // Counted before the server starts, so the expected value comes from the table itself and
        // not from the dashboard code under test.
        long stored = StoredViews(Path.Combine(data, "content.db"));
        Assert.True(stored >= 1, run.Output);
        // Port 0 lets the system pick a free port, so the client takes its address from the
        // running server.
        await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = data, Port = 0, OperatorKey = KEY, SeedCatalogue = false, ConfigureLogging = _ => { },
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", KEY);
        string today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        JsonElement figures = JsonDocument.Parse(await client.GetStringAsync($"dashboard/figures?from={today}&to={today}")).RootElement;

        JsonElement marker = figures.GetProperty("markers").EnumerateArray().Single(m => m.GetProperty("name").GetString() == POSTER);
        Assert.Equal(stored, marker.GetProperty("views").GetInt64());
        // The total equals the marker's own count only while no other marker has views in this
        // data.
        Assert.Equal(stored, figures.GetProperty("totals").GetProperty("views").GetInt64());
        string csv = await client.GetStringAsync($"dashboard/markers.csv?from={today}&to={today}");
        // Splitting on "\r\n" leaves no stray carriage return, and index 3 is the fourth column,
        // compared as text with the stored count.
        Assert.Contains(csv.Split("\r\n"), line => line.Contains($",{POSTER},") && line.Split(',')[3] == stored.ToString(CultureInfo.InvariantCulture));
    }

    private static long StoredViews(string database)
    {
        // Read-only mode makes a missing database fail here instead of being created empty, and
        // without pooling the file is released on dispose.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports WHERE event = 'visualizacao'";
        return (long)command.ExecuteScalar()!;
    }
}
