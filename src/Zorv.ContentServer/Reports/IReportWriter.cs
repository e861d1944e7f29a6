namespace Zorv.ContentServer.Reports;

/// <summary>
/// Writes one batch of the group commit: its reports and their counts in one transaction, on the
/// writer's own connection. A writer that threw is disposed and a fresh one made for the next batch.
/// </summary>
internal interface IReportWriter : IDisposable
{
    /// <summary>Commits the batch and returns the stored IDs, in batch order.</summary>
    long[] Commit(List<PendingReport> batch);
}
