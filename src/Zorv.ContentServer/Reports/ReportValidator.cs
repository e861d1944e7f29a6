/*
 * Turns a posted body into a UsageReport or a collection ID, or into an error text saying what was
 * refused. Both public readers hand their member names to TryReadObject, which checks in turn the
 * encoding, JSON syntax, root kind and decodable text, then looks for unknown, repeated and
 * missing members. Once that has passed, the readers can index the members without a lookup test
 * and check the values by type. The first failed check decides the error, and error is null
 * exactly when a reader returns true.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Unicode;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Checks report bodies against exactly what the app writes: a usage event with its six members,
/// or a favourite change with "collection_id". Anything else is refused whole.
/// </summary>
internal static class ReportValidator
{
    public const int MAX_BODY_BYTES = 16 * 1024;

    /// <summary>The event names the app sends.</summary>
    public static readonly IReadOnlySet<string> EventNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "clique", "visualizacao", "segundos_assistidos", "interacao_3d", "favoritar_colecao", "desfavoritar_colecao",
    };

    /// <summary>
    /// The root object is level 1, so {"id_marker":[[[1]]]} still parses at depth 4 and is refused
    /// later by TryInt, while one more bracket makes Parse throw and is answered as invalid JSON.
    /// The bound also limits how deep Walk recurses.
    /// </summary>
    private static readonly JsonDocumentOptions s_documentOptions = new() { MaxDepth = 4 };

    public static bool TryReadUsage(ReadOnlyMemory<byte> body, [NotNullWhen(true)] out UsageReport? report, [NotNullWhen(false)] out string? error)
    {
        report = null;
        if (!TryReadObject(body, ["id_marker", "geolocation", "model", "event", "botao_id", "event_int_value"],
                out Dictionary<string, JsonElement> members, out error))
            return false;

        if (!TryInt(members["id_marker"], out int markerId) || !TryInt(members["event_int_value"], out int intValue))
        {
            error = "id_marker and event_int_value must be 32-bit integers.";
            return false;
        }
        // A JSON null passes as a null reference; leaving the member out was already refused by
        // TryReadObject.
        if (!TryText(members["geolocation"], out string? geolocation) || !TryText(members["model"], out string? model)
            || !TryText(members["botao_id"], out string? buttonId))
        {
            error = "geolocation, model and botao_id must be texts or null.";
            return false;
        }
        // The kind is tested first because GetString throws on a number or an object. Matching is
        // ordinal, so "Clique" is refused where "clique" passes.
        if (members["event"].ValueKind != JsonValueKind.String || members["event"].GetString() is not string eventName
            || !EventNames.Contains(eventName))
        {
            error = "event must be one of: " + string.Join(", ", EventNames) + ".";
            return false;
        }
        report = new UsageReport
        {
            MarkerId = markerId, Geolocation = geolocation, Model = model, Event = eventName,
            ButtonId = buttonId, EventIntValue = intValue,
        };
        return true;
    }

    public static bool TryReadCollection(ReadOnlyMemory<byte> body, out int collectionId, [NotNullWhen(false)] out string? error)
    {
        collectionId = 0;
        if (!TryReadObject(body, ["collection_id"], out Dictionary<string, JsonElement> members, out error))
            return false;
        if (!TryInt(members["collection_id"], out collectionId))
        {
            error = "collection_id must be a 32-bit integer.";
            return false;
        }
        return true;
    }

    private static bool TryReadObject(ReadOnlyMemory<byte> body, string[] names, out Dictionary<string, JsonElement> members,
        [NotNullWhen(false)] out string? error)
    {
        members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        error = null;
        // The parser takes raw bytes in strings on trust; stored bodies must be readable text.
        if (!Utf8.IsValid(body.Span))
        {
            error = "The body is not valid UTF-8.";
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, s_documentOptions);
        }
        catch (JsonException)
        {
            error = "The body is not valid JSON.";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "The body must be a JSON object.";
                return false;
            }
            // This has to come before the loop below: property.Name decodes escapes and would
            // throw InvalidOperationException on a lone surrogate, which nothing there catches.
            if (!HoldsOnlyValidText(document.RootElement))
            {
                error = "The body holds text that is not valid Unicode.";
                return false;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(names, property.Name) < 0)
                {
                    error = $"Unknown member \"{property.Name}\".";
                    return false;
                }
                if (!members.TryAdd(property.Name, property.Value.Clone()))
                {
                    error = $"Member \"{property.Name}\" appears twice.";
                    return false;
                }
            }
        }
        // Unknown and repeated names are refused by now, so passing this loop means members holds
        // exactly the given names.
        foreach (string name in names)
        {
            if (!members.ContainsKey(name))
            {
                error = $"Member \"{name}\" is missing.";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// False when a member name or text anywhere in the value is an escape that decodes to no
    /// Unicode text (a lone surrogate such as "\ud800"): reading it would fail later, or store it broken.
    /// </summary>
    private static bool HoldsOnlyValidText(JsonElement element)
    {
        try
        {
            Walk(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static void Walk(JsonElement element)
        {
            if (element.ValueKind == JsonValueKind.String)
            {
                // The text is thrown away; the call is made for its exception when an escape
                // cannot be decoded.
                _ = element.GetString();
            }
            else if (element.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Walk(property.Value);
                }
            }
            else if (element.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in element.EnumerateArray())
                    Walk(item);
            }
        }
    }

    /// <summary>
    /// A fraction, a number beyond the int range such as 2147483648, or a quoted "5" gives false
    /// and value 0. The kind test must stay first, since TryGetInt32 throws on anything but a
    /// number.
    /// </summary>
    private static bool TryInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    /// <summary>
    /// True with a null value means JSON null, so callers must test the result, not the value, to
    /// detect a wrong type.
    /// </summary>
    private static bool TryText(JsonElement element, out string? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
            return true;
        if (element.ValueKind != JsonValueKind.String)
            return false;
        value = element.GetString();
        return true;
    }
}
