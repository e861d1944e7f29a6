/*
 * Stands in for the network beneath the app's HTTP client. Tests fill a table of replies by
 * address; SendAsync records each request, waits if its address is held, and only then looks up
 * the reply and turns it into a response, a broken or slow body stream, or an exception. The
 * tables are concurrent collections, so a test can change replies or release a hold while requests
 * are in progress. Call Hold before the request is made, since a request checks for a hold once.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// Answers web requests from a table of replies by absolute URL, records what was asked, and can
    /// hold a reply back until the test releases it (to choose the order in which answers arrive).
    /// Unknown addresses get 404.
    /// </summary>
    internal sealed class FakeContentServer : HttpMessageHandler
    {
        private readonly ConcurrentDictionary<string, Reply> m_replies = new();
        /// <summary>
        /// Entries stay after a release. Later requests to that address then find a completed task
        /// and pass straight through until Hold is called again.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource<bool>> m_held = new();
        private readonly ConcurrentQueue<SeenRequest> m_requests = new();

        /// <summary>
        /// Body is null when the request had no content, and IdempotencyKey is null when the header
        /// was absent.
        /// </summary>
        public sealed record SeenRequest(string Method, string Url, string Body, string ContentType, string IdempotencyKey = null);

        /// <summary>
        /// The defaults switch the special behaviours off: a zero PerByte means no trickle and a
        /// negative CutAfter means no cut. CutAfter 0 is a real cut, before the first byte.
        /// </summary>
        private sealed record Reply(HttpStatusCode Status, byte[] Body, bool Unreachable, TimeSpan PerByte = default, int CutAfter = -1);

        /// <summary>
        /// Each read copies the queue, so the list a test holds doesn't grow when more requests
        /// come; read the property again to see them.
        /// </summary>
        public IReadOnlyList<SeenRequest> Requests => m_requests.ToArray();

        public void Answer(string url, string json, HttpStatusCode status = HttpStatusCode.OK)
        {
            // Null text becomes an empty body, because GetBytes would throw on null.
            m_replies[url] = new Reply(status, Encoding.UTF8.GetBytes(json ?? string.Empty), false);
        }

        public void Answer(string url, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
        {
            m_replies[url] = new Reply(status, body, false);
        }

        /// <summary>Answers with the body one byte at a time, each after the pause (a server that trickles).</summary>
        public void Trickle(string url, string body, TimeSpan perByte)
        {
            m_replies[url] = new Reply(HttpStatusCode.OK, Encoding.UTF8.GetBytes(body), false, perByte);
        }

        /// <summary>Answers 200 and sends the first <paramref name="sent"/> bytes of the body, then the connection breaks.</summary>
        public void Cut(string url, byte[] body, int sent)
        {
            m_replies[url] = new Reply(HttpStatusCode.OK, body, false, CutAfter: sent);
        }

        /// <summary>The host behind this address cannot be reached.</summary>
        public void Unreachable(string url)
        {
            // The zero status and null body are never read, since SendAsync throws for this reply
            // before it builds any content.
            m_replies[url] = new Reply(0, null, true);
        }

        /// <summary>Keeps the reply to this address back until <see cref="Release"/>.</summary>
        public void Hold(string url)
        {
            // Asynchronous continuations keep the waiting request from resuming inside Release on
            // the test's own thread. Holding an address again replaces the source, so a request
            // already waiting on the earlier one is no longer reached by Release.
            m_held[url] = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Release(string url)
        {
            // The indexer throws if the address was never held. Releasing twice is harmless,
            // because TrySetResult just returns false the second time.
            m_held[url].TrySetResult(true);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string url = request.RequestUri.AbsoluteUri;
            string body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            // Single throws if the header carries more than one value, so a request with two keys
            // fails instead of being recorded with one of them.
            string key = request.Headers.TryGetValues("Idempotency-Key", out IEnumerable<string> keys) ? keys.Single() : null;
            // Recorded before the hold and the lookup, so a test can see a request that is still
            // waiting, and unknown or unreachable addresses are counted too.
            m_requests.Enqueue(new SeenRequest(request.Method.Method, url, body, request.Content?.Headers.ContentType?.ToString(), key));

            if (m_held.TryGetValue(url, out TaskCompletionSource<bool> held))
            {
                // WaitAsync lets a cancelled or timed-out request leave the wait without
                // completing the hold for others.
                await held.Task.WaitAsync(cancellationToken);
            }
            // Looked up after the wait, so a reply registered or changed while the request was
            // held is the one that is used.
            if (!m_replies.TryGetValue(url, out Reply reply))
            {
                return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found"), RequestMessage = request };
            }
            if (reply.Unreachable)
            {
                // An exception rather than a status is how HttpClient reports that no response
                // came at all.
                throw new HttpRequestException("Connection refused", null, null);
            }
            // A cut is tested before a trickle, and a reply with neither goes out as one plain
            // block of bytes.
            HttpContent content = reply.CutAfter >= 0 ? new StreamContent(new CutStream(reply.Body, reply.CutAfter))
                : reply.PerByte > TimeSpan.Zero ? new StreamContent(new TrickleStream(reply.Body, reply.PerByte))
                : new ByteArrayContent(reply.Body);
            // The header promises the whole body although the stream will break: a 10-byte body
            // cut after 4 says 10 and delivers 4. The stream can't seek, so StreamContent could
            // not work out a length by itself.
            if (reply.CutAfter >= 0) content.Headers.ContentLength = reply.Body.Length;
            return new HttpResponseMessage(reply.Status) { Content = content, RequestMessage = request };
        }

        private sealed class TrickleStream : Stream
        {
            private readonly byte[] m_body;
            private readonly TimeSpan m_perByte;
            private int m_next;

            public TrickleStream(byte[] body, TimeSpan perByte)
            {
                m_body = body;
                m_perByte = perByte;
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => m_next; set => throw new NotSupportedException(); }

            /// <summary>
            /// Hands out one byte per call whatever the buffer size, with the pause before each
            /// byte, so 20 bytes at 100 ms take at least about two seconds. Zero marks the end of
            /// the body, and an empty buffer also gets zero but uses up no byte.
            /// </summary>
            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            {
                if (m_next == m_body.Length || buffer.Length == 0) return 0;
                await Task.Delay(m_perByte, cancellationToken);
                buffer.Span[0] = m_body[m_next++];
                return 1;
            }

            /// <summary>
            /// Synchronous readers block on the asynchronous version, so both share one position
            /// and one behaviour.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        // The first bytes of the body, then the connection ends early, as the HTTP stack reports it.
        private sealed class CutStream : Stream
        {
            private readonly byte[] m_body;
            private readonly int m_sent;
            private int m_next;

            public CutStream(byte[] body, int sent)
            {
                m_body = body;
                // A cut beyond the end is limited to the body's length; all the bytes then arrive
                // and the break still follows.
                m_sent = Math.Min(sent, body.Length);
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => m_next; set => throw new NotSupportedException(); }

            public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            {
                // Returning 0 here would look like a normal end of the body, so the break has to
                // be an exception. With 4 bytes sent and a large buffer, the first read returns 4
                // and the second throws.
                if (m_next == m_sent) throw new HttpIOException(HttpRequestError.ResponseEnded, "The response ended prematurely.");
                int count = Math.Min(buffer.Length, m_sent - m_next);
                m_body.AsSpan(m_next, count).CopyTo(buffer.Span);
                m_next += count;
                return ValueTask.FromResult(count);
            }

            public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
