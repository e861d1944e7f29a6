/*
 * Drives the real cloud client over ScriptedService, a message handler that records requests and
 * answers them in memory, so nothing goes over the network. The tests look at both ends: the
 * headers of the request that went out, and the targets read from the reply. A test that needs its
 * own reply sets Override before it calls the client.
 */
using System.Net;
using System.Text;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

public sealed class CloudRecognitionClientTests
{
    [Fact]
    public async Task SignsTheQueryOverMethodPathDateAndBody()
    {
        var service = new ScriptedService();
        // The Date header is part of the signed text, so a fixed clock makes both header and
        // signature predictable.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 22, 21, 0, 0, TimeSpan.Zero));
        using var client = new CloudRecognitionClient(ScriptedService.ADDRESS, new CloudCredentials("zk_a", "s3cret"), service, clock);
        byte[] jpeg = { 0xFF, 0xD8, 0xFF, 0xD9 };

        await client.QueryAsync(jpeg);

        HttpRequestMessage sent = service.Requests.Single();
        Assert.Equal("/cloud/v1/query", sent.RequestUri.AbsolutePath);
        Assert.Equal("Tue, 22 Dec 2026 21:00:00 GMT", sent.Headers.GetValues("Date").Single());
        string expected = CloudRequestSigner.Signature("s3cret", "POST", "/cloud/v1/query", "Tue, 22 Dec 2026 21:00:00 GMT", jpeg);
        Assert.Equal(CloudRequestSigner.SCHEME + " zk_a:" + expected, sent.Headers.Authorization.ToString());
        // Signing only the first two bytes of the body must give another result, which shows that
        // the body counts.
        Assert.NotEqual(expected, CloudRequestSigner.Signature("s3cret", "POST", "/cloud/v1/query", "Tue, 22 Dec 2026 21:00:00 GMT", new byte[] { 0xFF, 0xD8 }));
    }

    [Fact]
    public async Task RefusesToSendItsSignatureToAnotherHost()
    {
        var service = new ScriptedService();
        using var client = new CloudRecognitionClient(ScriptedService.ADDRESS, new CloudCredentials("zk_a", "s3cret"), service);

        // The host differs from ADDRESS; the empty request list shows that the refusal comes
        // before anything is sent.
        await Assert.ThrowsAsync<CloudRecognitionException>(() => client.DownloadImageAsync(new Uri("http://elsewhere.example/cloud/v1/targets/x/image")));
        Assert.Empty(service.Requests);
    }

    [Fact]
    public async Task ReadsTargetsAndResolvesRelativeImageAddresses()
    {
        // Replaces the scripted answer, which writes absolute image addresses, with one whose
        // address has no host.
        var service = new ScriptedService
        {
            Override = () => new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("{\"status\":\"ok\",\"results\":[{\"uid\":\"ab\",\"name\":\"zorv-cinema\",\"physicalWidth\":0.21,\"imageUrl\":\"/cloud/v1/targets/ab/image\"}]}", Encoding.UTF8),
            },
        };
        using var client = new CloudRecognitionClient(ScriptedService.ADDRESS, new CloudCredentials("zk_a", "s3cret"), service);

        CloudTargetResult target = (await client.QueryAsync(new byte[] { 1 })).Single();

        Assert.Equal(("ab", "zorv-cinema", 0.21f), (target.Uid, target.Name, target.PhysicalWidth));
        Assert.Equal(new Uri(ScriptedService.ADDRESS, "/cloud/v1/targets/ab/image"), target.ImageUrl);
    }

    sealed class FixedClock : TimeProvider
    {
        readonly DateTimeOffset m_now;
        public FixedClock(DateTimeOffset now) => m_now = now;
        public override DateTimeOffset GetUtcNow() => m_now;
    }
}
