namespace Zorv.ContentServer.Tests.Storage;

/// <summary>Where a test server keeps its data: each case that touches storage runs once on each.</summary>
public enum Backend
{
    Sqlite,
    Postgres,
}

/// <summary>The rows of a theory that runs on every backend.</summary>
public static class Backends
{
    public static TheoryData<Backend> All => new() { Backend.Sqlite, Backend.Postgres };
}
