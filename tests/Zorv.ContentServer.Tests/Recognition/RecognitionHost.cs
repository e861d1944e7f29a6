using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// The recognition endpoints served for real on 127.0.0.1 (a free port), over a temporary
/// database holding a few generated posters as the catalogue's markers.
/// </summary>
public sealed class RecognitionHost : IAsyncLifetime
{
    public const int POSTERS = 6;

    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-recognition-" + Guid.NewGuid().ToString("N"));
    WebApplication m_app;

    public Uri Address { get; private set; }
    public RecognitionCredentials Credentials { get; private set; }
    public RecognitionService Service { get; private set; }
    public List<Mat> Posters { get; } = new();
    public HttpClient Client { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_folder);
        Credentials = RecognitionCredentials.LoadOrCreate(m_folder);
        string connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(m_folder, "content.db"), Pooling = false }.ToString();

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddRecognition(connection, Credentials);
        m_app = builder.Build();
        m_app.MapRecognition();
        await m_app.StartAsync();
        Address = new Uri(m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First());

        Service = m_app.Services.GetRequiredService<RecognitionService>();
        var sources = new List<TargetSource>();
        for (int i = 0; i < POSTERS; i++)
        {
            Mat poster = SyntheticPosters.Poster(500 + i);
            Posters.Add(poster);
            sources.Add(new TargetSource(100 + i, "poster-" + i, 0.2f + 0.1f * i, SyntheticPosters.Png(poster), "image/png"));
        }
        Assert.Empty(Service.Import(sources));
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        foreach (Mat poster in Posters)
            poster.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>A request signed as the app signs it, at the given clock time.</summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[] body, DateTimeOffset? date = null, string secret = null)
    {
        var request = new HttpRequestMessage(method, new Uri(Address, path));
        DateTimeOffset at = date ?? DateTimeOffset.UtcNow;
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
}
