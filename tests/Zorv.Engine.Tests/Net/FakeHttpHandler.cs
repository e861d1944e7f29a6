/*
 * Takes the place of the network in the web request tests, so that they decide the status, body,
 * failure or delay of an answer. SendAsync counts the call and stores the request with its body
 * before it runs the answer function, so both are there to inspect even when the answer fails.
 */
using System.Net;

namespace Zorv.Engine.Tests.Net;

/// <summary>Answers requests with a function of the request; records what it was sent.</summary>
internal sealed class FakeHttpHandler : HttpMessageHandler
{
    private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> m_answer;
    private int m_calls;

    public FakeHttpHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
    {
        m_answer = answer;
    }

    /// <summary>
    /// Read with Volatile and raised with Interlocked, because a transfer may run on another thread
    /// than the test.
    /// </summary>
    public int Calls => Volatile.Read(ref m_calls);
    public HttpRequestMessage LastRequest { get; private set; }
    public byte[] LastBody { get; private set; }

    /// <summary>
    /// A null reason makes HttpResponseMessage use the standard phrase of the code, such as Not
    /// Found for 404.
    /// </summary>
    public static FakeHttpHandler Respond(HttpStatusCode code, string body, string reason = null) =>
        new((request, _) => Task.FromResult(new HttpResponseMessage(code)
        {
            Content = new StringContent(body ?? string.Empty),
            ReasonPhrase = reason,
        }));

    public static FakeHttpHandler Fail(Exception error) => new((_, _) => Task.FromException<HttpResponseMessage>(error));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref m_calls);
        LastRequest = request;
        // Copied while the request is being sent, so a test can compare the bytes even if the
        // content is disposed afterwards.
        LastBody = request.Content == null ? null : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        return await m_answer(request, cancellationToken);
    }
}
