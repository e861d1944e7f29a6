/*
 * Turns one catalogue snapshot into finished JSON bytes, for whole lists and for single groups,
 * collections and markers. The constructor does all the writing: lists and single documents go
 * through Write, which hands a JSON writer to the WriteGroup, WriteCollection or WriteMarker
 * callbacks. WriteMediaUrl notes in a per-thread list where each media base belongs, and Write
 * stores those offsets with the bytes. Markers are written in parallel or taken from the previous
 * version, then joined into their list by copying bytes and shifting offsets.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Every API document of one catalogue snapshot, written once. Media addresses are absolute and
/// their base differs between the app, tests and other hosts, so each document keeps the places
/// where the base goes (<see cref="RenderedDocument"/>); a request then only copies bytes.
/// </summary>
internal sealed class CatalogueDocuments
{
    /// <summary>
    /// Indentation stays off, so a list joined by hand in ArrayOf has the same compact form as one
    /// written by WriteArray. With validation on, a misplaced token throws instead of yielding
    /// broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>Where the base goes in the document being written on this thread (documents are written on several).</summary>
    [ThreadStatic]
    private static List<int>? s_baseOffsets;

    /// <summary>
    /// Half the processors, but at least one: 8 give 4, while a single one gives 1 / 2 = 0, raised
    /// to 1.
    /// </summary>
    private static readonly int s_threads = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Created on first use by each thread, because an initializer on a thread-static field runs on
    /// one thread only and leaves it null on the others.
    /// </summary>
    private static List<int> BaseOffsets => s_baseOffsets ??= new List<int>();

    /// <param name="previous">Documents of the version before: a marker the snapshot took from that version over (the
    /// same record, stored as it was) keeps its document.</param>
    public CatalogueDocuments(CatalogueSnapshot snapshot, CatalogueDocuments? previous = null)
    {
        // Must be set before anything is written: the Write methods read sizes and collection
        // members from this property.
        Snapshot = snapshot;

        GroupList = WriteArray(snapshot.Groups, WriteGroup);
        CollectionList = WriteArray(snapshot.Collections, WriteCollection);
        foreach (GroupEntry g in snapshot.Groups)
            Groups[g.Id] = Write(w => WriteGroup(w, g));
        foreach (CollectionEntry c in snapshot.Collections)
            Collections[c.Id] = Write(w => WriteCollection(w, c));
        // A large catalogue has many markers, each a document of its own: written side by side, as a new catalogue
        // is served only once they are all written. The list is those documents one after the other.
        var markers = new RenderedDocument[snapshot.Markers.Count];
        // Each result goes into the slot of its own index, so the markers keep the snapshot's
        // order whichever thread finishes first. The call returns only when every slot is filled.
        Parallel.For(0, markers.Length, new ParallelOptions { MaxDegreeOfParallelism = s_threads }, i =>
        {
            MarkerEntry marker = snapshot.Markers[i];
            // The same id is not enough: only the very same record object proves that nothing in
            // it changed. An old document can be shared because it holds offsets, not a base
            // address.
            markers[i] = previous != null && previous.Snapshot.MarkersById.TryGetValue(marker.Id, out MarkerEntry? before) && ReferenceEquals(before, marker)
                ? previous.Markers[marker.Id]
                : Write(w => WriteMarker(w, marker));
        });
        // Filled on one thread after the parallel part, since Dictionary does not allow concurrent
        // writes. Both keys lead to the same document object.
        for (int i = 0; i < markers.Length; i++)
        {
            Markers[snapshot.Markers[i].Id] = markers[i];
            MarkersByName[snapshot.Markers[i].Name] = markers[i];
        }
        MarkerList = ArrayOf(markers);
    }

    /// <summary>A JSON array of the documents, as the writer would write it: compact, items apart by commas.</summary>
    private static RenderedDocument ArrayOf(RenderedDocument[] items)
    {
        // Two brackets, a comma between neighbours, and the items: documents of 10 and 20 bytes
        // need 2 + 1 + 30 = 33. No items give 2, for "[]". The sum is a long so that adding up
        // many documents does not overflow an int.
        long length = 2 + Math.Max(0, items.Length - 1) + items.Sum(i => (long)i.Bytes.Length);
        var bytes = new byte[length];
        var offsets = new int[items.Sum(i => i.BaseOffsets.Length)];
        int at = 0, offset = 0;
        bytes[at++] = (byte)'[';
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0)
                bytes[at++] = (byte)',';
            // Offsets count from the start of their own document, so they move by where it lands.
            // After a first item of 10 bytes the second starts at 1 + 10 + 1 = 12, and its offset
            // 5 becomes 17. This must run before the position advances past the item.
            foreach (int o in items[i].BaseOffsets)
                offsets[offset++] = at + o;
            items[i].Bytes.CopyTo(bytes, at);
            at += items[i].Bytes.Length;
        }
        bytes[at] = (byte)']';
        return new RenderedDocument(bytes, offsets);
    }

    public CatalogueSnapshot Snapshot { get; }
    public RenderedDocument GroupList { get; }
    public RenderedDocument CollectionList { get; }
    public RenderedDocument MarkerList { get; }
    public Dictionary<int, RenderedDocument> Groups { get; } = new();
    public Dictionary<int, RenderedDocument> Collections { get; } = new();
    public Dictionary<int, RenderedDocument> Markers { get; } = new();
    /// <summary>
    /// Names match by exact characters, so case matters.
    /// </summary>
    public Dictionary<string, RenderedDocument> MarkersByName { get; } = new(StringComparer.Ordinal);

    /// <summary>A media address member: the base goes right after the value's opening quote.</summary>
    private void WriteMediaUrl(Utf8JsonWriter w, string name, string? relativePath)
    {
        // No path gives an empty string and no offset, so no base is put in front of it.
        if (string.IsNullOrEmpty(relativePath))
        {
            w.WriteString(name, "");
            return;
        }
        w.WritePropertyName(name);
        // BytesCommitted counts only flushed bytes; without this the offset would miss what the
        // writer still holds.
        w.Flush();
        // The next byte is the opening quote, hence the one added: after {"icon": (8 bytes) the
        // quote is at index 8 and the base goes at 9. Offsets are added in writing order, so they
        // rise through the document.
        BaseOffsets.Add((int)w.BytesCommitted + 1);
        w.WriteStringValue(MediaPaths.ToUrlPath(relativePath));
    }

    private void WriteGroup(Utf8JsonWriter w, GroupEntry g)
    {
        w.WriteStartObject();
        w.WriteNumber("id", g.Id);
        w.WriteString("title", g.Title);
        w.WriteStartArray("collections");
        foreach (int id in g.Collections)
            w.WriteNumberValue(id);
        w.WriteEndArray();
        WriteMediaUrl(w, "icon", g.Icon);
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
        // Only the ids are written, looked up in the snapshot by collection id.
        foreach (int id in Snapshot.CollectionMarkers[c.Id])
            w.WriteNumberValue(id);
        w.WriteEndArray();
        WriteMediaUrl(w, "icon", c.Icon);
        w.WriteBoolean("enabled", c.Enabled);
        w.WriteNumber("content_length", Snapshot.CollectionSizes[c.Id]);
        w.WriteEndObject();
    }

    /// <summary>
    /// Runs on several threads at once, so it may only read the snapshot; its offsets go to the
    /// calling thread's own list.
    /// </summary>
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
        WriteMediaUrl(w, "target_url", m.Target);
        // A marker without a collection still gets the member, as an explicit null.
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
            WriteMediaUrl(w, "texture_url", b.Texture);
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
            WriteMediaUrl(w, "url", a.File);
            w.WriteNumber("content_length", Snapshot.AugmentationSizes[a.Id]);
            WriteMediaUrl(w, "mp3", a.Mp3);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by buttons and augmentations, so a change here alters both.
    /// </summary>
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

    /// <summary>
    /// The items share one writer, so their offsets already count from the start of the array and
    /// need no shifting, unlike in ArrayOf.
    /// </summary>
    private RenderedDocument WriteArray<T>(List<T> items, Action<Utf8JsonWriter, T> writeItem) => Write(w =>
    {
        w.WriteStartArray();
        foreach (T item in items)
            writeItem(w, item);
        w.WriteEndArray();
    });

    private RenderedDocument Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Drops the offsets of the last document written on this thread. A callback must therefore
        // not call Write itself: that would wipe the outer document's offsets.
        BaseOffsets.Clear();
        // Disposing the writer flushes its last bytes into the buffer, so the block must end
        // before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
            write(writer);
        // The offsets are copied because the next document on this thread reuses the list.
        return new RenderedDocument(buffer.WrittenSpan.ToArray(), BaseOffsets.ToArray());
    }
}
