/*
 * Talks to the recognition service over HTTP, turning a JPEG into a list of targets and a target's
 * address into image bytes. Both public calls build a request, sign it with the credentials and
 * the clock's time, and pass it to SendAsync, which enforces a size limit while reading; a query's
 * answer then goes through ParseAnswer. Bad statuses, connection failures, oversized bodies and
 * malformed answers reach the caller as CloudRecognitionException. The fields are set once in the
 * constructor, so calls share no changing state of this class.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Zorv.Tracking.Cloud;

/// <summary>
/// The recognition service's protocol, client side: a signed JPEG query that answers the
/// recognised targets, and the signed download of a target image. Safe to call from any thread.
/// </summary>
public sealed class CloudRecognitionClient : IDisposable
{
    /// <summary>
    /// Has no leading slash on purpose: with one, resolving it would discard any path in the
    /// service address. A base path of /api/ gives /api/cloud/v1/query.
    /// </summary>
    public const string QUERY_PATH = "cloud/v1/query";
    const int MAX_ANSWER_BYTES = 1024 * 1024;
    const int MAX_IMAGE_BYTES = 16 * 1024 * 1024;

    readonly HttpClient m_http;
    readonly Uri m_service;
    readonly CloudCredentials m_credentials;
    readonly TimeProvider m_clock;

    public CloudRecognitionClient(Uri serviceAddress, CloudCredentials credentials, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        // A trailing slash makes the service address a base that relative paths extend.
        m_service = serviceAddress.AbsoluteUri.EndsWith('/') ? serviceAddress : new Uri(serviceAddress.AbsoluteUri + "/");
        m_credentials = credentials;
        m_clock = clock ?? TimeProvider.System;
        // A handler passed in stays the caller's to dispose; only one made here goes with the
        // client.
        m_http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // A hung service holds the one query allowed at a time; give up soon and ask again.
        m_http.Timeout = TimeSpan.FromSeconds(5);
    }

    public async Task<IReadOnlyList<CloudTargetResult>> QueryAsync(byte[] jpeg, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(m_service, QUERY_PATH));
        request.Content = new ByteArrayContent(jpeg);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        CloudRequestSigner.Sign(request, m_credentials, m_clock.GetUtcNow(), jpeg);

        byte[] answer = await SendAsync(request, MAX_ANSWER_BYTES, cancel).ConfigureAwait(false);
        return ParseAnswer(answer);
    }

    /// <summary>Downloads a target image named by an answer. Only addresses of the service
    /// itself are fetched: the request carries a signature made with our secret.</summary>
    public async Task<byte[]> DownloadImageAsync(Uri imageUrl, CancellationToken cancel = default)
    {
        // Checked before the request exists, so nothing is signed or sent for a refused address.
        if (!IsOnService(imageUrl))
            throw new CloudRecognitionException("target image address is not on the recognition service: " + imageUrl);
        using var request = new HttpRequestMessage(HttpMethod.Get, imageUrl);
        CloudRequestSigner.Sign(request, m_credentials, m_clock.GetUtcNow(), ReadOnlySpan<byte>.Empty);
        return await SendAsync(request, MAX_IMAGE_BYTES, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares scheme, host and port but not the path, so another port or http in place of https
    /// is refused. The absolute check comes first because a relative address has no server to
    /// compare.
    /// </summary>
    bool IsOnService(Uri address) =>
        address.IsAbsoluteUri && Uri.Compare(address, m_service, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>
    /// Returns the body only if it is at most limit bytes long. Asking for the headers first keeps
    /// HttpClient from buffering the body before the checks below have run.
    /// </summary>
    async Task<byte[]> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancel)
    {
        try
        {
            using HttpResponseMessage response = await m_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new CloudRecognitionException($"recognition service answered {(int)response.StatusCode} {response.ReasonPhrase}");
            // An answer without a Content-Length gives null, which compares as false here, so the
            // loop below has to count as well.
            if (response.Content.Headers.ContentLength > limit)
                throw new CloudRecognitionException("recognition service answer too large");
            await using Stream body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                // Tested before writing, so the buffer never grows past the limit; a body of
                // exactly the limit passes. With 1,000,000 bytes held and a limit of 1,048,576, a
                // chunk of 81,920 is refused.
                if (buffer.Length + read > limit)
                    throw new CloudRecognitionException("recognition service answer too large");
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its timeout as TaskCanceledException, hence that type in the
            // filter. The exceptions thrown above for status and size are not in it and keep their
            // own messages.
            throw new CloudRecognitionException("recognition service unreachable: " + e.Message, e);
        }
    }

    IReadOnlyList<CloudTargetResult> ParseAnswer(byte[] answer)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(answer);
            if (!doc.RootElement.TryGetProperty("results", out JsonElement results) || results.ValueKind != JsonValueKind.Array)
                throw new CloudRecognitionException("recognition answer has no list of results");
            var targets = new List<CloudTargetResult>();
            foreach (JsonElement r in results.EnumerateArray())
            {
                string? uid = r.GetProperty("uid").GetString();
                string? name = r.GetProperty("name").GetString();
                float width = r.GetProperty("physicalWidth").GetSingle();
                string? image = r.GetProperty("imageUrl").GetString();
                // One bad entry rejects the whole answer, so callers never get a partial list. The
                // negated comparison also catches NaN, and the finite check catches a number too
                // large for a float, such as 1e40, which reads as infinity. A relative image path
                // is resolved against the service address, while an absolute one is kept as it is
                // and checked only at download.
                if (string.IsNullOrEmpty(uid) || name == null || !(width > 0) || !float.IsFinite(width)
                    || !Uri.TryCreate(m_service, image, out Uri? imageUrl))
                    throw new CloudRecognitionException("recognition answer has an unusable result");
                targets.Add(new CloudTargetResult(uid, name, width, imageUrl));
            }
            return targets;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong JSON type and text that is not JSON at all
            // end up here, so callers need to handle just one exception type.
            throw new CloudRecognitionException("recognition answer is not valid: " + e.Message, e);
        }
    }

    public void Dispose() => m_http.Dispose();
}
