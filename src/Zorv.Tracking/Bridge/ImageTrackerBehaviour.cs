using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The kit's image-tracker component: holds the tracker engine, hands its reports (which come
/// from the tracker's thread) to the main thread, passes found and lost to the target's
/// controller, and poses every tracked target object in the frame's BeforeUpdate step.
/// </summary>
public sealed class ImageTrackerBehaviour : Component
{
    /// <summary>The camera the poses are relative to: the scene's main camera, set by the adapter.</summary>
    public Camera? TargetCamera;

    readonly Dictionary<int, TargetController> m_controllers = new();
    readonly Dictionary<int, TargetPose> m_poses = new();
    readonly HashSet<int> m_tracked = new();
    ITrackerEngine? m_engine;

    /// <summary>The engine, assigned by the adapter's template.</summary>
    public ITrackerEngine? Engine
    {
        get => m_engine;
        set
        {
            m_engine = value;
            m_engine?.Attach(this);
        }
    }

    protected override void OnEnable() => World.BeforeUpdate.Add(ApplyPoses);

    protected override void OnDisable() => World.BeforeUpdate.Remove(ApplyPoses);

    protected override void OnDestroy() => m_engine?.Dispose();

    /// <summary>Whether any target of this kind is tracked right now.</summary>
    public bool IsTrackingAny(TargetKind kind)
    {
        foreach (int id in m_tracked)
        {
            if (m_controllers.TryGetValue(id, out TargetController? c) && c.Kind == kind)
                return true;
        }
        return false;
    }

    /// <summary>Whether this controller's target is tracked right now.</summary>
    public bool IsTracking(TargetController? controller) => TryGetPose(controller, out _);

    /// <summary>The latest pose of this controller's target while it is tracked; false when it is not.</summary>
    public bool TryGetPose([NotNullWhen(true)] TargetController? controller, out TargetPose pose)
    {
        pose = default;
        return controller != null && controller.TrackerTargetId >= 0 && m_tracked.Contains(controller.TrackerTargetId)
            && m_controllers.GetValueOrDefault(controller.TrackerTargetId) == controller && m_poses.TryGetValue(controller.TrackerTargetId, out pose);
    }

    /// <summary>
    /// Loads a controller's target; <paramref name="done"/> runs on the main thread once the load
    /// has finished, whatever its result, after the controller has been bound to the target. The
    /// returned task ends once that step is queued for the main thread.
    /// </summary>
    public Task Load(TargetController controller, Task<TrackerLoad> loading, Action<TrackerLoad>? done)
    {
        return loading.ContinueWith(t =>
        {
            TrackerLoad result = t.IsCompletedSuccessfully ? t.Result : TrackerLoad.Failure(t.Exception?.GetBaseException().Message ?? "load cancelled");
            World.MainThread.Post(() =>
            {
                if (result.Ok)
                {
                    if (controller.IsDestroyed)
                    {
                        m_engine?.Unload(result.TargetId);
                    }
                    else
                    {
                        m_controllers[result.TargetId] = controller;
                        controller.TrackerTargetId = result.TargetId;
                    }
                }
                done?.Invoke(result);
                // The tracker may find a new target before its controller is bound here; that
                // found report had nobody to go to, so the controller gets it now.
                if (result.Ok && !controller.IsDestroyed && m_tracked.Contains(result.TargetId))
                    controller.OnTargetFound();
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Forgets a controller's target (its controller is being destroyed).</summary>
    public void Unload(TargetController controller)
    {
        int id = controller.TrackerTargetId;
        if (id < 0 || !m_controllers.Remove(id))
            return;
        m_tracked.Remove(id);
        m_poses.Remove(id);
        m_engine?.Unload(id);
    }

    /// <summary>The engine started tracking the target; any thread.</summary>
    public void Found(int targetId, TargetPose pose) => World.MainThread.Post(() =>
    {
        m_poses[targetId] = pose;
        if (m_tracked.Add(targetId) && m_controllers.TryGetValue(targetId, out TargetController? c))
            c.OnTargetFound();
    });

    /// <summary>A later pose of a tracked target; any thread.</summary>
    public void Pose(int targetId, TargetPose pose) => World.MainThread.Post(() =>
    {
        if (m_tracked.Contains(targetId))
            m_poses[targetId] = pose;
    });

    /// <summary>The engine stopped tracking the target; any thread.</summary>
    public void Lost(int targetId) => World.MainThread.Post(() =>
    {
        m_poses.Remove(targetId);
        if (m_tracked.Remove(targetId) && m_controllers.TryGetValue(targetId, out TargetController? c))
            c.OnTargetLost();
    });

    /// <summary>
    /// Puts every tracked target object where its print is: the pose in camera space, which is
    /// the scene's space (the camera sits at the origin looking along +Z), scaled by the target's
    /// physical size and mirrored in x when the controller asks for it.
    /// </summary>
    void ApplyPoses()
    {
        foreach (int id in m_tracked)
        {
            if (!m_poses.TryGetValue(id, out TargetPose pose) || !m_controllers.TryGetValue(id, out TargetController? c) || c.IsDestroyed)
                continue;
            Transform t = c.Transform;
            t.Position = pose.Position;
            t.Rotation = pose.Rotation;
            t.LocalScale = new Vector3(c.FlipX ? -1f : 1f, 1f, 1f) * c.PhysicalSize;
        }
    }
}
