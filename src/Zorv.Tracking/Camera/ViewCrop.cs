namespace Zorv.Tracking;

/// <summary>
/// The part of a camera picture a window shows when the picture covers it (scaled uniformly, the overflow cut off
/// equally on both sides), at whole pixels. Sources cut their frames to it, so that the tracker and the recogniser
/// work on what the user sees: a print outside the window is never found.
/// </summary>
public static class ViewCrop
{
    /// <summary>The visible rectangle of a picture in a view; the whole picture when the view size is unknown.</summary>
    public static CropRect VisiblePart(int pictureWidth, int pictureHeight, int viewWidth, int viewHeight)
    {
        if (viewWidth <= 0 || viewHeight <= 0 || pictureWidth <= 0 || pictureHeight <= 0) return new CropRect(0, 0, pictureWidth, pictureHeight);
        double pictureAspect = (double)pictureWidth / pictureHeight, viewAspect = (double)viewWidth / viewHeight;
        int width = pictureWidth, height = pictureHeight;
        if (pictureAspect > viewAspect) width = Math.Clamp((int)Math.Round(pictureHeight * viewAspect), 1, pictureWidth);
        else height = Math.Clamp((int)Math.Round(pictureWidth / viewAspect), 1, pictureHeight);
        return new CropRect((pictureWidth - width) / 2, (pictureHeight - height) / 2, width, height);
    }
}
