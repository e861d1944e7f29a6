using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The report paths the app posts to, and the summary for the content owner. A body is read
/// whole (at most 16 KiB) and checked before anything is stored, so a bad report leaves no trace.
/// </summary>
internal static class ReportEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/reports/create/", async (HttpRequest request, ReportStore store) =>
        {
            if (!(await ReadBodyAsync(request)).TryGet(out byte[]? body, out IResult? refusal))
                return refusal;
            if (!ReportValidator.TryReadUsage(body, out UsageReport? report, out string? error))
                return BadRequest(error);
            if (!TryReadKey(request, out string? key, out IResult? badKey))
                return badKey;
            return Created(await store.AddUsageAsync(report, body, key));
        });
        app.MapPost("/reports/count/", (HttpRequest request, ReportStore store) => Favourite(request, store, ReportKind.Count));
        app.MapPost("/reports/uncount/", (HttpRequest request, ReportStore store) => Favourite(request, store, ReportKind.Uncount));
        app.MapGet("/reports/summary", async (ReportStore store) =>
        {
            // A database read: off the connection's own thread, which serves other requests meanwhile.
            await Task.Yield();
            return Results.Json(store.Summarize());
        });
    }

    private static async Task<IResult> Favourite(HttpRequest request, ReportStore store, ReportKind kind)
    {
        if (!(await ReadBodyAsync(request)).TryGet(out byte[]? body, out IResult? refusal))
            return refusal;
        if (!ReportValidator.TryReadCollection(body, out int collectionId, out string? error))
            return BadRequest(error);
        if (!TryReadKey(request, out string? key, out IResult? badKey))
            return badKey;
        return Created(await store.AddFavouriteAsync(kind, collectionId, body, key));
    }

    public const string IDEMPOTENCY_KEY_HEADER = "Idempotency-Key";
    private const int MAX_KEY_LENGTH = 100;

    /// <summary>
    /// The sender's optional key for the report, outside the body (whose form is fixed): letters,
    /// digits, "-" and "_", at most 100 of them. A report sent again with a stored key is not counted again.
    /// </summary>
    private static bool TryReadKey(HttpRequest request, out string? key, [NotNullWhen(false)] out IResult? refusal)
    {
        key = null;
        refusal = null;
        StringValues values = request.Headers[IDEMPOTENCY_KEY_HEADER];
        if (values.Count == 0)
            return true;
        string? value = values.Count == 1 ? values[0] : null;
        if (string.IsNullOrEmpty(value) || value.Length > MAX_KEY_LENGTH || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            refusal = BadRequest($"The {IDEMPOTENCY_KEY_HEADER} header is one key of at most {MAX_KEY_LENGTH} letters, digits, '-' or '_'.");
            return false;
        }
        key = value;
        return true;
    }

    private static IResult Created(long id) => Results.Json(new { id }, statusCode: StatusCodes.Status201Created);

    private static IResult BadRequest(string error) => Results.BadRequest(new { error });

    /// <summary>Reads at most the limit plus one byte, so an endless or lying body costs no more than that.</summary>
    private static async Task<BodyRead> ReadBodyAsync(HttpRequest request)
    {
        // Only JSON: a web page can post a form or plain text to this machine without asking
        // first, but not JSON, which a browser sends only after a preflight this server never allows.
        if (!IsJson(request.ContentType))
            return BodyRead.Refused(Results.Json(new { error = "A report is sent as application/json in UTF-8." },
                statusCode: StatusCodes.Status415UnsupportedMediaType));
        if (request.ContentLength > ReportValidator.MAX_BODY_BYTES)
            return BodyRead.Refused(TooLarge());
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReportValidator.MAX_BODY_BYTES + 1);
        try
        {
            int total = 0;
            while (total <= ReportValidator.MAX_BODY_BYTES)
            {
                int read = await request.Body.ReadAsync(buffer.AsMemory(total, ReportValidator.MAX_BODY_BYTES + 1 - total),
                    request.HttpContext.RequestAborted);
                if (read == 0)
                    break;
                total += read;
            }
            if (total > ReportValidator.MAX_BODY_BYTES)
                return BodyRead.Refused(TooLarge());
            if (total == 0)
                return BodyRead.Refused(BadRequest("The body is empty."));
            return BodyRead.Of(buffer[..total]);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            return false;
        // Two charsets leave the text's encoding undecided, whichever of them a reader would take.
        if (type.Parameters.Count(p => p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase)) > 1)
            return false;
        StringSegment charset = HeaderUtilities.RemoveQuotes(type.Charset);
        return charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A report's body as read whole, or the answer refusing it.</summary>
    private readonly struct BodyRead
    {
        private readonly byte[]? m_body;
        private readonly IResult? m_refusal;

        private BodyRead(byte[]? body, IResult? refusal)
        {
            m_body = body;
            m_refusal = refusal;
        }

        public static BodyRead Of(byte[] body) => new(body, null);

        public static BodyRead Refused(IResult refusal) => new(null, refusal);

        public bool TryGet([NotNullWhen(true)] out byte[]? body, [NotNullWhen(false)] out IResult? refusal)
        {
            body = m_body;
            refusal = null;
            if (body != null)
                return true;
            refusal = m_refusal ?? throw new InvalidOperationException("A body read holds either a body or a refusal");
            return false;
        }
    }

    // A body over the limit is a bad body like any other: 400, so the app sees one kind of refusal.
    private static IResult TooLarge() => BadRequest($"A report is at most {ReportValidator.MAX_BODY_BYTES} bytes.");
}
