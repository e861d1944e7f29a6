using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Adds counts to one of the count tables, whose key is the given columns and whose figures are
/// count and value_sum. Several batch keys may fall on one table key (a month's days); they are
/// summed first, so each table row is written once per batch.
/// </summary>
internal sealed class CountUpsert : IDisposable
{
    private readonly SqliteCommand m_command;
    private readonly SqliteParameter[] m_key;
    private readonly SqliteParameter m_count;
    private readonly SqliteParameter m_sum;
    private readonly Dictionary<KeyText, (int Count, long Sum)> m_rows = new();

    public CountUpsert(SqliteConnection connection, string table, params string[] keyColumns)
    {
        m_command = connection.CreateCommand();
        string columns = string.Join(", ", keyColumns);
        string values = string.Join(", ", keyColumns.Select(c => "@" + c));
        m_command.CommandText = $"""
            INSERT INTO {table}({columns}, count, value_sum) VALUES({values}, @count, @sum)
            ON CONFLICT({columns}) DO UPDATE SET count = count + excluded.count, value_sum = value_sum + excluded.value_sum
            """;
        SqliteParameter[] parameters = SqliteReportWriter.Parameters(m_command, [.. keyColumns.Select(c => "@" + c), "@count", "@sum"]);
        m_key = parameters[..keyColumns.Length];
        m_count = parameters[^2];
        m_sum = parameters[^1];
    }

    public void Add(SqliteTransaction transaction, IEnumerable<(object[] Key, (int Count, long Sum) Figures)> counts)
    {
        m_rows.Clear();
        foreach ((object[] key, (int count, long sum)) in counts)
        {
            var text = new KeyText(key);
            (int c, long s) = m_rows.GetValueOrDefault(text);
            m_rows[text] = (c + count, s + sum);
        }
        m_command.Transaction = transaction;
        foreach ((KeyText key, (int count, long sum)) in m_rows)
        {
            for (int i = 0; i < m_key.Length; i++)
                m_key[i].Value = key.Values[i];
            m_count.Value = count;
            m_sum.Value = sum;
            m_command.ExecuteNonQuery();
        }
    }

    public void Dispose() => m_command.Dispose();

    /// <summary>A row key compared by its values.</summary>
    private readonly struct KeyText(object[] values) : IEquatable<KeyText>
    {
        public object[] Values { get; } = values;

        public bool Equals(KeyText other) => Values.AsSpan().SequenceEqual(other.Values);

        public override bool Equals(object? obj) => obj is KeyText other && Equals(other);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (object value in Values)
                hash.Add(value);
            return hash.ToHashCode();
        }
    }
}
