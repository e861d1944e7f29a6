namespace Zorv.Engine.Desktop;

/// <summary>One frame's time: input and world update, drawing (scene, canvas, end of frame), and presenting.</summary>
/// <param name="Update">Input, then the world's steps 1–6.</param>
/// <param name="Draw">Building the frame's draw calls, flushing them, and the end of the frame.</param>
/// <param name="Present">Showing the frame (with software GL this is where pixels are filled) and pacing.</param>
public readonly record struct FrameStats(TimeSpan Update, TimeSpan Draw, TimeSpan Present);
