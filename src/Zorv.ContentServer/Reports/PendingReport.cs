namespace Zorv.ContentServer.Reports;

/// <summary>A checked report waiting for the writer, and the answer its request waits for.</summary>
internal sealed class PendingReport
{
    private const string CLICK = "clique";
    // Arrival times are stored as round-trip UTC text: "2026-03-14T12:00:00.0000000+00:00".
    private const int DAY_LENGTH = 10;

    public PendingReport(ReportKind kind, string receivedAt, string body, UsageReport? usage, int collectionId, string? idempotencyKey)
    {
        IdempotencyKey = idempotencyKey;
        Kind = kind;
        ReceivedAt = receivedAt;
        Body = body;
        Usage = usage;
        CollectionId = collectionId;
    }

    public ReportKind Kind { get; }
    public string ReceivedAt { get; }
    public string Body { get; }

    /// <summary>The event of a usage report; null for a favourite change.</summary>
    public UsageReport? Usage { get; }

    /// <summary>The collection of a favourite change.</summary>
    public int CollectionId { get; }

    /// <summary>The arrival day the dashboard counts the report under.</summary>
    public string Day => ReceivedAt[..DAY_LENGTH];

    /// <summary>The button the dashboard counts the report under: a click is counted per button, every other report has none.</summary>
    public string CountedButton => Usage?.Event == CLICK ? Usage.ButtonId ?? "" : "";

    /// <summary>The sender's key of the report, or null: a report sent again under a stored key is not stored twice.</summary>
    public string? IdempotencyKey { get; }

    /// <summary>
    /// Completed with the stored ID once the transaction holding the report has committed. Its
    /// request goes on on the committing thread: answering is a few microseconds, a handover more.
    /// </summary>
    public TaskCompletionSource<long> Stored { get; } = new();
}
