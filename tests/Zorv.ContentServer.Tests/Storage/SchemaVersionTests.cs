/*
 * Starts a test server, stops it, edits its database directly and starts it again, to see how
 * startup treats a schema version it did not leave there. One test writes a version above the
 * current one and expects startup to throw; the other removes the version and two tables and
 * expects startup to restore them with the markers unchanged. Both keep the same TestServer object
 * across the restart, and make their edits while the server is stopped.
 */
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Server;

namespace Zorv.ContentServer.Tests.Storage;

public sealed class SchemaVersionTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_database_made_by_a_newer_server_is_refused_naming_both_versions(Backend backend)
    {
        await using var server = new TestServer(backend);
        await server.StartAsync();
        // Read before the stop, so the message check below follows the current version instead of
        // a fixed number.
        int current = server.Server.Database.SchemaVersion;
        await server.StopAsync();
        server.Execute(sqlite: "UPDATE meta SET value = '99' WHERE key = 'schema_version'",
            postgres: "UPDATE meta SET value = '99' WHERE key = 'schema_version'");

        var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => server.StartAsync());

        Assert.Contains("schema version 99", refused.Message);
        Assert.Contains($"this server's {current}", refused.Message);
        Assert.DoesNotContain("password", refused.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_database_from_before_schema_versions_is_brought_up_to_date_and_keeps_its_data()
    {
        await using var server = new TestServer();
        await server.StartAsync();
        // The server's own address is cut out of the text, so the comparison after the restart
        // does not depend on the address staying the same.
        string markers = (await server.Client.GetStringAsync("api/markers")).Replace(server.Server.BaseAddress.ToString(), "");
        await server.StopAsync();
        // What servers left before the schema had a version: no version, no recognition table nor report keys yet.
        server.Execute(sqlite: "DELETE FROM meta WHERE key = 'schema_version'; DROP TABLE recognition_targets; DROP TABLE report_keys;",
            postgres: null);

        await server.StartAsync();

        // The version reached equals the number of migrations, so adding one to the array raises
        // the expected value with it.
        Assert.Equal(SqliteSchema.Migrations.Length, server.Server.Database.SchemaVersion);
        Assert.Equal(markers, (await server.Client.GetStringAsync("api/markers")).Replace(server.Server.BaseAddress.ToString(), ""));
        // The tables the later versions brought are there again (reading them would throw otherwise).
        _ = new ContentServer.Recognition.RecognitionTargetStore(server.Server.Database).LoadAll();
        using var request = new HttpRequestMessage(HttpMethod.Post, "reports/count/")
        {
            Content = new StringContent("""{"collection_id":1}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", "after-migration");
        Assert.Equal(System.Net.HttpStatusCode.Created, (await server.Client.SendAsync(request)).StatusCode);
    }
}
