/*
 * Carries one web request over HTTP on a pool thread and gives its result to the main thread.
 * TransferAsync drives it: ExchangeAsync builds and sends the message, then reads the body into
 * memory or streams it to a file. Failures become an Outcome with a result kind and a text; a
 * connection failure may be replaced by a copy stored on the device. Text reading and sound
 * preparation follow, only on success, and a single posted action hands the Outcome to Finish. The
 * byte counters are written with interlocked calls because progress changes while the transfer
 * runs.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zorv.Engine.Media;

namespace Zorv.Engine.Net;

public sealed partial class WebRequest
{
    private const string ABORTED = "Request aborted";
    private const string TIMED_OUT = "Request timeout";
    private const string CANNOT_CONNECT = "Cannot connect to destination host";
    private const int READ_BUFFER_SIZE = 81920;
    // A larger announced length is not trusted for the first allocation; the buffer grows as bytes come.
    private const long MAX_PREALLOCATED_BYTES = 64L * 1024 * 1024;

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    /// <summary>
    /// Filled by the transfer alone and handed over once complete, so its fields need no locking.
    /// ResponseCode stays 0 and Headers null when no answer came and no copy was found.
    /// </summary>
    private sealed class Outcome
    {
        public WebRequestResult Result;
        public string? Error;
        public long ResponseCode;
        /// <summary>
        /// The whole body, also of an error answer; null when the body went to a file or the
        /// exchange failed.
        /// </summary>
        public byte[]? Data;
        public MediaTypeHeaderValue? ContentType;
        public Texture2D? Texture;
        public IReadOnlyDictionary<string, string>? Headers;
        public bool FromCopy;
        public string? Text;
        public object? Document;
        public IAudioBackend? Audio;
        /// <summary>
        /// Null on an otherwise successful outcome when the audio backend could not read the bytes.
        /// </summary>
        public PreparedClip? Sound;
    }

    // Runs on a pool thread; everything it learns goes back to the main thread in one posted action.
    private async Task TransferAsync(HttpClient client, IImageDecoder? decoder, IAudioBackend? audio, IOfflineCopies? copies, CancellationToken abort)
    {
        Outcome outcome;
        using var stall = new CancellationTokenSource();
        using var overall = new CancellationTokenSource();
        // Three causes can end the exchange: the caller's abort, silence longer than the stall
        // limit, and the overall limit. Linking them gives the I/O calls one token, while the
        // separate sources let the stall timer be restarted on its own.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token, overall.Token);
        try
        {
            // Zero or less means no overall limit. The limit covers the exchange only; decoding
            // text or sound afterwards does not observe it.
            if (Timeout > 0f)
                overall.CancelAfter(TimeSpan.FromSeconds(Timeout));
            // This first arming covers connecting and waiting for the headers; later ones follow
            // each sign of life.
            ResetStall(stall);
            outcome = await ExchangeAsync(client, decoder, stall, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The linked token does not tell who cancelled, so the caller's token is asked. An
            // abort wins when a limit ran out as well.
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = abort.IsCancellationRequested ? ABORTED : TIMED_OUT };
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = ConnectionErrorText(e) };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = e.Message };
        }

        // Only a host that cannot be reached falls back; an answer, even an error, is the host's word.
        if (outcome.Result == WebRequestResult.ConnectionError && copies != null && !abort.IsCancellationRequested)
            outcome = ReadCopy(copies, decoder) ?? outcome;
        // Runs before the sound step because a failing reader turns Success into
        // DataProcessingError, which then skips the sound. A stored copy passes through here like
        // a live answer.
        if (m_readText != null && outcome.Result == WebRequestResult.Success)
            ReadDocument(outcome);
        if (audio != null && outcome.Result == WebRequestResult.Success)
        {
            // Decoding a sound takes longer than a frame: here, not when the main thread takes the result.
            outcome.Audio = audio;
            outcome.Sound = audio.PrepareClip(outcome.Data ?? Array.Empty<byte>(), NameForLog());
        }

        // Post before leaving the in-flight set: WhenIdle looks only at that set, so a request it
        // no longer finds there must already have queued its result. Swapping the two lines would
        // let WhenIdle complete too early.
        m_world.MainThread.Post(() => Finish(outcome));
        s_inFlight.TryRemove(this, out _);
    }

    /// <summary>
    /// Errors of the connection leave as exceptions for TransferAsync to translate; an answer that
    /// did arrive, whatever its status, comes back as an Outcome. SendAsync returns after the
    /// headers, so the body is read by loops here that count bytes and restart the stall timer.
    /// </summary>
    private async Task<Outcome> ExchangeAsync(HttpClient client, IImageDecoder? decoder, CancellationTokenSource stall, CancellationToken cancel)
    {
        using HttpRequestMessage message = BuildMessage();
        using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        Volatile.Write(ref m_headersReceived, 1);
        ResetStall(stall);

        long? length = response.Content.Headers.ContentLength;
        // -1 marks an unannounced length, which keeps it apart from an announced empty body of 0.
        Interlocked.Exchange(ref m_expectedBytes, length ?? -1);
        int code = (int)response.StatusCode;
        // An error answer to a file download is read into memory instead: a 404 page lands in Data
        // and the target file is not touched.
        if (m_kind == DownloadKind.File && code < 400)
            return await WriteBodyToFileAsync(response, stall, cancel).ConfigureAwait(false);
        byte[] data = await ReadBodyAsync(response.Content, length, stall, cancel).ConfigureAwait(false);

        var outcome = new Outcome
        {
            ResponseCode = code,
            Data = data,
            ContentType = response.Content.Headers.ContentType,
            Headers = CollectHeaders(response),
        };
        if (code >= 400)
        {
            outcome.Result = WebRequestResult.ProtocolError;
            outcome.Error = StatusLine(response);
            return outcome;
        }
        outcome.Result = WebRequestResult.Success;
        if (m_kind == DownloadKind.Texture)
        {
            // The decoder is safe on any thread; a large picture is decoded off the frame.
            if (decoder == null)
            {
                outcome.Result = WebRequestResult.DataProcessingError;
                outcome.Error = "No image decoder is registered to decode the image";
            }
            else
            {
                outcome.Texture = decoder.DecodeImage(data, NameForLog());
                if (outcome.Texture == null)
                {
                    outcome.Result = WebRequestResult.DataProcessingError;
                    outcome.Error = "Cannot decode the image";
                }
            }
        }
        return outcome;
    }

    /// <summary>
    /// Turns the body into text and passes it to the request's reader. An empty body skips the
    /// reader and stays a success with a null Document.
    /// </summary>
    private void ReadDocument(Outcome outcome)
    {
        string text = DecodeText(outcome.Data, outcome.ContentType);
        outcome.Text = text;
        Func<string, object>? read = m_readText;
        if (read == null || text.Length == 0)
            return;
        try
        {
            outcome.Document = read(text);
        }
        catch (Exception e)
        {
            // The reader is the caller's code: whatever it throws is this request's failure, not the pool thread's.
            outcome.Result = WebRequestResult.DataProcessingError;
            outcome.Error = "Cannot read the answer: " + e.Message;
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        string? contentType = m_contentType;
        foreach (KeyValuePair<string, string> header in m_headers)
        {
            // HttpClient treats Content-Type as a header of the body and refuses it among the
            // request headers, so it is set aside here. A value given as a header overrides
            // m_contentType, and without a body neither is sent.
            if (string.Equals(header.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
                contentType = header.Value;
            else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                throw new InvalidOperationException($"The header \"{header.Key}\" cannot be set on a request");
        }
        if (m_body != null)
        {
            message.Content = new ByteArrayContent(m_body);
            if (!string.IsNullOrEmpty(contentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return message;
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length, CancellationTokenSource stall, CancellationToken cancel)
    {
        await using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // An announced 200 MB reserves 64 MB at first; an unknown or zero length reserves nothing.
        int capacity = length is > 0 ? (int)Math.Min(length.Value, MAX_PREALLOCATED_BYTES) : 0;
        using var body = new MemoryStream(capacity);
        // Pooled: many transfers at once would otherwise each leave a large buffer to the collector.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(READ_BUFFER_SIZE);
        try
        {
            while (true)
            {
                // Rent may return a longer array than asked for, so the slice keeps a read at
                // READ_BUFFER_SIZE at most.
                int read = await stream.ReadAsync(buffer.AsMemory(0, READ_BUFFER_SIZE), cancel).ConfigureAwait(false);
                if (read == 0)
                    break;
                body.Write(buffer, 0, read);
                Interlocked.Add(ref m_receivedBytes, read);
                ResetStall(stall);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return body.ToArray();
    }

    /// <summary>
    /// Returns null when there is no usable copy, and the caller then keeps the original connection
    /// error. A found copy poses as a 200 answer, with FromCopy telling them apart.
    /// </summary>
    private Outcome? ReadCopy(IOfflineCopies copies, IImageDecoder? decoder)
    {
        string path;
        byte[] data;
        try
        {
            path = copies.FindCopy(Url);
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var outcome = new Outcome { Result = WebRequestResult.Success, ResponseCode = 200, Data = data, FromCopy = true, Headers = EmptyHeaders };
        if (m_kind == DownloadKind.Texture)
        {
            // Without a decoder, or with a picture it cannot read, the copy counts as not found.
            outcome.Texture = decoder?.DecodeImage(data, NameForLog());
            if (outcome.Texture == null)
                return null;
        }
        return outcome;
    }

    // Streams the answer into the request's file; whatever stops the writing removes the partial file.
    private async Task<Outcome> WriteBodyToFileAsync(HttpResponseMessage response, CancellationTokenSource stall, CancellationToken cancel)
    {
        var outcome = new Outcome
        {
            ResponseCode = (int)response.StatusCode,
            ContentType = response.Content.Headers.ContentType,
            Headers = CollectHeaders(response),
            Result = WebRequestResult.Success,
        };
        bool complete = false;
        // Thrown before the try block, so a missing path creates and deletes nothing.
        string path = FilePath ?? throw new InvalidOperationException("A download to a file needs the file's path");
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            await using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            // Written in whole read-sized chunks, so the file needs no buffer of its own; the read buffer is pooled.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(READ_BUFFER_SIZE);
            try
            {
                // Create empties a file already at this path, so a transfer that breaks off later
                // leaves neither the old content nor the new.
                await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
                while (true)
                {
                    int read = await stream.ReadAsync(buffer.AsMemory(0, READ_BUFFER_SIZE), cancel).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    Interlocked.Add(ref m_receivedBytes, read);
                    ResetStall(stall);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            // Reached only after the file has been closed, so an error while closing also counts
            // as incomplete.
            complete = true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException && !IsTransferError(e))
        {
            // Disk trouble is a processing error and so does not fall back to a stored copy.
            // Connection errors and cancellation pass this catch and are translated by
            // TransferAsync; the finally block still removes the partial file.
            outcome.Result = WebRequestResult.DataProcessingError;
            outcome.Error = "Cannot write the file: " + e.Message;
        }
        finally
        {
            if (!complete)
                TryDelete(path);
        }
        return outcome;
    }

    // An IOException raised by the connection (reset, closed early) is a transfer failure, not a disk one.
    private static bool IsTransferError(Exception e) => e is HttpIOException || e.InnerException is System.Net.Sockets.SocketException;

    /// <summary>
    /// Runs inside a finally block, where an exception of its own would replace the one already on
    /// its way.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done for a file that cannot even be deleted.
        }
    }

    /// <summary>
    /// CancelAfter restarts the countdown. With a StallTimeout of 10, a download may last for
    /// minutes as long as no gap between reads reaches 10 seconds. Zero or less sets no limit.
    /// </summary>
    private void ResetStall(CancellationTokenSource stall)
    {
        if (StallTimeout > 0f)
            stall.CancelAfter(TimeSpan.FromSeconds(StallTimeout));
    }

    private static string DecodeText(byte[]? data, MediaTypeHeaderValue? contentType)
    {
        if (data == null || data.Length == 0)
            return string.Empty;
        Encoding encoding = Encoding.UTF8;
        // The charset may arrive in quotes, as in "utf-8", and GetEncoding does not accept those.
        string? charset = contentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                encoding = Encoding.UTF8;
            }
        }
        ReadOnlySpan<byte> bytes = data;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        // GetString would keep a byte order mark as an invisible first character, which can upset
        // a parser. For UTF-8 the three bytes EF BB BF are cut off.
        if (!preamble.IsEmpty && bytes.StartsWith(preamble))
            bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
    }

    /// <summary>
    /// Merges answer and body headers under lower-case names. Repeated values are joined with a
    /// comma, and a body header replaces an answer header of the same name.
    /// </summary>
    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
            headers[header.Key.ToLowerInvariant()] = string.Join(", ", header.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
            headers[header.Key.ToLowerInvariant()] = string.Join(", ", header.Value);
        return headers;
    }

    /// <summary>"HTTP/1.1 404 Not Found", with the standard reason when the server sent none.</summary>
    private static string StatusLine(HttpResponseMessage response)
    {
        string reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? StandardReason(response.StatusCode) : response.ReasonPhrase;
        // A code with no known reason would leave a space at the end, which TrimEnd removes:
        // "HTTP/1.1 599".
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    // HttpStatusCode names are the reason phrases in Pascal case: NotFound → Not Found.
    private static string StandardReason(HttpStatusCode code)
    {
        // ToString on an undefined code gives its digits, which would print the number twice in
        // the status line.
        string name = Enum.IsDefined(code) ? code.ToString() : string.Empty;
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows a character that is not one: BadGateway
            // becomes "Bad Gateway", while OK stays whole.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                text.Append(' ');
            text.Append(name[i]);
        }
        return text.ToString();
    }

    private static string ConnectionErrorText(HttpRequestException e)
    {
        // The inner exception usually names the actual cause, such as a refused connection, so its
        // message is preferred.
        string detail = e.InnerException?.Message ?? e.Message;
        return string.IsNullOrEmpty(detail) ? CANNOT_CONNECT : $"{CANNOT_CONNECT} ({detail})";
    }
}
