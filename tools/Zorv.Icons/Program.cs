/*
 * Draws the interface's icons in code and writes each one as a PNG file into the folder named by
 * the first argument, or into assets/icons under the working directory. The statements run from
 * top to bottom, one Save call per icon: Save prepares a clear bitmap, lets the icon's callback
 * draw on it, then encodes it and prints the path. The callbacks take their paints from Stroke and
 * Fill and hand finished outlines to DrawBuilt. Coordinates are pixels with y pointing down and
 * (64, 64) as the middle. A file that already has the icon's name is replaced.
 */
using SkiaSharp;

// White glyphs on transparency, 128 pixels square; the interface tints them. The interface's
// glyphs are outlines drawn with a round-capped line of 8 to 10 pixels, so they read as one style;
// the shutter, the media controls and the favourite's "on" face are filled.
string output = args.Length > 0 ? args[0] : Path.Combine("assets", "icons");
// This has to come before the first Save, since creating a file does not create its folder. An
// existing folder is left as it is.
Directory.CreateDirectory(output);

// The drawings use fixed coordinates made for this size, so changing it alone would crop them or
// leave them in a corner instead of scaling them.
const int SIZE = 128;
const float STROKE = 10f;

Save("menu", canvas =>
{
    using SKPaint paint = Stroke();
    foreach (float y in new[] { 38f, 64f, 90f }) canvas.DrawLine(26, y, 102, y, paint);
});

Save("back", canvas =>
{
    using SKPaint paint = Stroke();
    canvas.DrawLine(30, 64, 100, 64, paint);
    using var head = new SKPathBuilder();
    head.MoveTo(60, 32);
    head.LineTo(28, 64);
    head.LineTo(60, 96);
    DrawBuilt(canvas, head, paint);
});

Save("close", canvas =>
{
    using SKPaint paint = Stroke();
    canvas.DrawLine(36, 36, 92, 92, paint);
    canvas.DrawLine(92, 36, 36, 92, paint);
});

Save("collections", canvas =>
{
    using SKPaint paint = Stroke(9f);
    // Each square is 36 wide, so 12 pixels lie between the paths (58 to 70). The 9 pixel line
    // takes half its width from each side, which leaves a gap of 3.
    foreach (var (x, y) in new[] { (22f, 22f), (70f, 22f), (22f, 70f), (70f, 70f) })
        canvas.DrawRoundRect(new SKRect(x, y, x + 36, y + 36), 9, 9, paint);
});

Save("library", canvas =>
{
    using SKPaint paint = Stroke(9f);
    using var book = new SKPathBuilder();
    // The two pages mirror each other around x = 64, so a point moved on one side needs its twin
    // moved on the other.
    book.MoveTo(64, 40);
    book.CubicTo(50, 30, 34, 28, 20, 32);
    book.LineTo(20, 98);
    book.CubicTo(34, 94, 50, 96, 64, 106);
    book.CubicTo(78, 96, 94, 94, 108, 98);
    book.LineTo(108, 32);
    book.CubicTo(94, 28, 78, 30, 64, 40);
    // The outline is back at the top of the spine here, so this last line draws the spine down to
    // the bottom fold.
    book.LineTo(64, 106);
    DrawBuilt(canvas, book, paint);
});

Save("settings", canvas =>
{
    using SKPaint paint = Stroke(9f);
    using var gear = new SKPathBuilder();
    const int teeth = 8;
    for (int i = 0; i < teeth * 2; i++)
    {
        // Sixteen steps of 22.5 degrees, alternating between a tooth at radius 50 and a gap at
        // radius 40. Each step draws a straight edge at its own radius. The next step starts at
        // the same angle but the other radius, and the line to its first point forms the tooth's
        // side.
        double a0 = Math.PI * 2 * i / (teeth * 2), a1 = Math.PI * 2 * (i + 1) / (teeth * 2);
        float r = i % 2 == 0 ? 50f : 40f;
        var p0 = new SKPoint(64 + r * (float)Math.Cos(a0), 64 + r * (float)Math.Sin(a0));
        var p1 = new SKPoint(64 + r * (float)Math.Cos(a1), 64 + r * (float)Math.Sin(a1));
        if (i == 0) gear.MoveTo(p0); else gear.LineTo(p0);
        gear.LineTo(p1);
    }
    // Joins the end of the last gap, (104, 64), to the start of the first tooth, (114, 64).
    gear.Close();
    DrawBuilt(canvas, gear, paint);
    canvas.DrawCircle(64, 64, 15, paint);
});

Save("help", canvas =>
{
    using SKPaint ring = Stroke(9f);
    canvas.DrawCircle(64, 64, 46, ring);
    using var hook = new SKPathBuilder();
    hook.MoveTo(48, 52);
    hook.CubicTo(48, 36, 80, 34, 80, 52);
    hook.CubicTo(80, 64, 64, 64, 64, 76);
    DrawBuilt(canvas, hook, ring);
    using SKPaint dot = Fill();
    canvas.DrawCircle(64, 92, 6, dot);
});

Save("profile", canvas =>
{
    using SKPaint paint = Stroke(9f);
    canvas.DrawCircle(64, 44, 20, paint);
    using var body = new SKPathBuilder();
    // The path stays open, so the shoulders have no line along the bottom.
    body.MoveTo(24, 108);
    body.CubicTo(24, 84, 42, 74, 64, 74);
    body.CubicTo(86, 74, 104, 84, 104, 108);
    DrawBuilt(canvas, body, paint);
});

Save("star", canvas =>
{
    using SKPaint paint = Stroke(9f);
    using SKPath star = StarPath();
    canvas.DrawPath(star, paint);
});

Save("star-filled", canvas =>
{
    // The favourite toggle's "on" face: the same outline, filled, so both states share one shape.
    using SKPaint fill = Fill();
    using SKPaint paint = Stroke(9f);
    using SKPath star = StarPath();
    canvas.DrawPath(star, fill);
    // The line reaches 4.5 pixels beyond the path, so without it the filled star would look
    // smaller than the outlined one.
    canvas.DrawPath(star, paint);
});

Save("info", canvas =>
{
    using SKPaint paint = Stroke(9f);
    canvas.DrawCircle(64, 64, 46, paint);
    canvas.DrawLine(64, 58, 64, 90, paint);
    using SKPaint dot = Fill();
    canvas.DrawCircle(64, 38, 6, dot);
});

Save("search", canvas =>
{
    using SKPaint paint = Stroke(10f);
    canvas.DrawCircle(56, 56, 30, paint);
    // The handle starts about 31 pixels from the lens centre, inside the ring's line (25 to 35),
    // so the two join without a gap.
    canvas.DrawLine(78, 78, 104, 104, paint);
});

Save("mail", canvas =>
{
    using SKPaint paint = Stroke(9f);
    canvas.DrawRoundRect(new SKRect(18, 32, 110, 96), 10, 10, paint);
    using var flap = new SKPathBuilder();
    flap.MoveTo(22, 38);
    flap.LineTo(64, 70);
    flap.LineTo(106, 38);
    DrawBuilt(canvas, flap, paint);
});

Save("phone", canvas =>
{
    using SKPaint paint = Stroke(9f);
    canvas.DrawRoundRect(new SKRect(38, 14, 90, 114), 12, 12, paint);
    canvas.DrawLine(58, 98, 70, 98, paint);
});

Save("globe", canvas =>
{
    using SKPaint paint = Stroke(8f);
    canvas.DrawCircle(64, 64, 46, paint);
    // The oval's top and bottom, 18 and 110, are the circle's own (64 ± 46), so the meridians meet
    // at the poles.
    canvas.DrawOval(new SKRect(44, 18, 84, 110), paint);
    canvas.DrawLine(18, 64, 110, 64, paint);
});

Save("tutorial", canvas =>
{
    using SKPaint paint = Stroke(9f);
    canvas.DrawCircle(64, 64, 46, paint);
    using var head = new SKPathBuilder();
    head.MoveTo(54, 44);
    head.LineTo(84, 64);
    head.LineTo(54, 84);
    head.Close();
    DrawBuilt(canvas, head, paint);
});

Save("chevron", canvas =>
{
    using SKPaint paint = Stroke(10f);
    using var head = new SKPathBuilder();
    head.MoveTo(50, 30);
    head.LineTo(84, 64);
    head.LineTo(50, 98);
    DrawBuilt(canvas, head, paint);
});

Save("capture", canvas =>
{
    using SKPaint ring = Stroke(8f);
    // The line covers radii 52 to 60 and the disc below ends at 44, which leaves a clear band of 8
    // pixels between them.
    canvas.DrawCircle(64, 64, 56, ring);
    using SKPaint fill = Fill();
    canvas.DrawCircle(64, 64, 44, fill);
});

Save("share", canvas =>
{
    using SKPaint paint = Stroke();
    using var tray = new SKPathBuilder();
    tray.MoveTo(30, 62);
    tray.LineTo(30, 104);
    tray.LineTo(98, 104);
    tray.LineTo(98, 62);
    DrawBuilt(canvas, tray, paint);
    canvas.DrawLine(64, 20, 64, 78, paint);
    using var head = new SKPathBuilder();
    head.MoveTo(44, 40);
    head.LineTo(64, 20);
    head.LineTo(84, 40);
    DrawBuilt(canvas, head, paint);
});

Save("download", canvas =>
{
    using SKPaint paint = Stroke();
    canvas.DrawLine(64, 20, 64, 82, paint);
    using var head = new SKPathBuilder();
    head.MoveTo(42, 60);
    // The arrowhead's tip is the shaft's lower end, so both must move together.
    head.LineTo(64, 82);
    head.LineTo(86, 60);
    DrawBuilt(canvas, head, paint);
    canvas.DrawLine(28, 104, 100, 104, paint);
});

Save("trash", canvas =>
{
    using SKPaint paint = Stroke();
    canvas.DrawLine(24, 36, 104, 36, paint);
    canvas.DrawLine(52, 22, 76, 22, paint);
    using var bin = new SKPathBuilder();
    // The bin is left open at the top, where the lid line at y = 36 closes it.
    bin.MoveTo(36, 36);
    bin.LineTo(42, 106);
    bin.LineTo(86, 106);
    bin.LineTo(92, 36);
    DrawBuilt(canvas, bin, paint);
    canvas.DrawLine(56, 54, 56, 88, paint);
    canvas.DrawLine(72, 54, 72, 88, paint);
});

Save("play", canvas =>
{
    using SKPaint fill = Fill();
    using var triangle = new SKPathBuilder();
    triangle.MoveTo(40, 24);
    triangle.LineTo(106, 64);
    triangle.LineTo(40, 104);
    triangle.Close();
    DrawBuilt(canvas, triangle, fill);
});

Save("pause", canvas =>
{
    using SKPaint fill = Fill();
    // The bars are 24 wide with 16 between them and sit evenly around x = 64.
    canvas.DrawRoundRect(new SKRect(32, 24, 56, 104), 6, 6, fill);
    canvas.DrawRoundRect(new SKRect(72, 24, 96, 104), 6, 6, fill);
});

Save("scan-corner", canvas =>
{
    using SKPaint paint = Stroke(12f);
    using var corner = new SKPathBuilder();
    corner.MoveTo(10, 100);
    corner.LineTo(10, 40);
    // A quarter turn from the left of the oval, (10, 40), clockwise to its top, (40, 10). Passing
    // false continues the current line instead of starting a new piece, so the corner is one
    // unbroken stroke.
    corner.ArcTo(new SKRect(10, 10, 70, 70), 180, 90, false);
    corner.LineTo(100, 10);
    DrawBuilt(canvas, corner, paint);
});

Save("logo", canvas =>
{
    // The brand mark: a bold Z in a rounded tile with a diagonal accent.
    using var tile = new SKPaint { IsAntialias = true, Color = SKColors.White };
    canvas.DrawRoundRect(new SKRect(4, 4, 124, 124), 30, 30, tile);
    using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x25, 0x63, 0xEB) };
    using var z = new SKPathBuilder();
    // The ten points look the same after a half turn around (64, 64): (94, 48) pairs with (34,
    // 80), and (54, 80) with (74, 48). Moving one means moving its partner.
    z.MoveTo(34, 34); z.LineTo(94, 34); z.LineTo(94, 48); z.LineTo(54, 80); z.LineTo(94, 80);
    z.LineTo(94, 94); z.LineTo(34, 94); z.LineTo(34, 80); z.LineTo(74, 48); z.LineTo(34, 48);
    z.Close();
    DrawBuilt(canvas, z, ink);
});

return 0;

void Save(string name, Action<SKCanvas> draw)
{
    using var bitmap = new SKBitmap(new SKImageInfo(SIZE, SIZE, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    // The canvas is disposed before the bitmap is read, so that the drawing is finished when it is
    // encoded.
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
    }
    using SKImage image = SKImage.FromBitmap(bitmap);
    using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
    string path = Path.Combine(output, name + ".png");
    using FileStream file = File.Create(path);
    data.SaveTo(file);
    Console.WriteLine(path);
}

// Paths are built, then drawn once as the finished path.
static SKPath StarPath()
{
    using var star = new SKPathBuilder();
    for (int i = 0; i < 10; i++)
    {
        // Starts at -90 degrees, which is straight up because y points down, and goes on in steps
        // of 36 degrees, alternating between tips at radius 48 and notches at 20. The centre is at
        // y = 68 because a five-pointed star reaches further up than down: it spans 20 to about
        // 107, close to the middle of the picture.
        double a = -Math.PI / 2 + Math.PI * i / 5;
        float r = i % 2 == 0 ? 48f : 20f;
        var p = new SKPoint(64 + r * (float)Math.Cos(a), 68 + r * (float)Math.Sin(a));
        if (i == 0) star.MoveTo(p); else star.LineTo(p);
    }
    star.Close();
    // The finished path passes to the caller, who has to dispose it.
    return star.Detach();
}

// Detaching takes the outline out of the builder, so each builder can be drawn only once this way.
// The path is disposed here, while the builder and the paint stay with the caller.
static void DrawBuilt(SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
{
    using SKPath path = builder.Detach();
    canvas.DrawPath(path, paint);
}

// Makes a new paint on each call, which the caller disposes. Round caps add half the width beyond
// each end: a 10 pixel line from x = 26 to 102 covers 21 to 107, so keep that margin from the
// picture's edge.
static SKPaint Stroke(float width = STROKE) => new SKPaint
{
    IsAntialias = true,
    Color = SKColors.White,
    Style = SKPaintStyle.Stroke,
    StrokeWidth = width,
    StrokeCap = SKStrokeCap.Round,
    StrokeJoin = SKStrokeJoin.Round,
};

static SKPaint Fill() => new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
