using Raylib_cs;
using Zorv.Engine.Media;
using EngineRect = Zorv.Engine.Rect;
using EngineTexture2D = Zorv.Engine.Media.Texture2D;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// Reads the window's back buffer. The host runs the end of the frame after drawing and before
/// showing the frame, so a read then sees the finished picture.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    public void ReadPixels(EngineTexture2D target, EngineRect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(target);
        Rlgl.DrawRenderBatchActive();
        int screenW = Raylib.GetRenderWidth(), screenH = Raylib.GetRenderHeight();
        int x0 = Math.Max(0, (int)source.X), y0 = Math.Max(0, (int)source.Y);
        int x1 = Math.Min(screenW, (int)(source.X + source.Width)), y1 = Math.Min(screenH, (int)(source.Y + source.Height));
        if (x1 <= x0 || y1 <= y0)
            return;
        // Rows come back top to bottom, alpha forced opaque: the screen has no transparency.
        byte* screen = Rlgl.ReadScreenPixels(screenW, screenH);
        try
        {
            byte[] pixels = target.Pixels;
            for (int y = y0; y < y1; y++)
            {
                int ty = destY + (y - (int)source.Y);
                if (ty < 0 || ty >= target.Height)
                    continue;
                int tx0 = destX + (x0 - (int)source.X);
                int from = x0, to = x1;
                if (tx0 < 0)
                {
                    from -= tx0;
                    tx0 = 0;
                }
                to = Math.Min(to, from + (target.Width - tx0));
                if (to <= from)
                    continue;
                var row = new ReadOnlySpan<byte>(screen + ((long)y * screenW + from) * 4, (to - from) * 4);
                row.CopyTo(pixels.AsSpan((ty * target.Width + tx0) * 4));
            }
        }
        finally
        {
            Raylib.MemFree(screen);
        }
    }
}
