namespace Zorv.Tracking.Bridge;

/// <summary>What a tracker engine reports, by target run-time number. Called on any thread.</summary>
public interface ITrackerReports
{
    void Found(int targetId, TargetPose pose);

    void Pose(int targetId, TargetPose pose);

    void Lost(int targetId);
}
