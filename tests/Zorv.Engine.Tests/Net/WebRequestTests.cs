/*
 * Exercises web requests from sending to result against a fake message handler, covering text,
 * posted bodies, textures, sounds, progress, timeouts and aborts. A test registers the handler,
 * and an image decoder where it needs one, with the world before it sends. The transfer then runs
 * in the background, and Settle waits for it and steps the world once, which is when the request
 * becomes done. Dispose is the exception, as it ends a request at once without a step. Tests that
 * need a transfer held half-way use a gate or an event rather than a sleep.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using WebRequest = Zorv.Engine.Net.WebRequest;

namespace Zorv.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Limits the wait for a transfer that hangs; it does not slow down a test that passes.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly World m_world = new World();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Set takes its type from the parameter, so each fake is registered as HttpMessageHandler.
    /// </summary>
    private void Use(HttpMessageHandler handler) => m_world.Services.Set(handler);

    // The transfer ends in the background; its result lands on the main thread at the next frame.
    private void Settle(WebRequest request)
    {
        WaitFor(request.TransferTask);
        // The transfer is over, but the request must not say so before a frame delivers it. A
        // caller therefore must not step the world between the end of the transfer and this check.
        Assert.False(request.IsDone);
        m_world.Step(0.016f);
        Assert.True(request.IsDone);
    }

    // Frames step on the test's own thread, which must stay the main thread; so the transfer,
    // running on the thread pool, is waited for rather than awaited.
    private static void WaitFor(Task transfer) => Assert.True(transfer.Wait(Patience), "the transfer did not end");

    [Fact]
    public void Get_success_is_delivered_on_the_main_thread_at_the_next_frame()
    {
        // The á takes two bytes in UTF-8, so the answer has 3 characters but 4 bytes, and Text and
        // Data are checked separately.
        Use(FakeHttpHandler.Respond(HttpStatusCode.OK, "olá"));
        WebRequest request = WebRequest.Get("http://content.test/api/markers?format=json");
        int completions = 0;
        // No managed thread has the id -1, so the comparison at the end also fails if Completed is
        // never raised.
        int completionThread = -1;
        request.Completed += _ => { completions++; completionThread = Environment.CurrentManagedThreadId; };

        request.Send();
        Settle(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("olá", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("olá"), request.Data);
        Assert.Equal(1f, request.Progress);
        Assert.False(request.KeepWaiting);
        Assert.Equal(1, completions);
        Assert.Equal(Environment.CurrentManagedThreadId, completionThread);
    }

    /// <summary>
    /// A null reason yields the standard phrase of the code, while Kaput shows that a phrase sent
    /// by the server is used as it is.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, null, "HTTP/1.1 404 Not Found")]
    [InlineData(HttpStatusCode.InternalServerError, "Kaput", "HTTP/1.1 500 Kaput")]
    [InlineData(HttpStatusCode.ServiceUnavailable, null, "HTTP/1.1 503 Service Unavailable")]
    public void Error_status_is_a_protocol_error_with_the_status_line(HttpStatusCode code, string reason, string expected)
    {
        Use(FakeHttpHandler.Respond(code, "{\"detail\":\"gone\"}", reason));
        WebRequest request = WebRequest.Get("http://content.test/api/marker/none").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal((long)code, request.ResponseCode);
        Assert.Equal(expected, request.Error);
        // The body stays readable beside the error, so a caller can get details the status line
        // lacks.
        Assert.Equal("{\"detail\":\"gone\"}", request.Text);
    }

    [Fact]
    public void Connection_failure_has_no_status_and_says_it_could_not_connect()
    {
        Use(FakeHttpHandler.Fail(new HttpRequestException("Connection refused (content.test:80)",
            new SocketException((int)SocketError.ConnectionRefused))));
        WebRequest request = WebRequest.GetTexture("http://content.test/media/a.png").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Null(request.Texture);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Download_progress_follows_the_announced_length()
    {
        var body = new GatedStream(new byte[100], firstPart: 40);
        Use(new FakeHttpHandler((_, _) =>
        {
            var content = new StreamContent(body);
            // The length is announced by hand because StreamContent cannot work it out from a
            // stream that does not seek, and progress is measured against it.
            content.Headers.ContentLength = 100;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }));
        WebRequest request = WebRequest.Get("http://content.test/media/video.mp4").Send();

        // The reader asks for more only after it was given the first 40 bytes, so from here the
        // progress is 40 / 100 = 0.4 for as long as the gate is shut.
        Assert.True(body.ReaderWaiting.Wait(Patience));
        m_world.Step(0.016f);
        // A step during the transfer must return and leave the request unfinished.
        Assert.False(request.IsDone);
        Assert.Equal(0.4f, request.DownloadProgress, 3);
        Assert.Equal(0.4f, request.Progress, 3);
        Assert.Equal(40, request.DownloadedBytes);

        body.Release();
        Settle(request);
        Assert.Equal(100, request.Data.Length);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Post_sends_the_raw_body_and_headers()
    {
        var handler = FakeHttpHandler.Respond(HttpStatusCode.Created, "");
        Use(handler);
        WebRequest request = WebRequest.Post("http://content.test/reports/count/", "{\"collection_id\":12}", "application/json");
        // Added before Send, so that it goes out with the request.
        request.SetRequestHeader("X-Edition", "zorv");

        request.Send();
        Settle(request);

        Assert.Equal(HttpMethod.Post, handler.LastRequest.Method);
        Assert.Equal("http://content.test/reports/count/", handler.LastRequest.RequestUri.ToString());
        Assert.Equal("{\"collection_id\":12}", Encoding.UTF8.GetString(handler.LastBody));
        // The media type belongs to the content's headers, whereas X-Edition is looked for among
        // those of the request.
        Assert.Equal("application/json", handler.LastRequest.Content.Headers.ContentType.MediaType);
        Assert.Equal(new[] { "zorv" }, handler.LastRequest.Headers.GetValues("X-Edition"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        // 201 counts as a success just as 200 does.
        Assert.Equal(201, request.ResponseCode);
    }

    [Fact]
    public void A_hanging_server_never_holds_up_a_frame_and_dispose_aborts()
    {
        bool sawCancel = false;
        var started = new ManualResetEventSlim(false);
        Use(new FakeHttpHandler(async (_, cancel) =>
        {
            started.Set();
            try
            {
                // Ends by cancellation alone, so the fake server stays silent until the request is
                // disposed.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // Written on the transfer's thread; the test reads it after waiting for the
                // transfer task, so the write is sure to be visible.
                sawCancel = true;
                throw;
            }
            // Not reached, since the delay can only end by throwing; the compiler still wants a
            // result on this path.
            return null;
        }));
        WebRequest request = WebRequest.Get("http://content.test/slow").Send();
        Assert.True(started.Wait(Patience));

        // This returns although the server has not answered, which is the point of the test: a
        // frame does not wait for a transfer.
        m_world.Step(0.016f);
        Assert.True(request.KeepWaiting);

        request.Dispose();
        // Dispose finishes the request itself, before the cancelled transfer has wound up and
        // without a step.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        // Wait would throw if the task had failed or been cancelled, so the abort has to be
        // handled inside the transfer.
        WaitFor(request.TransferTask);
        Assert.True(sawCancel);
        // A late result of the aborted transfer must not replace the error that Dispose set.
        m_world.Step(0.016f);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_stalled_answer_times_out_as_a_connection_error()
    {
        Use(new FakeHttpHandler(async (_, cancel) =>
        {
            await Task.Delay(Timeout.Infinite, cancel);
            return null;
        }));
        WebRequest request = WebRequest.Get("http://content.test/slow");
        // Set before sending and far below Patience, so the request gives up by itself before the
        // test does.
        request.StallTimeout = 0.05f;

        request.Send();
        Settle(request);

        // The timeout cancels the same token that Dispose does, but is told apart by its own
        // message and counts as a connection error.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Text_follows_the_answers_character_set()
    {
        Use(new FakeHttpHandler((_, _) =>
        {
            // In Latin-1 each of the four letters is one byte, and the bytes of ç and ã in a row
            // are not valid UTF-8. Text can therefore come out right only if the charset given
            // below is followed.
            var content = new ByteArrayContent(Encoding.Latin1.GetBytes("ação"));
            content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "iso-8859-1" };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }));
        WebRequest request = WebRequest.Get("http://content.test/latin").Send();

        Settle(request);

        Assert.Equal("ação", request.Text);
    }

    /// <summary>
    /// The four cases are a readable answer, an empty one, one the reader cannot parse, and an
    /// error status. An empty answer succeeds with a null document and without the reader being
    /// run; the 404 is not read either, though its body would parse as 7.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "7", WebRequestResult.Success, 7, null)]
    [InlineData(HttpStatusCode.OK, "", WebRequestResult.Success, null, null)]
    [InlineData(HttpStatusCode.OK, "sete", WebRequestResult.DataProcessingError, null, "Cannot read the answer: ")]
    [InlineData(HttpStatusCode.NotFound, "7", WebRequestResult.ProtocolError, null, "HTTP/1.1 404 Not Found")]
    public void A_background_reader_reads_only_a_successful_answer_off_the_main_thread(HttpStatusCode code, string body, WebRequestResult expected, int? document, string errorStart)
    {
        Use(FakeHttpHandler.Respond(code, body));
        WebRequest request = WebRequest.Get("http://content.test/api/markers/7");
        // The reader's thread starts out equal to the main one, so it still matches at the end if
        // the reader was never called.
        int mainThread = Environment.CurrentManagedThreadId, readerThread = mainThread;
        request.ReadTextInBackground(text =>
        {
            readerThread = Environment.CurrentManagedThreadId;
            // Throws a FormatException for sete, which must end up as the request's error and not
            // escape from the transfer.
            return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        });

        request.Send();
        Settle(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal(document, (int?)request.Document);
        if (errorStart == null) Assert.Null(request.Error);
        else Assert.StartsWith(errorStart, request.Error);
        // The text stays available next to the document, also when reading it failed.
        Assert.Equal(body, request.Text);
        // The left side is true where the reader ran, that is for 7 and for sete with status 200,
        // and there the thread must differ from the main one.
        Assert.Equal(document != null || errorStart?.StartsWith("Cannot read") == true, readerThread != mainThread);
    }

    [Fact]
    public void A_background_reader_is_refused_once_sent_and_for_answers_that_are_not_kept_as_bytes()
    {
        Use(FakeHttpHandler.Respond(HttpStatusCode.OK, "x"));
        // Sending closes the time for choosing a reader, even though the answer has not been
        // delivered yet.
        WebRequest sent = WebRequest.Get("http://content.test/a").Send();
        Assert.Throws<InvalidOperationException>(() => sent.ReadTextInBackground(text => text));
        Assert.Throws<InvalidOperationException>(() => WebRequest.GetTexture("http://content.test/b.png").ReadTextInBackground(text => text));
        // This request is never sent, so nothing is written to the path.
        Assert.Throws<InvalidOperationException>(() => WebRequest.GetFile("http://content.test/c", "/tmp/never-written").ReadTextInBackground(text => text));
        // Lets the one request that was sent finish before the world is disposed.
        Settle(sent);
    }

    [Fact]
    public void Texture_request_without_an_image_decoder_fails_as_data_processing()
    {
        // No image decoder is registered in this test, so the download succeeds and the failure
        // comes from the decoding step.
        Use(new FakeHttpHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[] { 0x89, 0x50 }) })));
        WebRequest request = WebRequest.GetTexture("http://content.test/media/picture.png").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        Assert.NotNull(request.Error);
    }

    private sealed class FakeDecoder : IImageDecoder
    {
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it; decoding may
        /// happen off the test's thread.
        /// </summary>
        public int Calls;

        public Texture2D DecodeImage(byte[] data, string name = null)
        {
            Interlocked.Increment(ref Calls);
            // Accepts exactly four bytes that begin with 0x89 and returns null for anything else,
            // which the request has to turn into a data processing error.
            return data.Length == 4 && data[0] == 0x89 ? new Texture2D(2, 1) : null;
        }

        public GifAnimation DecodeGif(byte[] data, string name = null) => null;
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, WebRequestResult.Success)]
    [InlineData(new byte[] { 1, 2, 3 }, WebRequestResult.DataProcessingError)]
    public void Texture_requests_decode_through_the_worlds_image_decoder(byte[] body, WebRequestResult expected)
    {
        var decoder = new FakeDecoder();
        m_world.Services.Set<IImageDecoder>(decoder);
        Use(new FakeHttpHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) })));
        WebRequest request = WebRequest.GetTexture("http://content.test/media/picture.png").Send();

        Settle(request);

        Assert.Equal(expected, request.Result);
        // Texture and error exclude each other: a success has a texture and no error, a failure
        // has an error and no texture.
        Assert.Equal(expected == WebRequestResult.Success, request.Texture != null);
        Assert.Equal(expected == WebRequestResult.Success, request.Error == null);
        // One call in both cases, so a body that cannot be decoded is not tried again.
        Assert.Equal(1, decoder.Calls);
    }

    [Fact]
    public void A_texture_is_not_decoded_from_an_error_page()
    {
        var decoder = new FakeDecoder();
        m_world.Services.Set<IImageDecoder>(decoder);
        // The body is a web page sent with a 404, so the status has to be checked before decoding.
        Use(FakeHttpHandler.Respond(HttpStatusCode.NotFound, "<html>not here</html>"));
        WebRequest request = WebRequest.GetTexture("http://content.test/media/missing.png").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Null(request.Texture);
        // Shows that the decoder was not even asked; a null texture alone could also mean that it
        // had refused the page.
        Assert.Equal(0, decoder.Calls);
    }

    // A tenth of a second of silent 8 kHz mono 16-bit PCM.
    private static byte[] SilentWav()
    {
        // 800 samples at 8000 a second last 0.1 seconds, the clip length expected below.
        const int sampleRate = 8000, samples = 800;
        var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        // The u8 literals are written as bare bytes, whereas a string would get a length in front.
        // The size field leaves out the first 8 bytes of the file: 36 + 1600 = 1636 of 1644.
        writer.Write("RIFF"u8); writer.Write(36 + samples * 2); writer.Write("WAVE"u8);
        // The format block is 16 bytes long and says plain PCM with one channel.
        writer.Write("fmt "u8); writer.Write(16); writer.Write((short)1); writer.Write((short)1);
        // Derived from 16-bit mono: 8000 * 2 = 16000 bytes a second and 2 bytes a sample. These
        // have to change together with the sample rate, the channels or the sample size.
        writer.Write(sampleRate); writer.Write(sampleRate * 2); writer.Write((short)2); writer.Write((short)16);
        // BinaryWriter writes numbers with the low byte first, as the format requires, and the new
        // array is already zero, which is silence.
        writer.Write("data"u8); writer.Write(samples * 2); writer.Write(new byte[samples * 2]);
        return file.ToArray();
    }

    [Fact]
    public void Audio_requests_make_a_clip_through_the_audio_backend()
    {
        Use(new FakeHttpHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(SilentWav()) })));
        WebRequest request = WebRequest.GetAudioClip("http://content.test/media/sound.wav").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The clip is named after the last part of the url.
        Assert.Equal("sound.wav", request.AudioClip.Name);
        Assert.Equal(0.1f, request.AudioClip.Length, 3);
    }

    [Fact]
    public void Audio_that_cannot_be_read_is_a_data_processing_error()
    {
        // The status is 200 and the url ends like a sound, so nothing but the content can give the
        // failure away.
        Use(FakeHttpHandler.Respond(HttpStatusCode.OK, "this is no sound"));
        using LogCapture log = Log.Capture();
        WebRequest request = WebRequest.GetAudioClip("http://content.test/media/sound.mp3").Send();

        Settle(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.AudioClip);
        Assert.Equal("Cannot decode the sound", request.Error);
        // The request's own message does not name the sound, so the log entry has to, and at error
        // level.
        Assert.True(log.Contains("sound.mp3", LogLevel.Error));
    }
}
