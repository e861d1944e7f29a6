namespace Zorv.ContentServer.Reports;

/// <summary>The three report paths; the stored text is the path's last piece.</summary>
public enum ReportKind
{
    Create,
    Count,
    Uncount,
}
