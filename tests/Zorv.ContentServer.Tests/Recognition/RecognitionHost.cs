using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// A whole content server on 127.0.0.1 (a free port) seeded with the sample catalogue, so the
/// recognition service is tried with the real sample posters, built the way a server builds it.
/// </summary>
public sealed class RecognitionHost : IAsyncLifetime
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-recognition-" + Guid.NewGuid().ToString("N"));
    readonly string m_catalogueDirectory;

    public RecognitionHost()
    {
    }

    /// <param name="catalogueDirectory">The catalogue folder to seed from instead of the sample catalogue.</param>
    internal RecognitionHost(string catalogueDirectory)
    {
        m_catalogueDirectory = catalogueDirectory;
    }

    public RunningContentServer Server { get; private set; }
    public Uri Address => Server.BaseAddress;
    public RecognitionCredentials Credentials { get; private set; }
    public IReadOnlyList<MarkerTarget> Markers { get; private set; }
    public HttpClient Client { get; } = new();

    readonly object m_dating = new();
    DateTimeOffset m_lastDate;

    public async Task InitializeAsync()
    {
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = m_folder, Port = 0, CatalogueDirectory = m_catalogueDirectory, ConfigureLogging = _ => { } });
        Credentials = RecognitionCredentials.TryLoad(RecognitionModule.CredentialsPath(m_folder));
        Markers = Server.Catalogue.GetMarkerTargets();
        Assert.NotEmpty(Markers);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// A request signed as the app signs it (<paramref name="path"/> may carry a query), dated
    /// <paramref name="date"/>. By default each request gets a second of its own, counted up from
    /// ten minutes ago, so that two of the tests' requests for the same picture never share a
    /// signature: the service serves a signature only once.
    /// </summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[] body, DateTimeOffset? date = null, string secret = null)
    {
        var request = new HttpRequestMessage(method, new Uri(Address, path));
        DateTimeOffset at = date ?? NextDate();
        request.Headers.Date = at;
        string signature = RequestSignature.Sign(secret ?? Credentials.Secret, method.Method, path, at.ToString("r"), body ?? Array.Empty<byte>());
        request.Headers.TryAddWithoutValidation("Authorization", RequestSignature.AuthorizationValue(Credentials.AccessKey, signature));
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");
        }
        return request;
    }

    DateTimeOffset NextDate()
    {
        DateTimeOffset recent = DateTimeOffset.UtcNow.AddMinutes(-10);
        recent = new DateTimeOffset(recent.Ticks - recent.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        lock (m_dating)
        {
            m_lastDate = m_lastDate.AddSeconds(1) > recent ? m_lastDate.AddSeconds(1) : recent;
            return m_lastDate;
        }
    }
}
