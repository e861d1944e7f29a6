using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Api;

/// <summary>
/// The content API: bare JSON documents of the catalogue. The app appends "?format=json" to every
/// address; the query is accepted and needs no handling, since JSON is the only format. Each
/// request copies a document written once per import, with the base address it came in by.
/// </summary>
internal static class ContentEndpoints
{
    private const string JSON = "application/json; charset=utf-8";

    /// <summary>A request's scheme and host, and the base address they make as JSON string content.</summary>
    private sealed record EncodedBase(string Scheme, string Host, byte[] Bytes);

    [ThreadStatic] private static EncodedBase? t_lastBase;

    public static void Map(IEndpointRouteBuilder app)
    {
        CatalogueRepository catalogue = app.ServiceProvider.GetRequiredService<CatalogueRepository>();
        // HEAD as GET without the body, so a client can ask for a document's size.
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/api/collections_group", methods, context => Send(context, catalogue.Served.Documents.GroupList));
        app.MapMethods("/api/collections_group/{id}", methods, context => LookupById(context, catalogue.Served.Documents.Groups, "collection group"));
        app.MapMethods("/api/collections", methods, context => Send(context, catalogue.Served.Documents.CollectionList));
        app.MapMethods("/api/collections/{id}", methods, context => LookupById(context, catalogue.Served.Documents.Collections, "collection"));
        app.MapMethods("/api/markers", methods, context => Send(context, catalogue.Served.Documents.MarkerList));
        app.MapMethods("/api/markers/{id}", methods, context => LookupById(context, catalogue.Served.Documents.Markers, "marker"));
        app.MapMethods("/api/marker/{name}", methods, context =>
            Lookup(context, catalogue.Served.Documents.MarkersByName, RouteValue(context, "name"), "marker"));
    }

    /// <summary>"http://host:port/" as the client addressed this server, so media addresses work from where it stands.</summary>
    private static string BaseAddress(HttpRequest request)
    {
        if (request.Host.HasValue)
            return request.Scheme + "://" + request.Host.ToUriComponent() + "/";
        // An HTTP/1.0 client may send no Host: answer with the address it reached.
        ConnectionInfo connection = request.HttpContext.Connection;
        var local = new UriBuilder(request.Scheme, connection.LocalIpAddress?.ToString() ?? "127.0.0.1", connection.LocalPort);
        return local.Uri.GetLeftPart(UriPartial.Authority) + "/";
    }

    /// <summary>
    /// The record of the route's ID. An ID that is not plainly an integer (spaces, a fraction,
    /// too many digits) names no record: 404, like an unknown one. The route's own int constraint
    /// would let surrounding spaces through.
    /// </summary>
    private static Task LookupById(HttpContext context, Dictionary<int, RenderedDocument> documents, string what)
    {
        string id = RouteValue(context, "id");
        if (int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
            return Lookup(context, documents, key, what);
        return NotFound(context, what, id);
    }

    /// <summary>A value of the matched route's template: present whenever the route matched.</summary>
    private static string RouteValue(HttpContext context, string name) =>
        context.Request.RouteValues[name] as string
            ?? throw new InvalidOperationException($"The route has no \"{name}\" value");

    private static Task Lookup<TKey>(HttpContext context, Dictionary<TKey, RenderedDocument> documents, TKey key, string what)
        where TKey : notnull
    {
        if (documents.TryGetValue(key, out RenderedDocument? document))
            return Send(context, document);
        return NotFound(context, what, key);
    }

    private static Task NotFound<TKey>(HttpContext context, string what, TKey key)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return context.Response.WriteAsJsonAsync(new { error = $"No {what} {key}." });
    }

    private static Task Send(HttpContext context, RenderedDocument document)
    {
        byte[] baseBytes = BaseBytes(context.Request);
        HttpResponse response = context.Response;
        response.ContentType = JSON;
        response.ContentLength = document.LengthWith(baseBytes.Length);
        if (HttpMethods.IsHead(context.Request.Method))
            return Task.CompletedTask;

        // One copy into the response's buffer, the base filled in where it belongs.
        var writer = response.BodyWriter;
        ReadOnlySpan<byte> bytes = document.Bytes;
        int from = 0;
        foreach (int offset in document.BaseOffsets)
        {
            writer.Write(bytes[from..offset]);
            writer.Write(baseBytes);
            from = offset;
        }
        writer.Write(bytes[from..]);
        return Flushed(writer.FlushAsync(context.RequestAborted));
    }

    /// <summary>A flush that is done already, as nearly every one is, costs no task of its own.</summary>
    internal static Task Flushed(ValueTask<FlushResult> flush) => flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();

    /// <summary>The base address as JSON string content; the last one per thread is kept, since it nearly always repeats.</summary>
    private static byte[] BaseBytes(HttpRequest request)
    {
        string? baseAddress = request.Host.HasValue ? request.Host.Value : null;
        EncodedBase? last = t_lastBase;
        if (baseAddress != null && last != null && baseAddress == last.Host && request.Scheme == last.Scheme)
            return last.Bytes;
        string full = BaseAddress(request);
        // The host is already checked by the HTTP layer; the encoding keeps the document valid JSON whatever it holds.
        byte[] bytes = Encoding.UTF8.GetBytes(JsonEncodedText.Encode(full, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
        if (baseAddress != null)
            t_lastBase = new EncodedBase(request.Scheme, baseAddress, bytes);
        return bytes;
    }
}
