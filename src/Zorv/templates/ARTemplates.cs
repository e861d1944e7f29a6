using Zorv.Engine;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

/// <summary>
/// Templates of the tracking-kit adapter: one object carrying the image tracker, the cloud
/// recogniser, the session and the adapter, wired together as the editor would wire them.
/// </summary>
public static class ARTemplates
{
    public const string TRACKING_KIT_ENGINE = "TrackingKitEngineManager";

    /// <summary>
    /// The adapter template. <paramref name="cloud"/> holds the recognition service's address and
    /// credentials or where to find them (deployment settings the launcher hands over, never in
    /// the repository); <paramref name="engineFactory"/> makes the tracker engine, the real kit
    /// tracker by default.
    /// </summary>
    public static Template TrackingKitEngine(CloudRecognizerSettings cloud, Func<ITrackerEngine> engineFactory = null)
    {
        return new Template(TRACKING_KIT_ENGINE, () =>
        {
            var root = new SceneObject(TRACKING_KIT_ENGINE);
            ImageTrackerBehaviour tracker = root.AddComponent<ImageTrackerBehaviour>();
            tracker.Engine = engineFactory != null ? engineFactory() : new ImageTrackerEngine();
            KitSession session = root.AddComponent<KitSession>();
            session.Tracker = tracker;
            CloudRecognizer recognizer = root.AddComponent<CloudRecognizer>();
            recognizer.Settings = cloud;
            recognizer.Tracker = tracker;
            recognizer.Session = session;
            TrackingKitEngineManager adapter = root.AddComponent<TrackingKitEngineManager>();
            adapter.m_imageTracker = tracker;
            adapter.m_cloudRecognizer = recognizer;
            adapter.m_session = session;
            return root;
        });
    }
}
