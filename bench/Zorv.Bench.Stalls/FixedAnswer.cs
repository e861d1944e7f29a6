using System.Net;

namespace Zorv.Bench.Stalls;

/// <summary>Answers every request with the same bytes, so a download costs only what the app does with it.</summary>
internal sealed class FixedAnswer : HttpMessageHandler
{
    private readonly byte[] m_body;

    public FixedAnswer(byte[] body)
    {
        m_body = body;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(m_body), RequestMessage = request });
}
