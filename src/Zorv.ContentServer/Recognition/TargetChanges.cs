namespace Zorv.ContentServer.Recognition;

/// <summary>What a synchronisation of the target database did: the markers it could not take, the uids of targets
/// made or remade (a new or changed image), and the uids of targets it removed.</summary>
public sealed record TargetChanges(IReadOnlyList<string> Failures, IReadOnlyList<string> Made, IReadOnlyList<string> Removed);
