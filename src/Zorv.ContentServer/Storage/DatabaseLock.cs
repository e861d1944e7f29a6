namespace Zorv.ContentServer.Storage;

/// <summary>The locks writers take turns on, across every server on one database.</summary>
public enum DatabaseLock
{
    /// <summary>Schema creation and migration at start.</summary>
    Schema = 1,

    /// <summary>Rewriting the catalogue tables and its version.</summary>
    Catalogue = 2,

    /// <summary>Bringing the recognition targets in line with a catalogue.</summary>
    RecognitionTargets = 3,

    /// <summary>Filling the report counts of an older database.</summary>
    ReportCounts = 4,
}
