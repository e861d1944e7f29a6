using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Keeps the dashboard's running totals: for every key and every day it was reported on, the
/// count and value sum from the first report through that day. A day's row starts from the last
/// row before it; a report for a day before the key's last one (a clock set back, another server on
/// the same data) is added to the later rows as well, so every row stays a true running total.
/// </summary>
internal sealed class RunningCount : IDisposable
{
    private const string KEY_MATCH = "kind = @kind AND event = @event AND subject = @subject AND button = @button";

    private readonly SqliteCommand m_key;
    private readonly SqliteParameter[] m_keyed;
    private readonly SqliteCommand m_through;
    private readonly SqliteParameter[] m_day;
    private readonly SqliteCommand m_later;
    private readonly SqliteParameter[] m_laterDay;
    // Keys this writer knows to be stored: keys are never removed while a server runs.
    private readonly HashSet<(string Kind, string Event, int Subject, string Button)> m_known = new();

    public RunningCount(SqliteConnection connection)
    {
        m_key = connection.CreateCommand();
        m_key.CommandText = "INSERT INTO report_count_keys(kind, event, subject, button) VALUES(@kind, @event, @subject, @button) ON CONFLICT DO NOTHING";
        m_keyed = SqliteReportWriter.Parameters(m_key, "@kind", "@event", "@subject", "@button");
        m_through = connection.CreateCommand();
        m_through.CommandText = $"""
            INSERT INTO report_running(kind, event, subject, button, day, count, value_sum)
            SELECT @kind, @event, @subject, @button, @day, COALESCE(before.count, 0) + @count, COALESCE(before.value_sum, 0) + @sum
            FROM (SELECT 1) LEFT JOIN (SELECT count, value_sum FROM report_running WHERE {KEY_MATCH} AND day < @day ORDER BY day DESC LIMIT 1) AS before
            WHERE true
            ON CONFLICT(kind, event, subject, button, day) DO UPDATE SET count = count + @count, value_sum = value_sum + @sum
            """;
        m_day = SqliteReportWriter.Parameters(m_through, "@kind", "@event", "@subject", "@button", "@day", "@count", "@sum");
        m_later = connection.CreateCommand();
        m_later.CommandText = $"UPDATE report_running SET count = count + @count, value_sum = value_sum + @sum WHERE {KEY_MATCH} AND day > @day";
        m_laterDay = SqliteReportWriter.Parameters(m_later, "@kind", "@event", "@subject", "@button", "@day", "@count", "@sum");
    }

    public void Add(SqliteTransaction transaction, string day, string kind, string name, int subject, string button, int count, long sum)
    {
        m_key.Transaction = m_through.Transaction = m_later.Transaction = transaction;
        if (!m_known.Contains((kind, name, subject, button)))
        {
            Set(m_keyed, kind, name, subject, button);
            m_key.ExecuteNonQuery();
        }
        foreach (SqliteParameter[] parameters in new[] { m_day, m_laterDay })
        {
            Set(parameters, kind, name, subject, button);
            parameters[4].Value = day;
            parameters[5].Value = count;
            parameters[6].Value = sum;
        }
        m_through.ExecuteNonQuery();
        m_later.ExecuteNonQuery();
    }

    /// <summary>After the transaction holding the batch committed: its keys are stored for good.</summary>
    public void Committed(IEnumerable<(string Kind, string Event, int Subject, string Button)> keys) => m_known.UnionWith(keys);

    private static void Set(SqliteParameter[] parameters, string kind, string name, int subject, string button)
    {
        parameters[0].Value = kind;
        parameters[1].Value = name;
        parameters[2].Value = subject;
        parameters[3].Value = button;
    }

    public void Dispose()
    {
        m_key.Dispose();
        m_through.Dispose();
        m_later.Dispose();
    }
}
