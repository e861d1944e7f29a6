namespace Zorv.Tracking;

/// <summary>A target a search placed in the frame: where (target picture → frame), and whether from a coarse pose.</summary>
/// <remarks>A target placed from a coarse pose must be confirmed over more parts of the print (see <see cref="CandidateVerifier"/>).</remarks>
internal readonly record struct SearchHit(TargetModel Model, double[] Homography, bool FromCoarsePose);
