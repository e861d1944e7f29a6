using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The glue around one image target: hides its object's children until the target is found,
/// loads a local target's image, shows the object and its children when found, leaves them as
/// they are when lost (the app decides what to hide), and tells the app, by kind of target.
/// </summary>
public sealed class TargetController : Component
{
    public TargetKind Kind;

    /// <summary>The name the app knows the target by: for cloud targets, the recognised name.</summary>
    public string? TargetName;

    /// <summary>Image (local image) or target file (local target data), absolute or relative to
    /// the packaged streaming-assets folder.</summary>
    public string? Path;

    /// <summary>Printed width in metres; the target object's local scale.</summary>
    public float PhysicalSize = 1f;

    /// <summary>Mirrors the target object in x, for pictures that arrive mirrored.</summary>
    public bool FlipX;

    public ImageTrackerBehaviour? Tracker;

    /// <summary>For cloud targets: the recognition result this target was made from.</summary>
    public CloudTargetResult? CloudTarget;

    internal int TrackerTargetId = -1;

    protected override void Start()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(false);

        switch (Kind)
        {
            case TargetKind.CLOUD:
                TargetName = CloudTarget?.Name;
                break;
            case TargetKind.LOCAL_IMAGE:
                {
                    ImageTrackerBehaviour tracker = TrackerToLoadInto();
                    ITrackerEngine engine = tracker.Engine ?? throw new InvalidOperationException($"Target {TargetName}: the image tracker has no engine to load into");
                    tracker.Load(this, engine.LoadAsync(TargetName, ResolvePath(Path), PhysicalSize), LogLocalLoad);
                    break;
                }
            case TargetKind.LOCAL_TARGET_DATA:
                TrackerToLoadInto().Load(this, LoadTargetData(ResolvePath(Path)), LogLocalLoad);
                break;
        }
    }

    /// <summary>A local target is loaded by the tracker the app gave it; one without is a wiring fault.</summary>
    ImageTrackerBehaviour TrackerToLoadInto() =>
        Tracker ?? throw new InvalidOperationException($"Target {TargetName} has no image tracker to load into");

    protected override void OnDestroy()
    {
        Tracker?.Unload(this);
    }

    internal void OnTargetFound()
    {
        SceneObject.SetActive(true);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(true);
        Log.Info($"Target controller -> Target found: {TargetName}");

        switch (Kind)
        {
            case TargetKind.CLOUD:
                if (TryGet(out ICloudTargetEvents? cloud))
                {
                    cloud.SetContainer(Transform);
                    cloud.OnTrackingFound(TargetName);
                }
                break;
            case TargetKind.LOCAL_IMAGE:
                if (TryGet(out ILocalTargetEvents? local))
                    local.OnTrackingFound(TargetName);
                break;
        }
    }

    internal void OnTargetLost()
    {
        Log.Info($"Target controller -> Target lost: {TargetName}");
        switch (Kind)
        {
            case TargetKind.CLOUD:
                if (TryGet(out ICloudTargetEvents? cloud))
                    cloud.OnTrackingLost(Transform);
                break;
            case TargetKind.LOCAL_IMAGE:
                if (TryGet(out ILocalTargetEvents? local))
                    local.OnTrackingLost(Transform);
                break;
        }
    }

    bool TryGet<T>([NotNullWhen(true)] out T? receiver) where T : class
    {
        if (World.Services.TryGet<T>(out receiver))
            return true;
        Log.Warning($"Target controller -> no {typeof(T).Name} registered; {TargetName} reaches nobody");
        return false;
    }

    void LogLocalLoad(TrackerLoad result)
    {
        if (result.Ok)
            Log.Info($"Target controller -> Target {result.TargetId} ({TargetName}) loaded: {result}");
        else
            Log.Error($"Target controller -> Target {TargetName} failed to load from {Path}: {result.Error}");
    }

    [return: NotNullIfNotNull(nameof(path))]
    static string? ResolvePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path))
            return path;
        return System.IO.Path.Combine(AppPaths.StreamingAssetsPath ?? "", path);
    }

    /// <summary>
    /// A target file is a small JSON record naming the target's image (relative to the file) and
    /// its printed width: {"image": "poster.png", "physicalWidth": 0.21}.
    /// </summary>
    async Task<TrackerLoad> LoadTargetData(string? file)
    {
        if (file == null)
            return TrackerLoad.Failure("no target file set");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(await File.ReadAllTextAsync(file).ConfigureAwait(false));
            string? image = doc.RootElement.GetProperty("image").GetString();
            float width = doc.RootElement.TryGetProperty("physicalWidth", out JsonElement w) ? w.GetSingle() : PhysicalSize;
            string imagePath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(file) ?? "", image ?? "");
            if (Tracker?.Engine is not { } engine)
                return TrackerLoad.Failure($"target file {file}: the image tracker has no engine to load into");
            return await engine.LoadAsync(TargetName, imagePath, width).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            return TrackerLoad.Failure($"target file {file} unreadable: {e.Message}");
        }
    }
}
