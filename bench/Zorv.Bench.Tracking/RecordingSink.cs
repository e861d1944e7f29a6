/*
 * Records the tracker's reports in unlocked collections, which the benchmarks read between frames
 * processed on their own thread.
 */
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>Keeps the latest pose per target name and the frame of each found report.</summary>
internal sealed class RecordingSink : ITrackingSink
{
    public Dictionary<string, TargetPose> Latest { get; } = new();
    public List<(string Name, long Frame)> Found { get; } = new();
    public List<string> Lost { get; } = new();

    public void OnTargetFound(ImageTarget target, TargetPose pose)
    {
        Latest[target.Name] = pose;
        Found.Add((target.Name, pose.FrameIndex));
    }

    public void OnTargetPose(ImageTarget target, TargetPose pose) => Latest[target.Name] = pose;

    public void OnTargetLost(ImageTarget target)
    {
        // Removing the entry makes a missing name mean not tracked, which callers test with
        // TryGetValue or ContainsKey.
        Latest.Remove(target.Name);
        Lost.Add(target.Name);
    }
}
