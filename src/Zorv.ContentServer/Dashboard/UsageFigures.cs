using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Dashboard;

/// <summary>The figures the dashboard shows for a day, a marker, a collection or the whole period.</summary>
public class UsageFigures
{
    [JsonPropertyName("views")] public long Views { get; set; }
    [JsonPropertyName("clicks")] public long Clicks { get; set; }
    [JsonPropertyName("seconds_watched")] public long SecondsWatched { get; set; }
    [JsonPropertyName("interactions_3d")] public long Interactions3D { get; set; }

    /// <summary>Times a collection was made favourite.</summary>
    [JsonPropertyName("counted")] public long Counted { get; set; }

    /// <summary>Times a collection stopped being favourite.</summary>
    [JsonPropertyName("uncounted")] public long Uncounted { get; set; }

    /// <summary>Adds the counts of one summary row: a report kind and event name, its count and its values' sum.</summary>
    public void Add(string kind, string name, long count, long sum)
    {
        switch (kind, name)
        {
            case ("create", "visualizacao"):
                Views += count;
                break;
            case ("create", "clique"):
                Clicks += count;
                break;
            case ("create", "segundos_assistidos"):
                SecondsWatched += sum;
                break;
            case ("create", "interacao_3d"):
                Interactions3D += count;
                break;
            case ("count", _):
                Counted += count;
                break;
            case ("uncount", _):
                Uncounted += count;
                break;
        }
    }

    public void Add(UsageFigures other)
    {
        Views += other.Views;
        Clicks += other.Clicks;
        SecondsWatched += other.SecondsWatched;
        Interactions3D += other.Interactions3D;
        Counted += other.Counted;
        Uncounted += other.Uncounted;
    }
}
