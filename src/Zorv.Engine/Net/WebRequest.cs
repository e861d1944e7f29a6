using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Net;

/// <summary>
/// One HTTP request. The transfer runs in the background on a shared <see cref="HttpClient"/>; its
/// result is handed to the main thread through <c>world.MainThread</c>, so <see cref="IsDone"/>, the
/// result properties and <see cref="Completed"/> change only there, at step 2 of a frame. A routine
/// can yield the request (it waits while the request is not done). A server that is down or slow
/// never holds up a frame. Dispose aborts a running request.
/// </summary>
public sealed partial class WebRequest : CustomYieldInstruction, IDisposable
{
    private readonly World m_world;
    private readonly DownloadKind m_kind;
    private readonly byte[]? m_body;
    private readonly string? m_contentType;
    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private CancellationTokenSource? m_abort;
    private bool m_sent;
    private bool m_disposed;
    private string? m_text;
    private Func<string, object>? m_readText;
    private System.Net.Http.Headers.MediaTypeHeaderValue? m_responseContentType;

    // Written by the transfer thread, read anywhere.
    private long m_receivedBytes;
    private long m_expectedBytes = -1;
    private int m_headersReceived;

    private enum DownloadKind
    {
        Buffer,
        Texture,
        AudioClip,
        File,
    }

    private WebRequest(string url, string method, DownloadKind kind, byte[]? body, string? contentType, World? world)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        m_world = world ?? World.Current ?? throw new InvalidOperationException("A web request needs a world to report to.");
        Url = url;
        Method = method;
        m_kind = kind;
        m_body = body;
        m_contentType = contentType;
    }

    /// <summary>A GET whose answer is kept as bytes and text.</summary>
    public static WebRequest Get(string url, World? world = null) => new(url, "GET", DownloadKind.Buffer, null, null, world);

    /// <summary>A GET whose answer is decoded into <see cref="Texture"/> by the world's image decoder.</summary>
    public static WebRequest GetTexture(string url, World? world = null) => new(url, "GET", DownloadKind.Texture, null, null, world);

    /// <summary>A GET whose answer (MP3, WAV or OGG) becomes <see cref="AudioClip"/> through the world's audio backend.</summary>
    public static WebRequest GetAudioClip(string url, World? world = null) => new(url, "GET", DownloadKind.AudioClip, null, null, world);

    /// <summary>
    /// A GET whose answer is written to <paramref name="filePath"/> as it arrives, never held in
    /// memory whole. The file is left only when the request succeeds; on any failure (an error
    /// status, a broken transfer, a file that cannot be written) it is deleted, and an error answer
    /// is kept as <see cref="Data"/> instead.
    /// </summary>
    public static WebRequest GetFile(string url, string filePath, World? world = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, "GET", DownloadKind.File, null, null, world) { FilePath = filePath };
    }

    /// <summary>Set when the host could not be reached and the answer came from a stored copy (<see cref="IOfflineCopies"/>).</summary>
    public bool FromOfflineCopy { get; private set; }

    /// <summary>The file a <see cref="GetFile"/> request writes; null for the other kinds.</summary>
    public string? FilePath { get; private init; }

    /// <summary>A POST of a raw body.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, World? world = null) =>
        new(url, "POST", DownloadKind.Buffer, body ?? Array.Empty<byte>(), contentType, world);

    /// <summary>A POST of a text body sent as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType, World? world = null) =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body ?? string.Empty), contentType, world);

    public string Url { get; }
    public string Method { get; }

    /// <summary>The headers set with <see cref="SetRequestHeader"/>, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => m_headers;

    /// <summary>Seconds the whole request may take; 0 (the default) sets no limit beyond <see cref="StallTimeout"/>.</summary>
    public float Timeout { get; set; }

    /// <summary>Seconds without any answer or any new body bytes after which the request fails as timed out.</summary>
    public float StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>The stall time-out given to new requests (30 s unless changed).</summary>
    public static float DefaultStallTimeout { get; set; } = 30f;

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Null on success; otherwise the status line ("HTTP/1.1 404 Not Found") or what went wrong with the
    /// connection ("Cannot connect to destination host", "Request timeout", "Request aborted").
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The body as received (also for error statuses); null until done or when no answer came.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as text, in the answer's character set (UTF-8 unless it names another); made on first read.</summary>
    public string? Text => m_text ??= Data == null ? null : DecodeText(Data, m_responseContentType);

    public Texture2D? Texture { get; private set; }
    public AudioClip? AudioClip { get; private set; }

    /// <summary>What the reader given to <see cref="ReadTextInBackground"/> made of a successful answer's text; null otherwise.</summary>
    public object? Document { get; private set; }

    /// <summary>
    /// Has a successful answer's text read by <paramref name="read"/> in the background, before the
    /// request is done, so a large document is parsed off the frame; the result is <see cref="Document"/>.
    /// An empty answer is not read. A reader that throws makes the request fail with
    /// <see cref="WebRequestResult.DataProcessingError"/>. Only before <see cref="Send"/>, on a GET or POST kept as bytes.
    /// </summary>
    public void ReadTextInBackground(Func<string, object> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (m_sent)
            throw new InvalidOperationException("The reader cannot change once the request was sent.");
        if (m_kind != DownloadKind.Buffer)
            throw new InvalidOperationException("Only an answer kept as bytes has a text to read.");
        m_readText = read;
    }

    /// <summary>Headers of the answer (names in lower case), empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = EmptyHeaders;

    public long DownloadedBytes => Interlocked.Read(ref m_receivedBytes);

    /// <summary>Share of the body received, from its announced length; 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref m_expectedBytes);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)((double)DownloadedBytes / expected), 0f, 1f);
        }
    }

    /// <summary>1 once the body was sent (the server has answered), else 0; 1 for requests without a body.</summary>
    public float UploadProgress => m_body == null || IsDone || Volatile.Read(ref m_headersReceived) == 1 ? 1f : 0f;

    /// <summary>Overall progress: the download share, 1 once done.</summary>
    public float Progress => DownloadProgress;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request is done (also when it failed).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Adds a header to send; only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_sent)
            throw new InvalidOperationException("Headers cannot change once the request was sent.");
        m_headers.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>Starts the transfer and returns the request, so a routine can <c>yield return request.Send()</c>.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_sent)
            return this;
        m_sent = true;
        m_abort = new CancellationTokenSource();

        // The service registry belongs to the main thread: pick the services up here.
        HttpClient client = ClientFor(m_world);
        IImageDecoder? decoder = m_kind == DownloadKind.Texture && m_world.Services.TryGet<IImageDecoder>(out IImageDecoder? d) ? d : null;
        IAudioBackend? audio = m_kind == DownloadKind.AudioClip ? m_world.Services.GetOrDefault<IAudioBackend>(HeadlessAudioBackend.Instance) : null;
        IOfflineCopies? copies = Method == "GET" && m_kind != DownloadKind.File && m_world.Services.TryGet<IOfflineCopies>(out IOfflineCopies? c) ? c : null;
        CancellationToken abort = m_abort.Token;
        s_inFlight.TryAdd(this, 0);
        TransferTask = Task.Run(() => TransferAsync(client, decoder, audio, copies, abort));
        return this;
    }

    /// <summary>
    /// Completes when the background transfer has ended and its result is queued for the main thread
    /// (the next frame applies it). Tests wait on it instead of sleeping.
    /// </summary>
    public Task TransferTask { get; private set; } = Task.CompletedTask;

    /// <summary>Aborts a running request: it ends at once with "Request aborted". Call it on the main thread.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_sent && !IsDone)
        {
            m_abort?.Cancel();
            Finish(new Outcome { Result = WebRequestResult.ConnectionError, Error = ABORTED });
        }
        m_abort?.Dispose();
    }

    public override string ToString() => $"{Method} {Url}";

    // Runs on the main thread.
    private void Finish(Outcome outcome)
    {
        if (IsDone)
        {
            // Aborted before the transfer ended: what it decoded is nobody's.
            outcome.Sound?.Dispose();
            return;
        }
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        Data = outcome.Data;
        m_responseContentType = outcome.ContentType;
        Texture = outcome.Texture;
        if (outcome.Text != null)
            m_text = outcome.Text;
        Document = outcome.Document;
        FromOfflineCopy = outcome.FromCopy;
        if (FromOfflineCopy)
            Log.Info($"Web request -> {Url} could not be reached; answered from its stored copy");
        ResponseHeaders = outcome.Headers ?? EmptyHeaders;
        if (m_kind == DownloadKind.AudioClip && outcome.Result == WebRequestResult.Success)
            MakeAudioClip(outcome.Audio, outcome.Sound);
        else
            outcome.Sound?.Dispose();
        IsDone = true;

        Action<WebRequest>? completed = Completed;
        if (completed == null)
            return;
        try
        {
            completed(this);
        }
        catch (Exception e)
        {
            Log.Error($"WebRequest -> completion handler of {this} failed", e);
        }
    }

    // The sound is decoded in the background (PrepareClip); only the clip is made here, since sound
    // devices are tied to the main thread.
    private void MakeAudioClip(IAudioBackend? audio, PreparedClip? prepared)
    {
        AudioClip = audio?.CreateClip(prepared);
        if (AudioClip == null)
        {
            Result = WebRequestResult.DataProcessingError;
            Error = "Cannot decode the sound";
        }
    }

    private string NameForLog()
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
        {
            string last = uri.Segments.Length > 0 ? uri.Segments[^1] : string.Empty;
            return string.IsNullOrEmpty(last) || last == "/" ? uri.Host : Uri.UnescapeDataString(last);
        }
        return Url;
    }
}
