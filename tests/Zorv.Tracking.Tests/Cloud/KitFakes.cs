using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

/// <summary>A tracker engine whose loads and reports the test decides; everything completes at once.</summary>
internal sealed class FakeTrackerEngine : ITrackerEngine
{
    int m_nextId = 100;

    public ImageTrackerBehaviour Reports { get; private set; }
    public List<string> Loads { get; } = new();
    public HashSet<string> FailingNames { get; } = new();
    public Dictionary<string, int> IdsByName { get; } = new();
    public List<int> Unloaded { get; } = new();
    public int Pauses { get; private set; }
    public int Resumes { get; private set; }
    public int SubmittedFrames { get; private set; }

    public void Attach(ImageTrackerBehaviour tracker) => Reports = tracker;

    public Task<TrackerLoad> LoadAsync(string name, byte[] encodedImage, float physicalWidth) => Task.FromResult(Load(name, encodedImage?.Length > 0));

    public Task<TrackerLoad> LoadAsync(string name, string imagePath, float physicalWidth) => Task.FromResult(Load(name, File.Exists(imagePath)));

    TrackerLoad Load(string name, bool haveImage)
    {
        Loads.Add(name);
        if (!haveImage || FailingNames.Contains(name))
            return TrackerLoad.Failure("scripted failure");
        int id = m_nextId++;
        IdsByName[name] = id;
        return new TrackerLoad(id, null);
    }

    public void Unload(int targetId) => Unloaded.Add(targetId);
    public void Pause() => Pauses++;
    public void Resume() => Resumes++;
    public void SubmitFrame(CameraFrame frame) => SubmittedFrames++;
    public void Dispose() { }
}

/// <summary>A camera that shows whatever frame the test hands it.</summary>
internal sealed class FakeCameraSource : ICameraSource
{
    long m_index;

    public string Name => "fake";
    public CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
    public CameraFrame LatestFrame { get; private set; }
    public bool Paused { get; set; }

    public void SetViewSize(int width, int height) { }
    public void Update(double time) { }
    public void Dispose() { }

    /// <summary>A sharp picture (random texture) that differs from every other seed's.</summary>
    public void ShowTexture(int seed)
    {
        var rgb = new byte[640 * 480 * 3];
        var random = new Random(seed);
        // 8 × 8 blocks: sharp edges everywhere, and a thumbnail that changes with the seed.
        for (int by = 0; by < 60; by++)
            for (int bx = 0; bx < 80; bx++)
            {
                byte v = (byte)random.Next(256);
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        int at = ((by * 8 + y) * 640 + bx * 8 + x) * 3;
                        rgb[at] = rgb[at + 1] = rgb[at + 2] = v;
                    }
            }
        Show(rgb);
    }

    /// <summary>An even grey picture: nothing sharp in it.</summary>
    public void ShowBlank() => Show(Enumerable.Repeat((byte)128, 640 * 480 * 3).ToArray());

    /// <summary>The same picture again, as a new frame.</summary>
    public void Repeat() => Show(LatestFrame.Rgb);

    void Show(byte[] rgb) => LatestFrame = new CameraFrame(rgb, 640, 480, m_index / 30.0, ++m_index, Intrinsics);
}

/// <summary>
/// The recognition service as the recogniser sees it over HTTP: counts queries, answers the
/// targets the test lists, serves their images, and can hold a query or an image download open
/// until released.
/// </summary>
internal sealed class ScriptedService : HttpMessageHandler
{
    public static readonly Uri ADDRESS = new("http://127.0.0.1:5999/");

    TaskCompletionSource m_gate;
    TaskCompletionSource m_imageGate;

    public int Queries { get; private set; }
    public List<HttpRequestMessage> Requests { get; } = new();
    public List<CloudTargetResult> Answer { get; set; } = new();
    public Func<HttpResponseMessage> Override { get; set; }
    public HashSet<string> MissingImages { get; } = new();

    public static CloudTargetResult Target(string uid, string name, float width = 0.21f) =>
        new(uid, name, width, new Uri(ADDRESS, "cloud/v1/targets/" + uid + "/image"));

    /// <summary>Holds every query open until <see cref="Release"/>.</summary>
    public void Hold() => m_gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release()
    {
        TaskCompletionSource gate = m_gate;
        m_gate = null;
        gate?.SetResult();
    }

    /// <summary>Holds every target image download open until <see cref="ReleaseImages"/>.</summary>
    public void HoldImages() => m_imageGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseImages()
    {
        TaskCompletionSource gate = m_imageGate;
        m_imageGate = null;
        gate?.SetResult();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests.Add(request);
        if (request.Method == HttpMethod.Get)
        {
            if (m_imageGate != null)
                await m_imageGate.Task;
            string uid = request.RequestUri.Segments[^2].TrimEnd('/');
            return MissingImages.Contains(uid)
                ? new HttpResponseMessage(HttpStatusCode.NotFound)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[] { 1, 2, 3 }) };
        }

        Queries++;
        if (m_gate != null)
            await m_gate.Task;
        if (Override != null)
            return Override();
        string json = JsonSerializer.Serialize(new
        {
            status = "ok",
            results = Answer.Select(t => new { uid = t.Uid, name = t.Name, physicalWidth = t.PhysicalWidth, imageUrl = t.ImageUrl.AbsoluteUri }),
        });
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    }
}
