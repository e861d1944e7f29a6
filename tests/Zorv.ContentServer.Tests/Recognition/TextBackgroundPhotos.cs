/*
 * Builds each photo in stages from one seeded Random: text page, poster placement, perspective
 * warp, blur, lighting, JPEG. Jpeg passes its generator to TextPage, which draws from it first, so
 * adding or moving a draw anywhere changes the later values and thus the picture a seed gives.
 * TextPage hands its Mat to the caller, who must dispose it.
 */
using OpenCvSharp;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// Camera-like photos of a poster lying on a page of printed text (a magazine, a shop window's notices): the case
/// where the background's letters offer far more corners than the small poster does.
/// </summary>
public static class TextBackgroundPhotos
{
    /// <summary>A JPEG of <paramref name="poster"/> covering <paramref name="coverage"/> of a 640×480 text page, slightly turned and tilted.</summary>
    public static byte[] Jpeg(Mat poster, double coverage, int seed, int width = 640, int height = 480)
    {
        var random = new Random(seed);
        using Mat frame = TextPage(random, width, height);
        double area = coverage * width * height;
        double aspect = (double)poster.Width / poster.Height;
        // Solves w * h = area with w / h = aspect. Coverage 0.1 of 640×480 is 30720 pixels; a
        // 480×640 poster has aspect 0.75, giving h of about 202 and w of about 152.
        double h = Math.Sqrt(area / aspect), w = h * aspect;
        double angle = (random.NextDouble() - 0.5) * 0.5;
        // Shifts the centre by at most 35 % of the free margin each way, so the poster would lie
        // wholly inside the page before it is turned and tilted.
        var centre = new Point2d(width / 2.0 + (random.NextDouble() - 0.5) * (width - w) * 0.7, height / 2.0 + (random.NextDouble() - 0.5) * (height - h) * 0.7);
        Point2f[] corners = new[] { new Point2d(-w / 2, -h / 2), new Point2d(w / 2, -h / 2), new Point2d(w / 2, h / 2), new Point2d(-w / 2, h / 2) }
            .Select(p =>
            {
                // Each corner moves on its own by up to 8 % of the side, which makes the outline
                // an uneven quadrilateral and the warp a true perspective.
                double jx = p.X + (random.NextDouble() - 0.5) * 0.16 * w;
                double jy = p.Y + (random.NextDouble() - 0.5) * 0.16 * h;
                return new Point2f((float)(centre.X + jx * Math.Cos(angle) - jy * Math.Sin(angle)), (float)(centre.Y + jx * Math.Sin(angle) + jy * Math.Cos(angle)));
            }).ToArray();
        // Same corner order as above, clockwise from the top left; a mismatch would twist or
        // mirror the poster.
        Point2f[] source = { new(0, 0), new(poster.Width, 0), new(poster.Width, poster.Height), new(0, poster.Height) };
        // The transparent border leaves pixels outside the poster untouched, so the text page
        // already in frame survives as background.
        using (Mat homography = Cv2.GetPerspectiveTransform(source, corners))
            Cv2.WarpPerspective(poster, frame, homography, frame.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        using Mat blurred = new Mat();
        Cv2.GaussianBlur(frame, blurred, new Size(0, 0), 0.6 + random.NextDouble() * 0.5);
        using Mat lit = new Mat();
        // Gain 0.8 to 1.1 and an offset of -15 to 14; ConvertTo clamps the results to 0 to 255.
        blurred.ConvertTo(lit, MatType.CV_8UC3, 0.8 + random.NextDouble() * 0.3, random.Next(-15, 15));
        Cv2.ImEncode(".jpg", lit, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        return jpeg;
    }

    /// <summary>Columns of small dark words on light paper, with a few headlines.</summary>
    public static Mat TextPage(Random random, int width, int height)
    {
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(225 + random.Next(20), 225 + random.Next(20), 215 + random.Next(30)));
        int columns = 2 + random.Next(2);
        int columnWidth = width / columns;
        for (int c = 0; c < columns; c++)
        {
            int y = 14 + random.Next(10);
            while (y < height)
            {
                bool headline = random.Next(9) == 0;
                double scale = headline ? 0.8 + random.NextDouble() * 0.4 : 0.32 + random.NextDouble() * 0.12;
                int thickness = headline ? 2 : 1;
                int x = c * columnWidth + 6;
                while (x < (c + 1) * columnWidth - 20)
                {
                    string word = new string(Enumerable.Range(0, 2 + random.Next(7)).Select(_ => (char)('a' + random.Next(26))).ToArray());
                    if (headline) word = word.ToUpperInvariant();
                    var size = Cv2.GetTextSize(word, HersheyFonts.HersheySimplex, scale, thickness, out _);
                    // A word that would cross the column's right edge is dropped and ends the
                    // line.
                    if (x + size.Width > (c + 1) * columnWidth - 6) break;
                    int ink = random.Next(10, 70);
                    Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheySimplex, scale, new Scalar(ink, ink, ink + random.Next(20)), thickness, LineTypes.AntiAlias);
                    x += size.Width + (int)(size.Height * 0.6) + 2;
                }
                // Line spacing follows the letter size: a headline at scale 1.0 moves down 39
                // pixels, body text at 0.4 moves 17.
                y += (int)(headline ? 34 * scale : 30 * scale) + 5;
            }
        }
        return page;
    }
}
