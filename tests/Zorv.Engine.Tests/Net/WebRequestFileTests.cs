/*
 * Checks web requests whose outcome depends on files: answers written to a path, and answers taken
 * from a stored copy when the host cannot be reached. In both classes Fetch registers the message
 * handler with the world, sends the request, waits for its transfer task and then steps the world
 * once to deliver the result. The wait blocks instead of awaiting, so the step runs on the thread
 * the test began on. The temporary folder or file is made anew for each test and deleted in
 * Dispose.
 */
using System.Net;
using Zorv.Engine.Net;
using WebRequest = Zorv.Engine.Net.WebRequest;

namespace Zorv.Engine.Tests.Net;

/// <summary>Downloads written straight to a file: the file on success, no file on any failure.</summary>
public sealed class WebRequestFileTests : IDisposable
{
    /// <summary>
    /// An upper limit for a transfer that hangs; a passing test goes on as soon as the task ends.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly World m_world = new World();
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-getfile-").FullName;

    public void Dispose()
    {
        // The world goes first, so it is gone before the folder its requests wrote to is deleted.
        m_world.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    private WebRequest Fetch(HttpMessageHandler handler, string path)
    {
        // The parameter's type makes this Set<HttpMessageHandler>, so a fake is registered under
        // the base type and not under its own.
        m_world.Services.Set(handler);
        WebRequest request = WebRequest.GetFile("http://content.test/media/video.mp4", path);
        request.Send();
        Assert.True(request.TransferTask.Wait(Patience));
        m_world.Step(0.016f);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void A_success_leaves_the_whole_answer_in_the_file_with_folders_made_and_nothing_in_memory()
    {
        // The product wraps to a byte, so index 37 gives 259 - 256 = 3, and 256 neighbouring bytes
        // all differ. Lost or shifted data would therefore show in the comparison as a wrong
        // length or a broken pattern.
        byte[] body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        // The folders a and b do not exist yet; the request has to make them.
        string path = Path.Combine(m_dir, "a", "b", "video.part");
        var handler = new FakeHttpHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) }));

        WebRequest request = Fetch(handler, path);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(path));
        // Data stays null because the answer went to the file, while DownloadedBytes still counts
        // it.
        Assert.Null(request.Data);
        Assert.Equal(body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void An_error_status_keeps_its_text_and_writes_no_file()
    {
        string path = Path.Combine(m_dir, "missing.part");
        WebRequest request = Fetch(FakeHttpHandler.Respond(HttpStatusCode.NotFound, "no such file"), path);

        // The body of an error answer is kept as text instead, so the caller can read the reason
        // and no error page ends up under the wanted path.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("no such file", request.Text);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_transfer_broken_half_way_leaves_no_partial_file()
    {
        string path = Path.Combine(m_dir, "broken.part");
        // The answer starts well, with status 200 and 1000 bytes, so the request may already have
        // begun its file when the stream fails.
        var handler = new FakeHttpHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new BreakingStream(1000)) }));

        WebRequest request = Fetch(handler, path);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_processing_error_not_a_crash()
    {
        // A plain file stands where the path needs a folder, so nothing can be created below it,
        // whatever rights the user running the test has.
        string blocker = Path.Combine(m_dir, "plain-file");
        File.WriteAllText(blocker, "");
        var handler = new FakeHttpHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[] { 1, 2, 3 }) }));

        WebRequest request = Fetch(handler, Path.Combine(blocker, "under-a-file.part"));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Cannot write the file: ", request.Error);
    }

    // Hands out some bytes, then fails the way a dropped connection does.
    private sealed class BreakingStream(int before) : Stream
    {
        private int m_given;

        /// <summary>
        /// Asynchronous reads end up here too, as the base Stream carries them out through Read.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Checked before copying, so that the promised bytes are handed out first: with 1000
            // bytes and a buffer of 600 the reads give 600, then 400, then the exception.
            // Returning 0 here instead would look like a normal end of the answer.
            if (m_given >= before) throw new HttpIOException(HttpRequestError.ResponseEnded, "The response ended prematurely.");
            int n = Math.Min(count, before - m_given);
            Array.Fill(buffer, (byte)1, offset, n);
            m_given += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => m_given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Requests that cannot reach their host answer from the world's stored copies, and only then.</summary>
public sealed class WebRequestOfflineCopyTests : IDisposable
{
    private readonly World m_world = new World();
    /// <summary>
    /// GetTempFileName already creates the file; the constructor fills it and Dispose deletes it.
    /// </summary>
    private readonly string m_copy = Path.GetTempFileName();

    public WebRequestOfflineCopyTests()
    {
        File.WriteAllText(m_copy, "stored");
        m_world.Services.Set<IOfflineCopies>(new Copies(m_copy));
    }

    public void Dispose()
    {
        m_world.Dispose();
        File.Delete(m_copy);
    }

    private WebRequest Fetch(HttpMessageHandler handler, string url)
    {
        m_world.Services.Set(handler);
        WebRequest request = WebRequest.Get(url).Send();
        Assert.True(request.TransferTask.Wait(TimeSpan.FromSeconds(10)));
        m_world.Step(0.016f);
        return request;
    }

    [Theory]
    [InlineData("http://content.test/stored", true)]
    [InlineData("http://content.test/other", false)]
    public void An_unreachable_host_answers_from_a_stored_copy_when_there_is_one(string url, bool stored)
    {
        // Both cases fail in the same way, so the url alone decides whether a copy is found.
        // Without one the connection error stands.
        WebRequest request = Fetch(FakeHttpHandler.Fail(new HttpRequestException("Connection refused")), url);

        Assert.Equal(stored ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(stored, request.FromOfflineCopy);
        if (stored) Assert.Equal("stored", request.Text);
    }

    [Fact]
    public void A_host_that_answers_is_believed_even_with_an_error()
    {
        // This url does have a stored copy, yet the 404 must win: a copy replaces a missing
        // answer, not an unwelcome one.
        WebRequest request = Fetch(FakeHttpHandler.Respond(HttpStatusCode.NotFound, "gone"), "http://content.test/stored");

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.False(request.FromOfflineCopy);
    }

    private sealed class Copies(string path) : IOfflineCopies
    {
        /// <summary>
        /// Null tells the request that there is no copy for the url.
        /// </summary>
        public string FindCopy(string url) => url == "http://content.test/stored" ? path : null;
    }
}
