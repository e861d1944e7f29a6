using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;
using Zorv.ContentServer.Api;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Media;

/// <summary>
/// The catalogue's media files, with validators and single byte ranges so a streamed video can
/// seek. Only the files of the current media folder exist here; every header a file is served with
/// is worked out once per import (<see cref="MediaFile"/>).
/// </summary>
internal static class MediaEndpoints
{
    private const string BYTES_UNIT = "bytes=";

    public static void Map(IEndpointRouteBuilder app)
    {
        CatalogueRepository catalogue = app.ServiceProvider.GetRequiredService<CatalogueRepository>();
        app.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], context => Serve(context, catalogue));
    }

    private static async Task Serve(HttpContext context, CatalogueRepository catalogue)
    {
        MediaFolder? folder = Enter(catalogue);
        if (folder == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        try
        {
            // The catch-all has no value for "/media/" itself, which names no file.
            MediaFile? file = folder.Find(context.Request.RouteValues["path"] as string);
            if (file == null)
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            else
                await Send(context, file);
        }
        finally
        {
            folder.Leave();
        }
    }

    /// <summary>The folder of the version being served, counted in so that it stays until this request is done.</summary>
    private static MediaFolder? Enter(CatalogueRepository catalogue)
    {
        while (true)
        {
            MediaFolder? folder = catalogue.Served.Media;
            if (folder == null || folder.TryEnter())
                return folder;
            // Retired between the read and the count: a newer version is already being served.
        }
    }

    private static Task Send(HttpContext context, MediaFile file)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        IHeaderDictionary headers = response.Headers;
        headers.ContentType = file.ContentType;
        headers.AcceptRanges = "bytes";
        headers.ETag = file.ETag;
        headers.LastModified = file.LastModifiedHeader;

        if (PreconditionFails(request, file))
        {
            response.StatusCode = StatusCodes.Status412PreconditionFailed;
            return Task.CompletedTask;
        }
        if (NotModified(request, file))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        long start = 0, length = file.Length;
        string? range = request.Headers.Range;
        if (range != null && RangeApplies(request, file))
        {
            switch (ParseRange(range, file.Length, out start, out length))
            {
                case RangeKind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    headers.ContentRange = "bytes */" + file.ContentLengthHeader;
                    return Task.CompletedTask;
                case RangeKind.Single:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + length - 1}/{file.Length}");
                    break;
                default:
                    // Another unit, several ranges or bad syntax: HTTP lets a server answer those with the whole file.
                    start = 0;
                    length = file.Length;
                    break;
            }
        }

        response.ContentLength = length;
        if (HttpMethods.IsHead(request.Method) || length == 0)
            return Task.CompletedTask;
        byte[]? content = file.CachedContent();
        return content != null
            ? ContentEndpoints.Flushed(response.BodyWriter.WriteAsync(content.AsMemory((int)start, (int)length), context.RequestAborted))
            : response.SendFileAsync(file.FullPath, start, length, context.RequestAborted);
    }

    /// <summary>
    /// If-Match (strong comparison: a weak tag never matches), or without it If-Unmodified-Since:
    /// a client that only wants the copy it knows is told when this is another one.
    /// </summary>
    private static bool PreconditionFails(HttpRequest request, MediaFile file)
    {
        string? ifMatch = request.Headers.IfMatch;
        if (ifMatch != null)
            return ifMatch.Trim() != "*" && !ifMatch.Split(',').Any(tag => tag.AsSpan().Trim().SequenceEqual(file.ETag));
        string? ifUnmodifiedSince = request.Headers.IfUnmodifiedSince;
        return ifUnmodifiedSince != null && HeaderUtilities.TryParseDate(ifUnmodifiedSince, out DateTimeOffset since) && file.LastModified > since;
    }

    private static bool NotModified(HttpRequest request, MediaFile file)
    {
        string? ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch != null)
            return ifNoneMatch.Trim() == "*" || ifNoneMatch.Split(',').Any(tag => WeakEquals(tag, file.ETag));
        string? ifModifiedSince = request.Headers.IfModifiedSince;
        return ifModifiedSince != null && HeaderUtilities.TryParseDate(ifModifiedSince, out DateTimeOffset since) && file.LastModified <= since;
    }

    /// <summary>If-Range: a range of a file that changed since the client's copy would mix two files, so it gets the whole one.</summary>
    private static bool RangeApplies(HttpRequest request, MediaFile file)
    {
        string? ifRange = request.Headers.IfRange;
        if (ifRange == null)
            return true;
        ifRange = ifRange.Trim();
        if (ifRange.StartsWith('"') || ifRange.StartsWith("W/", StringComparison.Ordinal))
            return ifRange == file.ETag;
        return HeaderUtilities.TryParseDate(ifRange, out DateTimeOffset date) && date == file.LastModified;
    }

    private static bool WeakEquals(string tag, string etag)
    {
        ReadOnlySpan<char> trimmed = tag.AsSpan().Trim();
        if (trimmed.StartsWith("W/"))
            trimmed = trimmed[2..];
        return trimmed.SequenceEqual(etag);
    }

    private enum RangeKind
    {
        None,
        Single,
        Unsatisfiable,
    }

    /// <summary>One range "bytes=a-b", "bytes=a-" or "bytes=-n", clamped to the file; anything else is no range.</summary>
    private static RangeKind ParseRange(string header, long size, out long start, out long length)
    {
        start = 0;
        length = size;
        ReadOnlySpan<char> value = header.AsSpan().Trim();
        if (!value.StartsWith(BYTES_UNIT, StringComparison.OrdinalIgnoreCase))
            return RangeKind.None;
        value = value[BYTES_UNIT.Length..].Trim();
        if (value.Contains(','))
            return RangeKind.None;
        int dash = value.IndexOf('-');
        if (dash < 0)
            return RangeKind.None;
        ReadOnlySpan<char> first = value[..dash].Trim(), last = value[(dash + 1)..].Trim();
        const NumberStyles DIGITS = NumberStyles.None;
        if (first.IsEmpty)
        {
            // The last n bytes.
            if (!long.TryParse(last, DIGITS, CultureInfo.InvariantCulture, out long suffix))
                return RangeKind.None;
            if (suffix == 0 || size == 0)
                return RangeKind.Unsatisfiable;
            length = Math.Min(suffix, size);
            start = size - length;
            return RangeKind.Single;
        }
        if (!long.TryParse(first, DIGITS, CultureInfo.InvariantCulture, out long from))
            return RangeKind.None;
        long to = size - 1;
        if (!last.IsEmpty && (!long.TryParse(last, DIGITS, CultureInfo.InvariantCulture, out to) || to < from))
            return RangeKind.None;
        if (from >= size)
            return RangeKind.Unsatisfiable;
        start = from;
        length = Math.Min(to, size - 1) - from + 1;
        return RangeKind.Single;
    }
}
