using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>What the tracker works on for one frame: a grey picture (maybe scaled down), the frame and the camera of the picture.</summary>
/// <param name="Scale">Picture pixels per frame pixel (1 when the frame was not scaled down).</param>
internal readonly record struct WorkingView(Mat Gray, CameraFrame Frame, CameraIntrinsics Intrinsics, float Scale);
