/*
 * Tests the recogniser client and the content server as a pair. Each test starts its own server on
 * its own data folder, turns the server's address and credentials into client settings through the
 * launcher, and sends a query. The right key pair must lead to the poster and its image, and a
 * wrong secret must be refused.
 */
using OpenCvSharp;
using Zorv.ContentServer;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Tests.Recognition;
using Zorv.Tracking.Cloud;

namespace Zorv.Tests.ar;

/// <summary>
/// The app's recogniser client against the embedded content server over real HTTP: the two
/// sides of the signing rule must agree, and the server's key pair must reach the app in memory.
/// </summary>
public sealed class CloudRecognitionProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-protocol-" + Guid.NewGuid().ToString("N"));
    RunningContentServer m_server;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only from BaseAddress
        // once the server runs.
        m_server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = m_folder, Port = 0, ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await m_server.DisposeAsync();
        // Deleted only after the server has stopped, since files it still held open could make the
        // deletion fail.
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public async Task TheAppsClientIsRecognisedAndDownloadsTheTargetImage()
    {
        CloudRecognizerSettings settings = Zorv.Launcher.RecognitionSettings.For(m_server.BaseAddress, m_server.RecognitionCredentials);
        using var client = new CloudRecognitionClient(settings.ServiceAddress, settings.Credentials);
        MarkerTarget marker = m_server.Catalogue.GetMarkerTargets()[2];
        using Mat poster = Cv2.ImRead(marker.TargetImagePath);

        IReadOnlyList<CloudTargetResult> found = await client.QueryAsync(SyntheticPosters.PhotoJpeg(poster, seed: 11));

        CloudTargetResult best = found[0];
        Assert.Equal(marker.Name, best.Name);
        Assert.Equal(marker.PhysicalWidth, best.PhysicalWidth);
        // Compares the bytes, so a picture encoded anew would fail even if it looked the same.
        Assert.Equal(await File.ReadAllBytesAsync(marker.TargetImagePath), await client.DownloadImageAsync(best.ImageUrl));
    }

    [Fact]
    public async Task AClientWithTheWrongSecretIsTurnedAway()
    {
        CloudRecognizerSettings settings = Zorv.Launcher.RecognitionSettings.For(m_server.BaseAddress, m_server.RecognitionCredentials);
        string accessKey = settings.Credentials.AccessKey;
        // The access key is the real one, which leaves the secret as the only reason for the
        // refusal.
        using var client = new CloudRecognitionClient(settings.ServiceAddress, new CloudCredentials(accessKey, "guessed"));

        CloudRecognitionException refused = await Assert.ThrowsAsync<CloudRecognitionException>(() => client.QueryAsync(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }));
        Assert.Contains("401", refused.Message);
    }
}
