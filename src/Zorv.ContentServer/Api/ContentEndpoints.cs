using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Api;

/// <summary>
/// The content API: bare JSON documents of the catalogue. The app appends "?format=json" to every
/// address; the query is accepted and needs no handling, since JSON is the only format.
/// </summary>
internal static class ContentEndpoints
{
    private const string JSON = "application/json; charset=utf-8";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/collections_group", (HttpContext context, CatalogueRepository catalogue) =>
            Document(Documents(context, catalogue).GroupList));
        app.MapGet("/api/collections_group/{id:int}", (int id, HttpContext context, CatalogueRepository catalogue) =>
            Lookup(Documents(context, catalogue).Groups, id, "collection group"));
        app.MapGet("/api/collections", (HttpContext context, CatalogueRepository catalogue) =>
            Document(Documents(context, catalogue).CollectionList));
        app.MapGet("/api/collections/{id:int}", (int id, HttpContext context, CatalogueRepository catalogue) =>
            Lookup(Documents(context, catalogue).Collections, id, "collection"));
        app.MapGet("/api/markers", (HttpContext context, CatalogueRepository catalogue) =>
            Document(Documents(context, catalogue).MarkerList));
        app.MapGet("/api/markers/{id:int}", (int id, HttpContext context, CatalogueRepository catalogue) =>
            Lookup(Documents(context, catalogue).Markers, id, "marker"));
        app.MapGet("/api/marker/{name}", (string name, HttpContext context, CatalogueRepository catalogue) =>
            Lookup(Documents(context, catalogue).MarkersByName, name, "marker"));
    }

    /// <summary>"http://host:port/" as the client addressed this server, so media addresses work from where it stands.</summary>
    public static string BaseAddress(HttpRequest request)
    {
        if (request.Host.HasValue)
            return request.Scheme + "://" + request.Host.Value + "/";
        // An HTTP/1.0 client may send no Host: answer with the address it reached.
        ConnectionInfo connection = request.HttpContext.Connection;
        var local = new UriBuilder(request.Scheme, connection.LocalIpAddress?.ToString() ?? "127.0.0.1", connection.LocalPort);
        return local.Uri.GetLeftPart(UriPartial.Authority) + "/";
    }

    private static CatalogueDocuments Documents(HttpContext context, CatalogueRepository catalogue) =>
        catalogue.DocumentsFor(BaseAddress(context.Request));

    private static IResult Document(byte[] json) => Results.Bytes(json, JSON);

    private static IResult Lookup<TKey>(Dictionary<TKey, byte[]> documents, TKey key, string what) =>
        documents.TryGetValue(key, out byte[] json)
            ? Document(json)
            : Results.NotFound(new { error = $"No {what} {key}." });
}
