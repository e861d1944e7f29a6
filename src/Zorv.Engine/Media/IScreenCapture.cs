namespace Zorv.Engine.Media;

/// <summary>
/// Reads the finished picture of the current frame. Call it at the end of a frame (after a
/// <c>WaitForEndOfFrame</c> or from a <c>world.EndOfFrame</c> callback): the host has drawn
/// everything then and not yet shown it.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Copies the window region <paramref name="source"/> (window pixels, origin top-left) into
    /// <paramref name="target"/> with its top-left corner at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Parts outside the window or the target are left as they are. The caller applies the texture.
    /// </summary>
    void ReadPixels(Texture2D target, Rect source, int destX, int destY);
}
