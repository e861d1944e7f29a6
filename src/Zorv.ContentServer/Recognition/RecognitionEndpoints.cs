using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// HTTP face of the recognition service: "POST /cloud/v1/query" takes a JPEG (raw body or one
/// multipart file part) and answers the recognised targets; "GET /cloud/v1/targets/{uid}/image"
/// serves a target image. Both need a valid signature (<see cref="RequestSignature"/>).
/// </summary>
public static class RecognitionEndpoints
{
    public const string QUERY_PATH = "/cloud/v1/query";
    public const string IMAGE_PATH = "/cloud/v1/targets/{uid}/image";

    /// <summary>Room for the multipart framing around a picture of the largest allowed size.</summary>
    const int MAX_BODY_BYTES = QueryImage.MAX_BYTES + 64 * 1024;

    public static IEndpointRouteBuilder MapRecognition(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(QUERY_PATH, Query);
        endpoints.MapGet(IMAGE_PATH, Image);
        return endpoints;
    }

    static async Task<IResult> Query(HttpContext context, RecognitionService service, SignatureVerifier verifier, ILoggerFactory logs)
    {
        ILogger log = logs.CreateLogger("Recognition");
        HttpRequest request = context.Request;
        string date = request.Headers.Date.ToString();
        string signature = verifier.CheckHeaders(request.Headers.Authorization.ToString(), date, out string failure);
        if (signature == null)
            return Unauthorized(log, context, failure);

        if (request.ContentLength > MAX_BODY_BYTES)
            return Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB");
        byte[] body = await ReadBounded(request.Body, MAX_BODY_BYTES, context.RequestAborted);
        if (body == null)
            return Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB");

        if (!verifier.CheckSignature(signature, request.Method, SignedPath(request), date, body))
            return Unauthorized(log, context, "signature does not match");

        byte[] image = await ImageOf(request, body, context.RequestAborted);
        if (image == null)
            return Failure(StatusCodes.Status400BadRequest, "no image in the request");
        if (image.Length > QueryImage.MAX_BYTES)
            return Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB");

        IReadOnlyList<RecognisedTarget> found = service.Query(image, out failure);
        if (found == null)
        {
            log.LogInformation("Recognition query refused: {Reason}", failure);
            return Failure(StatusCodes.Status400BadRequest, failure);
        }

        string origin = request.Scheme + "://" + request.Host + request.PathBase;
        return Results.Json(new
        {
            status = "ok",
            results = found.Select(f => new
            {
                uid = f.Target.Uid,
                name = f.Target.Name,
                physicalWidth = f.Target.PhysicalWidth,
                imageUrl = origin + IMAGE_PATH.Replace("{uid}", f.Target.Uid),
                inliers = f.Inliers,
            }),
        });
    }

    static IResult Image(HttpContext context, string uid, RecognitionService service, SignatureVerifier verifier, ILoggerFactory logs)
    {
        ILogger log = logs.CreateLogger("Recognition");
        HttpRequest request = context.Request;
        string date = request.Headers.Date.ToString();
        string signature = verifier.CheckHeaders(request.Headers.Authorization.ToString(), date, out string failure);
        if (signature == null)
            return Unauthorized(log, context, failure);
        if (!verifier.CheckSignature(signature, request.Method, SignedPath(request), date, ReadOnlySpan<byte>.Empty))
            return Unauthorized(log, context, "signature does not match");

        byte[] image = service.TargetImage(uid, out string contentType);
        return image == null ? Failure(StatusCodes.Status404NotFound, "no such target") : Results.Bytes(image, contentType);
    }

    static string SignedPath(HttpRequest request) => (request.PathBase + request.Path).ToString();

    static IResult Unauthorized(ILogger log, HttpContext context, string reason)
    {
        // The reason and the caller's address only: never the presented signature or a secret.
        log.LogWarning("Recognition request from {Remote} refused: {Reason}", context.Connection.RemoteIpAddress, reason);
        context.Response.Headers.WWWAuthenticate = RequestSignature.SCHEME;
        return Failure(StatusCodes.Status401Unauthorized, "unauthorized");
    }

    static IResult Failure(int status, string message) =>
        Results.Json(new { status = "error", message }, statusCode: status);

    /// <summary>The whole body, or null as soon as it passes the limit.</summary>
    static async Task<byte[]> ReadBounded(Stream body, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The picture: the raw body, or the first file part of a multipart body.</summary>
    static async Task<byte[]> ImageOf(HttpRequest request, byte[] body, CancellationToken cancel)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return body.Length == 0 ? null : body;

        string boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary))
            return null;
        try
        {
            var reader = new MultipartReader(boundary, new MemoryStream(body));
            MultipartSection section;
            while ((section = await reader.ReadNextSectionAsync(cancel)) != null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.IsFileDisposition())
                    continue;
                using var part = new MemoryStream();
                await section.Body.CopyToAsync(part, cancel);
                return part.ToArray();
            }
        }
        catch (IOException)
        {
            // A broken multipart framing is the caller's fault, answered as a bad request.
        }
        return null;
    }
}
