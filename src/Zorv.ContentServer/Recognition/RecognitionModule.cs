using Microsoft.AspNetCore.Builder;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// Plugs the recognition service into the content server: its table in the server's database,
/// its credentials, its endpoints, and a target for every catalogue marker after each import.
/// </summary>
public sealed class RecognitionModule : IContentServerModule
{
    public const string FOLDER = "recognition";
    public const string ACCESS_KEY_VARIABLE = "ZORV_CLOUD_ACCESS_KEY";
    public const string SECRET_VARIABLE = "ZORV_CLOUD_SECRET";

    static readonly int STAMP_THREADS = Math.Max(1, Environment.ProcessorCount / 2);

    readonly object m_importLock = new();
    RecognitionService? m_service;
    ILogger? m_log;

    /// <summary>Where the embedded server leaves the key pair for the app to sign with.</summary>
    public static string CredentialsPath(string serverDataDirectory) =>
        RecognitionCredentials.PathIn(Path.Combine(serverDataDirectory, FOLDER));

    public void ConfigureServices(IServiceCollection services, ContentServerContext context)
    {
        // A deployment gives its pair in the environment; the embedded default makes its own.
        string? key = Environment.GetEnvironmentVariable(ACCESS_KEY_VARIABLE);
        string? secret = Environment.GetEnvironmentVariable(SECRET_VARIABLE);
        RecognitionCredentials credentials = !string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(secret)
            ? new RecognitionCredentials(key, secret)
            : RecognitionCredentials.LoadOrCreate(Path.Combine(context.DataDirectory, FOLDER));

        m_service = new RecognitionService(new RecognitionTargetStore(context.Database));
        services.AddSingleton(credentials);
        services.AddSingleton(m_service);
        services.AddSingleton(provider => new SignatureVerifier(credentials, provider.GetService<TimeProvider>() ?? TimeProvider.System));
    }

    public void MapEndpoints(WebApplication app)
    {
        m_log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Recognition");
        app.MapRecognition();
    }

    public void OnCatalogueImported(CatalogueRepository catalogue)
    {
        // Imports can be noticed on another thread while one is still being indexed.
        RecognitionService service = m_service
            ?? throw new InvalidOperationException("A catalogue import reached the recognition module before its services were configured.");
        lock (m_importLock)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            IReadOnlyList<MarkerTarget> markers = catalogue.GetMarkerTargets();
            var sources = new TargetSource[markers.Count];
            // A look at each image file's stamp, which the system answers from memory: many at once.
            Parallel.For(0, markers.Count, new ParallelOptions { MaxDegreeOfParallelism = STAMP_THREADS }, i =>
            {
                MarkerTarget marker = markers[i];
                sources[i] = new TargetSource(marker.Id, marker.Name, marker.PhysicalWidth, ContentTypeOf(marker.TargetImagePath), StampOf(marker.TargetImagePath), () => ReadImage(marker));
            });
            foreach (string failure in service.Import(sources))
                m_log?.LogWarning("Recognition target left out: {Failure}", failure);
            m_log?.LogInformation("Recognition database holds {Count} targets, brought up to date in {Milliseconds} ms", service.TargetCount, watch.ElapsedMilliseconds);
        }
    }

    byte[]? ReadImage(MarkerTarget marker)
    {
        try
        {
            return string.IsNullOrEmpty(marker.TargetImagePath) ? null : File.ReadAllBytes(marker.TargetImagePath);
        }
        catch (IOException e)
        {
            m_log?.LogWarning("Target image of marker {Id} unreadable: {Message}", marker.Id, e.Message);
            return null;
        }
    }

    /// <summary>The image file's length and time of writing, or null when there is no such file.</summary>
    static string? StampOf(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var file = new FileInfo(path);
        return file.Exists ? $"{file.Length}:{file.LastWriteTimeUtc.Ticks}" : null;
    }

    static string ContentTypeOf(string? path) =>
        Path.GetExtension(path ?? "").ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "application/octet-stream",
        };
}
