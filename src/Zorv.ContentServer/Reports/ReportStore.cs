using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>Stores reports with their arrival time and sums them up for the content owner.</summary>
public sealed class ReportStore
{
    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;

    public ReportStore(ContentDatabase database, TimeProvider clock)
    {
        m_database = database;
        m_clock = clock;
    }

    public long AddUsage(UsageReport report, ReadOnlySpan<byte> body) => Insert(ReportKind.Create, body, command =>
    {
        command.Parameters.AddWithValue("$event", report.Event);
        command.Parameters.AddWithValue("$marker", report.MarkerId);
        command.Parameters.AddWithValue("$button", (object)report.ButtonId ?? DBNull.Value);
        command.Parameters.AddWithValue("$value", report.EventIntValue);
        command.Parameters.AddWithValue("$geolocation", (object)report.Geolocation ?? DBNull.Value);
        command.Parameters.AddWithValue("$model", (object)report.Model ?? DBNull.Value);
        command.Parameters.AddWithValue("$collection", DBNull.Value);
    });

    public long AddFavourite(ReportKind kind, int collectionId, ReadOnlySpan<byte> body) => Insert(kind, body, command =>
    {
        foreach (string name in new[] { "$event", "$marker", "$button", "$value", "$geolocation", "$model" })
            command.Parameters.AddWithValue(name, DBNull.Value);
        command.Parameters.AddWithValue("$collection", collectionId);
    });

    public int Count()
    {
        using SqliteConnection connection = m_database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The stored reports, oldest first (for the content owner's tools and for tests).</summary>
    public IReadOnlyList<StoredReport> List()
    {
        var reports = new List<StoredReport>();
        using SqliteConnection connection = m_database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT id, kind, received_at, body FROM reports ORDER BY id";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            reports.Add(new StoredReport
            {
                Id = reader.GetInt64(0),
                Kind = Enum.Parse<ReportKind>(reader.GetString(1), ignoreCase: true),
                ReceivedAt = DateTimeOffset.Parse(reader.GetString(2), CultureInfo.InvariantCulture),
                Body = reader.GetString(3),
            });
        }
        return reports;
    }

    public ReportSummary Summarize()
    {
        var summary = new ReportSummary();
        using SqliteConnection connection = m_database.Open();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);

        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, transaction, "SELECT COUNT(*) FROM reports"))
            summary.Total = r.GetInt32(0);
        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, transaction,
            "SELECT event, COUNT(*) FROM reports WHERE kind = 'create' GROUP BY event ORDER BY event"))
            summary.Events[r.GetString(0)] = r.GetInt32(1);
        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, transaction, """
            SELECT id_marker, event, COUNT(*), SUM(event_int_value) FROM reports
            WHERE kind = 'create' GROUP BY id_marker, event ORDER BY id_marker, event
            """))
        {
            int markerId = r.GetInt32(0);
            if (summary.Markers.Count == 0 || summary.Markers[^1].MarkerId != markerId)
                summary.Markers.Add(new ReportSummary.MarkerCounts { MarkerId = markerId });
            ReportSummary.MarkerCounts counts = summary.Markers[^1];
            counts.Events[r.GetString(1)] = r.GetInt32(2);
            if (r.GetString(1) == "segundos_assistidos")
                counts.SecondsWatched = r.GetInt64(3);
        }
        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, transaction, """
            SELECT collection_id, SUM(kind = 'count'), SUM(kind = 'uncount') FROM reports
            WHERE kind IN ('count', 'uncount') GROUP BY collection_id ORDER BY collection_id
            """))
        {
            summary.Collections.Add(new ReportSummary.CollectionCounts
            {
                CollectionId = r.GetInt32(0), Count = r.GetInt32(1), Uncount = r.GetInt32(2),
            });
        }
        transaction.Commit();
        return summary;
    }

    private long Insert(ReportKind kind, ReadOnlySpan<byte> body, Action<SqliteCommand> bindColumns)
    {
        using SqliteConnection connection = m_database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
            VALUES($kind, $at, $body, $event, $marker, $button, $value, $geolocation, $model, $collection)
            RETURNING id
            """;
        command.Parameters.AddWithValue("$kind", kind.ToString().ToLowerInvariant());
        command.Parameters.AddWithValue("$at", m_clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$body", Encoding.UTF8.GetString(body));
        bindColumns(command);
        return (long)command.ExecuteScalar();
    }
}
