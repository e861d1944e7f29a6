using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;

namespace Zorv.Tracking.Cloud;

/// <summary>
/// The kit's cloud-recognition component. While enabled it sends a sharp frame that differs from
/// the last one asked about to the recognition service, one query at a time and a few per second at
/// most (about one a second while a cloud target is tracked), all off the main thread. Every target the
/// service reports for the first time gets a scene object named by its uid with a target
/// controller, and is loaded into the image tracker; once the load has finished, whatever its
/// result, the app's receiver of cloud-target reports is told: SetContainer, then TargetCreated.
/// </summary>
public sealed class CloudRecognizer : Component
{
    public CloudRecognizerSettings? Settings;

    /// <summary>The image tracker cloud targets are loaded into.</summary>
    public ImageTrackerBehaviour? Tracker;

    /// <summary>Where frames come from.</summary>
    public KitSession? Session;

    /// <summary>Tests put a scripted service here.</summary>
    internal HttpMessageHandler? HttpHandler;

    readonly HashSet<string> m_loadedUids = new();
    readonly List<SceneObject> m_createdObjects = new();
    // Target loads under way, by the controller of their target. An entry goes when its load has
    // finished or its target has gone, so a long session's recognitions leave nothing behind.
    readonly Dictionary<TargetController, Task> m_loads = new();
    QueryPacer? m_pacer;
    CloudRecognitionClient? m_client;
    byte[]? m_lastAskedThumbnail;
    long m_lastExaminedFrame = long.MinValue;
    string? m_lastFailure;
    bool m_warnedUnconfigured;
    // The first usable credentials are logged once (the access key only), as they were when read from a file.
    bool m_announcedCredentials;

    /// <summary>Objects made for recognised targets, in order of creation.</summary>
    public IReadOnlyList<SceneObject> CreatedObjects => m_createdObjects;

    /// <summary>The frame examination or query under way, for tests to wait on; its outcome is
    /// queued for the main thread when this ends.</summary>
    internal Task PendingQuery { get; private set; } = Task.CompletedTask;

    /// <summary>The target loads under way, for tests to wait on; each has queued its completion
    /// for the main thread when this ends.</summary>
    internal Task PendingLoads => Task.WhenAll(m_loads.Values.ToArray());

    /// <summary>How many target loads are under way.</summary>
    internal int LoadsUnderWay => m_loads.Count;

    protected override void OnDestroy()
    {
        m_client?.Dispose();
    }

    protected override void Update()
    {
        ForgetLoadsOfGoneTargets();
        if (Settings == null || !Settings.IsComplete)
        {
            if (!m_warnedUnconfigured)
                Log.Warning("Cloud recogniser -> no service address or credentials set; recognition is off");
            m_warnedUnconfigured = true;
            return;
        }
        // Credentials handed over after the first frame (the service started late) end the wait.
        if (m_warnedUnconfigured)
            Log.Info("Cloud recogniser -> credentials set, " + Settings.Credentials + "; recognition is on");
        else if (!m_announcedCredentials)
            Log.Info("Cloud recogniser -> credentials read, " + Settings.Credentials);
        m_announcedCredentials = true;
        m_warnedUnconfigured = false;
        CloudRecognizerSettings settings = Settings;
        QueryPacer pacer = m_pacer ??= new QueryPacer(settings.QueryInterval, settings.TrackedQueryInterval);

        if (Session == null || Session.IsPaused)
            return;
        CameraFrame? frame = Session.LatestFrame;
        if (frame == null || frame.Index == m_lastExaminedFrame)
            return;
        // Before the pacer and the frame are taken, so that nothing is left held if this ever throws.
        CloudRecognitionClient client = Client() ?? throw new InvalidOperationException("complete recogniser settings always make a service client");
        bool cloudTargetTracked = Tracker != null && Tracker.IsTrackingAny(TargetKind.CLOUD);
        if (!pacer.TryBegin(World.Time.UnscaledTime, cloudTargetTracked))
            return;

        if (!frame.TryRetain())
        {
            pacer.End();
            return;
        }
        m_lastExaminedFrame = frame.Index;
        byte[]? lastAsked = m_lastAskedThumbnail;
        World world = World;
        PendingQuery = Task.Run(() => ExamineAndAsk(settings, frame, lastAsked, client))
            .ContinueWith(t => world.MainThread.Post(() => OnQueryFinished(pacer, t)), TaskContinuationOptions.ExecuteSynchronously);
    }

    sealed record QueryOutcome(IReadOnlyList<CloudTargetResult>? Targets, byte[]? Thumbnail, string? Skipped);

    /// <summary>Off the main thread: decides whether the frame is worth asking about, and asks.</summary>
    async Task<QueryOutcome> ExamineAndAsk(CloudRecognizerSettings settings, CameraFrame frame, byte[]? lastAsked, CloudRecognitionClient client)
    {
        byte[]? jpeg;
        byte[]? thumbnail;
        try
        {
            if (!Examine(settings, frame, lastAsked, out jpeg, out thumbnail, out string? skipped))
                return new QueryOutcome(null, null, skipped);
        }
        finally
        {
            frame.Release();
        }
        IReadOnlyList<CloudTargetResult> targets = await client.QueryAsync(jpeg).ConfigureAwait(false);
        return new QueryOutcome(targets, thumbnail, null);
    }

    /// <summary>Whether the frame is sharp and new enough to ask about, and the picture to send.</summary>
    bool Examine(CloudRecognizerSettings settings, CameraFrame frame, byte[]? lastAsked, [NotNullWhen(true)] out byte[]? jpeg,
        [NotNullWhen(true)] out byte[]? thumbnail, [NotNullWhen(false)] out string? skipped)
    {
        jpeg = null;
        thumbnail = null;
        skipped = null;
        using (Mat rgb = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Rgb))
        using (Mat grey = new Mat())
        using (Mat bgr = new Mat())
        {
            Cv2.CvtColor(rgb, grey, ColorConversionCodes.RGB2GRAY);
            if (FrameQuality.Sharpness(grey) < settings.MinSharpness)
            {
                skipped = "blurred";
                return false;
            }
            thumbnail = FrameQuality.Thumbnail(grey);
            if (lastAsked != null && FrameQuality.Difference(thumbnail, lastAsked) < settings.MinChange)
            {
                skipped = "unchanged";
                return false;
            }
            Cv2.CvtColor(rgb, bgr, ColorConversionCodes.RGB2BGR);
            jpeg = FrameQuality.QueryJpeg(bgr);
        }
        return true;
    }

    void OnQueryFinished(QueryPacer pacer, Task<QueryOutcome> query)
    {
        pacer.End();
        if (!query.IsCompletedSuccessfully)
        {
            // Logged once per kind of failure, not at every retry: a service that is down is
            // asked again at the normal pace, and the log would otherwise fill with one line.
            string failure = query.Exception?.GetBaseException().Message ?? "query cancelled";
            if (failure != m_lastFailure)
                Log.Warning("Cloud recogniser -> query failed, will retry: " + failure);
            m_lastFailure = failure;
            return;
        }
        QueryOutcome outcome = query.Result;
        if (outcome.Skipped != null)
            return;
        if (m_lastFailure != null)
            Log.Info("Cloud recogniser -> recognition service answers again");
        m_lastFailure = null;
        // A query that was under way when recognition was switched off or the session paused
        // brings nothing, and the view counts as not asked about, so it is asked again.
        if (!Enabled || IsDestroyed || (Session != null && Session.IsPaused))
            return;
        m_lastAskedThumbnail = outcome.Thumbnail;
        OnRecognitionResults(outcome.Targets);
    }

    /// <summary>
    /// The kit's handling of a recognition answer, in list order: a uid seen before is skipped;
    /// a new one gets its object and controller, and its target is loaded.
    /// </summary>
    public void OnRecognitionResults(IReadOnlyList<CloudTargetResult>? targets)
    {
        if (targets == null)
            return;
        foreach (CloudTargetResult target in targets)
        {
            // Checked before anything is made, so that no half-made target is left behind.
            ImageTrackerBehaviour tracker = Tracker ?? throw new InvalidOperationException("the cloud recogniser has no image tracker to load targets into");
            if (!m_loadedUids.Add(target.Uid))
                continue;

            var targetObject = new SceneObject(target.Uid);
            m_createdObjects.Add(targetObject);
            TargetController controller = targetObject.AddComponent<TargetController>();
            controller.Kind = TargetKind.CLOUD;
            controller.CloudTarget = target with { };
            // Also set before the controller's first frame: a found report may come first.
            controller.TargetName = target.Name;
            controller.PhysicalSize = target.PhysicalWidth;
            controller.Tracker = tracker;

            m_loads[controller] = tracker.Load(controller, DownloadAndLoad(tracker, target, Client()), result =>
            {
                m_loads.Remove(controller);
                Log.Info($"Cloud recogniser -> Target {(result.Ok ? result.TargetId : -1)} ({target.Name}, {target.Uid}) load result: {result}");
                if (!World.Services.TryGet<ICloudTargetEvents>(out ICloudTargetEvents? app))
                {
                    Log.Warning("Tracking kit -> no AR manager to report the new target to");
                    return;
                }
                app.SetContainer(targetObject.Transform);
                app.TargetCreated(target.Name, target.Uid);
            });
        }
    }

    /// <summary>A target destroyed while its load is under way needs no waiting for: its load
    /// ends on its own, and the tracker drops what it loaded for a controller that has gone.</summary>
    void ForgetLoadsOfGoneTargets()
    {
        // Removing while enumerating is allowed for a dictionary, and this runs every frame.
        foreach (TargetController controller in m_loads.Keys)
        {
            if (controller.IsDestroyed)
                m_loads.Remove(controller);
        }
    }

    /// <summary>The service client, made when first needed; null until the settings are complete.</summary>
    CloudRecognitionClient? Client()
    {
        CloudRecognizerSettings? settings = Settings;
        if (m_client == null && settings != null && settings.IsComplete)
            m_client = new CloudRecognitionClient(settings.ServiceAddress, settings.Credentials, HttpHandler);
        return m_client;
    }

    async Task<TrackerLoad> DownloadAndLoad(ImageTrackerBehaviour tracker, CloudTargetResult target, CloudRecognitionClient? client)
    {
        if (client == null)
            return TrackerLoad.Failure("no recognition service configured");
        if (target.ImageUrl == null)
            return TrackerLoad.Failure("the target has no image address");
        byte[] image;
        try
        {
            image = await client.DownloadImageAsync(target.ImageUrl).ConfigureAwait(false);
        }
        catch (CloudRecognitionException e)
        {
            return TrackerLoad.Failure("target image download failed: " + e.Message);
        }
        if (tracker.Engine is not { } engine)
            return TrackerLoad.Failure("the image tracker has no engine");
        return await engine.LoadAsync(target.Name, image, target.PhysicalWidth).ConfigureAwait(false);
    }
}
