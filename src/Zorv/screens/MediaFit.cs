/*
 * Works out the largest size with the texture's proportions that fits the parent rectangle and
 * writes it to the element's SizeDelta.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.UI;

/// <summary>Sizes a picture or video element to show its texture whole inside its parent area, proportions kept.</summary>
public static class MediaFit
{
    public static void Fit(RawImage image, Texture texture)
    {
        if (texture == null || texture.Width <= 0 || texture.Height <= 0) return;
        if (image.Transform.Parent is not RectTransform area) return;
        Rect bounds = area.Rect;
        if (bounds.Width <= 0f || bounds.Height <= 0f) return;
        float aspect = (float)texture.Width / texture.Height;
        float width = bounds.Width, height = width / aspect;
        // Full width is tried first, and height takes over if that is too tall: a 1600x900 texture
        // in an 800x300 area gives 800x450, then about 533x300.
        if (height > bounds.Height)
        {
            height = bounds.Height;
            width = height * aspect;
        }
        var size = new Vector2(width, height);
        if (image.RectTransform.SizeDelta != size) image.RectTransform.SizeDelta = size;
    }
}
