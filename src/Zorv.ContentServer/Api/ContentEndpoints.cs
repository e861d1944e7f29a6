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

    [ThreadStatic] private static string t_lastScheme;
    [ThreadStatic] private static string t_lastBase;
    [ThreadStatic] private static byte[] t_lastBaseBytes;

    public static void Map(IEndpointRouteBuilder app)
    {
        CatalogueRepository catalogue = app.ServiceProvider.GetRequiredService<CatalogueRepository>();
        app.MapGet("/api/collections_group", context => Send(context, catalogue.Served.Documents.GroupList));
        app.MapGet("/api/collections_group/{id:int}", context => Lookup(context, catalogue.Served.Documents.Groups, IdOf(context), "collection group"));
        app.MapGet("/api/collections", context => Send(context, catalogue.Served.Documents.CollectionList));
        app.MapGet("/api/collections/{id:int}", context => Lookup(context, catalogue.Served.Documents.Collections, IdOf(context), "collection"));
        app.MapGet("/api/markers", context => Send(context, catalogue.Served.Documents.MarkerList));
        app.MapGet("/api/markers/{id:int}", context => Lookup(context, catalogue.Served.Documents.Markers, IdOf(context), "marker"));
        app.MapGet("/api/marker/{name}", context =>
            Lookup(context, catalogue.Served.Documents.MarkersByName, (string)context.Request.RouteValues["name"], "marker"));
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

    private static int IdOf(HttpContext context) =>
        int.Parse((string)context.Request.RouteValues["id"]!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static Task Lookup<TKey>(HttpContext context, Dictionary<TKey, RenderedDocument> documents, TKey key, string what)
    {
        if (documents.TryGetValue(key, out RenderedDocument document))
            return Send(context, document);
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
        string baseAddress = request.Host.HasValue ? request.Host.Value : null;
        if (baseAddress != null && baseAddress == t_lastBase && request.Scheme == t_lastScheme)
            return t_lastBaseBytes;
        string full = BaseAddress(request);
        // The host is already checked by the HTTP layer; the encoding keeps the document valid JSON whatever it holds.
        byte[] bytes = Encoding.UTF8.GetBytes(JsonEncodedText.Encode(full, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
        if (baseAddress != null)
        {
            t_lastScheme = request.Scheme;
            t_lastBase = baseAddress;
            t_lastBaseBytes = bytes;
        }
        return bytes;
    }
}
