using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Every API document of one catalogue snapshot, written once for one base address (media
/// addresses are absolute, and the base differs between the app, tests and other hosts). The API
/// then only copies bytes, which keeps requests cheap.
/// </summary>
internal sealed class CatalogueDocuments
{
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private readonly string m_baseAddress;

    public CatalogueDocuments(CatalogueSnapshot snapshot, string baseAddress)
    {
        m_baseAddress = baseAddress;
        Snapshot = snapshot;

        GroupList = WriteArray(snapshot.Groups, WriteGroup);
        CollectionList = WriteArray(snapshot.Collections, WriteCollection);
        MarkerList = WriteArray(snapshot.Markers, WriteMarker);
        foreach (GroupEntry g in snapshot.Groups)
            Groups[g.Id] = Write(w => WriteGroup(w, g));
        foreach (CollectionEntry c in snapshot.Collections)
            Collections[c.Id] = Write(w => WriteCollection(w, c));
        foreach (MarkerEntry m in snapshot.Markers)
        {
            byte[] document = Write(w => WriteMarker(w, m));
            Markers[m.Id] = document;
            MarkersByName[m.Name] = document;
        }
    }

    public CatalogueSnapshot Snapshot { get; }
    public byte[] GroupList { get; }
    public byte[] CollectionList { get; }
    public byte[] MarkerList { get; }
    public Dictionary<int, byte[]> Groups { get; } = new();
    public Dictionary<int, byte[]> Collections { get; } = new();
    public Dictionary<int, byte[]> Markers { get; } = new();
    public Dictionary<string, byte[]> MarkersByName { get; } = new(StringComparer.Ordinal);

    private string MediaUrl(string relativePath) =>
        string.IsNullOrEmpty(relativePath) ? "" : m_baseAddress + MediaPaths.ToUrlPath(relativePath);

    private void WriteGroup(Utf8JsonWriter w, GroupEntry g)
    {
        w.WriteStartObject();
        w.WriteNumber("id", g.Id);
        w.WriteString("title", g.Title);
        w.WriteStartArray("collections");
        foreach (int id in g.Collections)
            w.WriteNumberValue(id);
        w.WriteEndArray();
        w.WriteString("icon", MediaUrl(g.Icon));
        w.WriteNumber("content_length", Snapshot.GroupSizes[g.Id]);
        w.WriteString("module", g.Module);
        w.WriteBoolean("enabled", g.Enabled);
        w.WriteString("description", g.Description);
        w.WriteString("how_it_works", g.HowItWorks);
        w.WriteString("where_to_find", g.WhereToFind);
        w.WriteEndObject();
    }

    private void WriteCollection(Utf8JsonWriter w, CollectionEntry c)
    {
        w.WriteStartObject();
        w.WriteNumber("id", c.Id);
        w.WriteString("name", c.Name);
        w.WriteStartArray("markers");
        foreach (int id in Snapshot.CollectionMarkers[c.Id])
            w.WriteNumberValue(id);
        w.WriteEndArray();
        w.WriteString("icon", MediaUrl(c.Icon));
        w.WriteBoolean("enabled", c.Enabled);
        w.WriteNumber("content_length", Snapshot.CollectionSizes[c.Id]);
        w.WriteEndObject();
    }

    private void WriteMarker(Utf8JsonWriter w, MarkerEntry m)
    {
        w.WriteStartObject();
        w.WriteNumber("id", m.Id);
        w.WriteString("name", m.Name);
        w.WriteString("cloud_id", m.CloudId);
        w.WriteNumber("current_month_recos", m.CurrentMonthRecos);
        w.WriteNumber("previous_month_recos", m.PreviousMonthRecos);
        w.WriteNumber("total_recos", m.TotalRecos);
        w.WriteString("augmentation_type", m.AugmentationType);
        w.WriteString("target_url", MediaUrl(m.Target));
        if (m.Collection is int collection)
            w.WriteNumber("collection", collection);
        else
            w.WriteNull("collection");

        w.WriteStartObject("parameters");
        w.WriteBoolean("geo_localized", m.Parameters.GeoLocalized);
        w.WriteBoolean("screenshot", m.Parameters.Screenshot);
        w.WriteBoolean("persistent_track", m.Parameters.PersistentTrack);
        w.WriteEndObject();

        w.WriteStartArray("buttons");
        foreach (ButtonEntry b in m.Buttons)
        {
            w.WriteStartObject();
            w.WriteNumber("id", b.Id);
            w.WriteString("texture_url", MediaUrl(b.Texture));
            w.WriteString("action", b.Action);
            w.WriteString("type", b.Type);
            w.WriteBoolean("web_view", b.WebView);
            w.WriteBoolean("deep_link", b.DeepLink);
            WritePlacement(w, b.Transform);
            // The app reads this one size as a 32-bit integer, under this spelling.
            w.WriteNumber("content_lenght", (int)Math.Min(Snapshot.ButtonSizes[b.Id], int.MaxValue));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("augmentations");
        foreach (AugmentationEntry a in m.Augmentations)
        {
            w.WriteStartObject();
            w.WriteNumber("id", a.Id);
            WritePlacement(w, a.Transform);
            w.WriteStartObject("parameters");
            w.WriteBoolean("full_screen_video", a.Parameters.FullScreenVideo);
            w.WriteBoolean("transparent_video", a.Parameters.TransparentVideo);
            w.WriteBoolean("streaming_video", a.Parameters.StreamingVideo);
            w.WriteBoolean("loop_video", a.Parameters.LoopVideo);
            w.WriteBoolean("animated", a.Parameters.Animated);
            w.WriteBoolean("loop_animation", a.Parameters.LoopAnimation);
            w.WriteEndObject();
            w.WriteString("type", a.Type);
            w.WriteString("url", MediaUrl(a.File));
            w.WriteNumber("content_length", Snapshot.AugmentationSizes[a.Id]);
            w.WriteString("mp3", MediaUrl(a.Mp3));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WritePlacement(Utf8JsonWriter w, Placement p)
    {
        w.WriteStartObject("transform");
        WriteVector(w, "position", p.Position);
        WriteVector(w, "rotation", p.Rotation);
        WriteVector(w, "scale", p.Scale);
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3Entry v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    private static byte[] WriteArray<T>(List<T> items, Action<Utf8JsonWriter, T> writeItem) => Write(w =>
    {
        w.WriteStartArray();
        foreach (T item in items)
            writeItem(w, item);
        w.WriteEndArray();
    });

    private static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
            write(writer);
        return buffer.WrittenSpan.ToArray();
    }
}
