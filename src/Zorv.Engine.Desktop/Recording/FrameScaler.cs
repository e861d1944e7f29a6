namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// Puts a frame into the recording's fixed size: copied as it is when the sizes match, otherwise
/// scaled to fit with its proportions kept and black bars around (a window resized while recording).
/// </summary>
internal static class FrameScaler
{
    public static void Fit(byte[] source, int sourceWidth, int sourceHeight, byte[] target, int width, int height)
    {
        if (sourceWidth == width && sourceHeight == height)
        {
            source.AsSpan(0, width * height * 4).CopyTo(target);
            return;
        }
        Array.Clear(target, 0, width * height * 4);
        double scale = Math.Min((double)width / sourceWidth, (double)height / sourceHeight);
        int fitWidth = Math.Max(1, (int)(sourceWidth * scale)), fitHeight = Math.Max(1, (int)(sourceHeight * scale));
        int left = (width - fitWidth) / 2, top = (height - fitHeight) / 2;
        Span<int> columns = fitWidth <= 4096 ? stackalloc int[fitWidth] : new int[fitWidth];
        for (int x = 0; x < fitWidth; x++)
            columns[x] = Math.Min(sourceWidth - 1, (int)((x + 0.5) / scale)) * 4;
        for (int y = 0; y < fitHeight; y++)
        {
            int sourceRow = Math.Min(sourceHeight - 1, (int)((y + 0.5) / scale)) * sourceWidth * 4;
            int targetRow = ((top + y) * width + left) * 4;
            for (int x = 0; x < fitWidth; x++)
            {
                int from = sourceRow + columns[x], to = targetRow + x * 4;
                target[to] = source[from];
                target[to + 1] = source[from + 1];
                target[to + 2] = source[from + 2];
                target[to + 3] = source[from + 3];
            }
        }
    }
}
