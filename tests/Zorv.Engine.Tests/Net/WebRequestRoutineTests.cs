using System.Collections;
using System.Net;
using Zorv.Engine.Net;
using WebRequest = Zorv.Engine.Net.WebRequest;

namespace Zorv.Engine.Tests.Net;

public sealed class WebRequestRoutineTests : IDisposable
{
    private readonly World m_world = new World();

    public void Dispose() => m_world.Dispose();

    // Frames step on the test's own thread, which must stay the main thread; so transfers,
    // running on the thread pool, are waited for rather than awaited.
    private void WaitForTransfers() => Assert.True(WebRequest.WhenIdle(m_world).Wait(TimeSpan.FromSeconds(10)));

    private sealed class Downloader : Component
    {
        public string Received;
        public string Failed;

        public IEnumerator Download(string url)
        {
            using WebRequest request = WebRequest.Get(url);
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
                Received = request.Text;
            else
                Failed = request.Error;
        }
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, "[{\"id\":1}]", null)]
    [InlineData(HttpStatusCode.NotFound, null, "HTTP/1.1 404 Not Found")]
    public void A_routine_yielding_a_request_resumes_once_it_is_done(HttpStatusCode code, string received, string failed)
    {
        m_world.Services.Set<HttpMessageHandler>(FakeHttpHandler.Respond(code, "[{\"id\":1}]"));
        var downloader = new SceneObject("WebServices").AddComponent<Downloader>();

        // The routine runs up to its first yield at once, so the request is on its way here.
        downloader.StartCoroutine(downloader.Download("http://content.test/api/collections?format=json"));
        WaitForTransfers();
        Assert.Null(downloader.Received);
        Assert.Null(downloader.Failed);
        m_world.Step(0.016f, 2);

        Assert.Equal(received, downloader.Received);
        Assert.Equal(failed, downloader.Failed);
    }
}
