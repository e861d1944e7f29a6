namespace Zorv.ContentServer.Reports;

/// <summary>A usage event as the app posts it to reports/create/.</summary>
public sealed class UsageReport
{
    public int MarkerId { get; init; }
    public string? Geolocation { get; init; }
    public string? Model { get; init; }
    public required string Event { get; init; }
    public string? ButtonId { get; init; }
    public int EventIntValue { get; init; }
}
