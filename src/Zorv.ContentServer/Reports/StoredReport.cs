namespace Zorv.ContentServer.Reports;

/// <summary>One stored report: its path, arrival time and the body as it arrived.</summary>
public sealed class StoredReport
{
    public long Id { get; init; }
    public ReportKind Kind { get; init; }
    public DateTimeOffset ReceivedAt { get; init; }
    public required string Body { get; init; }
}
