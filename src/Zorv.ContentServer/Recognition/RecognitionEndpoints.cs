using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// HTTP face of the recognition service: "POST /cloud/v1/query" takes a JPEG (raw body or one
/// multipart file part) and answers the recognised targets; "GET /cloud/v1/targets/{uid}/image"
/// serves a target image. Both need a valid signature (<see cref="RequestSignature"/>) that was
/// not used before.
/// </summary>
public static class RecognitionEndpoints
{
    public const string QUERY_PATH = "/cloud/v1/query";
    public const string IMAGE_PATH = "/cloud/v1/targets/{uid}/image";

    /// <summary>Room for the multipart framing around a picture of the largest allowed size.</summary>
    const int MAX_BODY_BYTES = QueryImage.MAX_BYTES + 64 * 1024;

    /// <summary>Queries answered at once: one a core, as each takes its share of the cores (see
    /// <see cref="RecognitionService.Query"/>); more would only hold more decoded pictures.</summary>
    static readonly SemaphoreSlim s_decoding = new(Math.Max(2, Environment.ProcessorCount));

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
        (byte[] body, IResult? refusal) = await ReadSigned(context, verifier, log, MAX_BODY_BYTES);
        if (refusal != null)
            return refusal;

        (byte[] image, refusal) = await ImageOf(request, body, context.RequestAborted);
        if (refusal != null)
            return refusal;
        if (image.Length > QueryImage.MAX_BYTES)
            return Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB");

        IReadOnlyList<RecognisedTarget> found;
        // Decoding and feature search take memory and cores; a burst of queries waits its turn
        // rather than holding many decoded pictures at once.
        await s_decoding.WaitAsync(context.RequestAborted);
        // Decoding and search take milliseconds of CPU: not on the thread that reads the connections.
        await Task.Yield();
        try
        {
            IReadOnlyList<RecognisedTarget>? answer = service.Query(image, out string? failure);
            if (answer == null)
            {
                string reason = failure ?? throw new InvalidOperationException("A query picture was refused without a reason.");
                log.LogInformation("Recognition query refused: {Reason}", reason);
                return Failure(StatusCodes.Status400BadRequest, reason);
            }
            found = answer;
        }
        finally
        {
            s_decoding.Release();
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

    static async Task<IResult> Image(HttpContext context, string uid, RecognitionService service, SignatureVerifier verifier, ILoggerFactory logs)
    {
        (_, IResult? refusal) = await ReadSigned(context, verifier, logs.CreateLogger("Recognition"), maxBody: 0);
        if (refusal != null)
            return refusal;
        byte[]? image = service.TargetImage(uid, out string? contentType);
        return image == null ? Failure(StatusCodes.Status404NotFound, "no such target") : Results.Bytes(image, contentType);
    }

    /// <summary>
    /// The one signature check of every recognition request: the headers first, before a body is
    /// read at all, then the signature over method, path and query, date and the body (at most
    /// <paramref name="maxBody"/> bytes; none is read when it is 0). Returns the body, or an empty one and the refusal.
    /// </summary>
    static async Task<(byte[] Body, IResult? Refusal)> ReadSigned(HttpContext context, SignatureVerifier verifier, ILogger log, int maxBody)
    {
        HttpRequest request = context.Request;
        string date = request.Headers.Date.ToString();
        string? signature = verifier.CheckHeaders(request.Headers.Authorization.ToString(), date, out string? failure);
        if (signature == null)
            return Refused(Unauthorized(log, context, failure ?? throw new InvalidOperationException("Signed headers were refused without a reason.")));

        byte[] body = Array.Empty<byte>();
        if (maxBody > 0)
        {
            if (request.ContentLength > maxBody)
                return Refused(Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB"));
            byte[]? bounded = await ReadBounded(request.Body, maxBody, context.RequestAborted);
            if (bounded == null)
                return Refused(Failure(StatusCodes.Status413PayloadTooLarge, "image larger than 2 MiB"));
            body = bounded;
        }
        return verifier.CheckSignature(signature, request.Method, SignedTarget(context), date, body) switch
        {
            SignatureVerifier.Verdict.Valid => (body, null),
            SignatureVerifier.Verdict.Replayed => Refused(Unauthorized(log, context, "signature already used")),
            SignatureVerifier.Verdict.Busy => Refused(Busy(log, context)),
            _ => Refused(Unauthorized(log, context, "signature does not match")),
        };
    }

    /// <summary>The path with its query exactly as the request line carried them: a query added to a signed request breaks its signature.</summary>
    static string SignedTarget(HttpContext context) => context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;

    static IResult Busy(ILogger log, HttpContext context)
    {
        log.LogWarning("Recognition request from {Remote} refused: too many signed requests within the date window", context.Connection.RemoteIpAddress);
        context.Response.Headers.RetryAfter = "60";
        return Failure(StatusCodes.Status503ServiceUnavailable, "busy");
    }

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
    static async Task<byte[]?> ReadBounded(Stream body, int limit, CancellationToken cancel)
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

    /// <summary>
    /// The picture: the body sent as image/jpeg, or the first image/jpeg file part of a multipart
    /// body. Any other kind of body is refused with 415 before the decoder sees it.
    /// </summary>
    static async Task<(byte[] Image, IResult? Refusal)> ImageOf(HttpRequest request, byte[] body, CancellationToken cancel)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type))
            return Refused(NotAJpeg());
        if (IsJpeg(type))
            return body.Length == 0 ? Refused(Failure(StatusCodes.Status400BadRequest, "no image in the request")) : (body, null);
        if (!type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Refused(NotAJpeg());

        string? boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary))
            return Refused(Failure(StatusCodes.Status400BadRequest, "multipart body without a boundary"));
        try
        {
            var reader = new MultipartReader(boundary, new MemoryStream(body));
            MultipartSection? section;
            while ((section = await reader.ReadNextSectionAsync(cancel)) != null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.IsFileDisposition()
                    || !MediaTypeHeaderValue.TryParse(section.ContentType, out MediaTypeHeaderValue? partType) || !IsJpeg(partType))
                    continue;
                using var part = new MemoryStream();
                await section.Body.CopyToAsync(part, cancel);
                return part.Length == 0 ? Refused(Failure(StatusCodes.Status400BadRequest, "no image in the request")) : (part.ToArray(), null);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A broken multipart framing, or a boundary the body never uses (the reader then takes
            // the whole body for one endless part header), is the caller's fault: a bad request.
            return Refused(Failure(StatusCodes.Status400BadRequest, "broken multipart body"));
        }
        return Refused(NotAJpeg());
    }

    /// <summary>A refused request: no body or picture, and the answer that says why.</summary>
    static (byte[], IResult?) Refused(IResult refusal) => (Array.Empty<byte>(), refusal);

    static bool IsJpeg(MediaTypeHeaderValue type) => type.MediaType.Equals("image/jpeg", StringComparison.OrdinalIgnoreCase);

    static IResult NotAJpeg() =>
        Failure(StatusCodes.Status415UnsupportedMediaType, "send the picture as image/jpeg, or as an image/jpeg part of multipart/form-data");
}
