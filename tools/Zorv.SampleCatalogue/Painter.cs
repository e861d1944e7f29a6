/*
 * Draws posters, icons, buttons, pictures and animation frames on a canvas supplied by the caller.
 * Methods that take a seed create one Random from it and pass that instance on to the helpers, so
 * the order of random calls is part of the result: adding, removing or moving one changes what is
 * drawn after it. Layers are painted back to front, with the text over the shapes. The two
 * typefaces are loaded once in the constructor and shared by the drawing methods until Dispose.
 */
using SkiaSharp;

namespace Zorv.SampleCatalogue;

/// <summary>
/// Draws the catalogue's pictures. Posters are made for feature tracking: a photographic-like
/// noise texture, many overlapping shapes with hard corners and bold text, all placed at random
/// from a fixed seed, so no two areas of a poster (or two posters) look alike.
/// </summary>
internal sealed class Painter : IDisposable
{
    private readonly SKTypeface m_bold;
    /// <summary>
    /// Only the small print in Poster uses this face.
    /// </summary>
    private readonly SKTypeface m_regular;

    /// <summary>
    /// A font that cannot be loaded stops the run here, before anything is drawn. Both fonts need
    /// accented Latin letters, since the texts include words such as "conteúdo" and "coleção".
    /// </summary>
    public Painter(string boldFontPath, string regularFontPath)
    {
        m_bold = SKTypeface.FromFile(boldFontPath) ?? throw new FileNotFoundException("Cannot load font", boldFontPath);
        m_regular = SKTypeface.FromFile(regularFontPath) ?? throw new FileNotFoundException("Cannot load font", regularFontPath);
    }

    public void Dispose()
    {
        m_bold.Dispose();
        m_regular.Dispose();
    }

    /// <summary>
    /// Hue is free, but saturation stays within 45 to 100 and value within 35 to 100, which keeps
    /// out greys and near-blacks. Each call takes three numbers from the generator; the alpha takes
    /// none.
    /// </summary>
    public static SKColor RandomColor(Random random, byte alpha = 255) =>
        SKColor.FromHsv(random.NextSingle() * 360, 45 + random.NextSingle() * 55, 35 + random.NextSingle() * 65).WithAlpha(alpha);

    /// <summary>A printable poster with a title, a subtitle and the marker's number.</summary>
    public void Poster(SKCanvas canvas, int width, int height, int seed, string title, string subtitle)
    {
        var random = new Random(seed);
        SKColor a = RandomColor(random), b = RandomColor(random), c = RandomColor(random);
        // Runs from corner to corner. Null positions space the colours evenly, so the second one
        // lies on the middle of the diagonal.
        using (var gradient = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [a, b, c], null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = gradient })
            canvas.DrawRect(0, 0, width, height, paint);
        Texture(canvas, new SKRect(0, 0, width, height), random, 0.012f, 150);

        // A few "photographs": fine turbulence in framed rectangles at odd angles.
        for (int i = 0; i < 3; i++)
        {
            // At a width of 800, w is 200 to 400 and h is 0.6 to 1.2 times that, so 120 to 480.
            float w = width * (0.25f + random.NextSingle() * 0.25f), h = w * (0.6f + random.NextSingle() * 0.6f);
            // Before rotation the frame lies between 22% and 82% of the height, clear of the title
            // above and the small print below. At 1132 high that is about 249 to 928.
            float x = random.NextSingle() * (width - w), y = height * 0.22f + random.NextSingle() * (height * 0.6f - h);
            canvas.Save();
            // Tilts by up to 12 degrees either way about the frame's centre. Border, fill, noise
            // and shapes share the tilt until Restore, so they stay aligned.
            canvas.RotateDegrees(random.NextSingle() * 24 - 12, x + w / 2, y + h / 2);
            var frame = new SKRect(x, y, x + w, y + h);
            using (var white = new SKPaint { Color = SKColors.White })
                canvas.DrawRect(SKRect.Inflate(frame, 8, 8), white);
            // A base colour for the noise, which is not fully opaque and lets some of it through.
            using (var fill = new SKPaint { Color = RandomColor(random) })
                canvas.DrawRect(frame, fill);
            Photo(canvas, frame, random);
            // No clip is set, so shapes near the edge can run over the white border.
            Shapes(canvas, frame, random, 14, 0.25f);
            canvas.Restore();
        }

        // Spread over the whole poster, these also overlap the framed pictures and break up their
        // straight edges.
        Shapes(canvas, new SKRect(0, 0, width, height), random, 70, 0.12f);
        Scribble(canvas, width, height, random, 14);

        // Bold text: the strongest corners of all.
        float titleSize = width * 0.13f;
        using (var font = new SKFont(m_bold, titleSize))
        {
            // Shrinks by 8% a pass until the text fits. At a width of 800 the limit is 720, so a
            // title measuring 1000 takes four passes and ends near 716. The outline width below
            // still follows the starting size.
            while (font.MeasureText(title) > width * 0.9f)
                font.Size *= 0.92f;
            DrawOutlined(canvas, title, width / 2f, height * 0.14f, font, SKColors.White, SKColors.Black, titleSize * 0.08f);
        }
        using (var font = new SKFont(m_bold, width * 0.05f))
        {
            while (font.MeasureText(subtitle) > width * 0.92f)
                font.Size *= 0.92f;
            // The subtitle's colour comes from the same generator, so it depends on the random
            // calls made for the layers above.
            DrawOutlined(canvas, subtitle, width / 2f, height * 0.2f, font, RandomColor(random).WithAlpha(255), SKColors.Black, 4);
        }
        using (var font = new SKFont(m_regular, width * 0.022f))
        using (var ink = new SKPaint { Color = SKColors.Black.WithAlpha(220), IsAntialias = true })
        {
            string[] words = ["zorv", "realidade", "aumentada", "cartaz", "marcador", "conteúdo", "vídeo", "imagem", "som", "toque",
                "coleção", "galeria", "cidade", "praça", "luz", "cor", "forma", "ponto", "linha", "plano"];
            // Five baselines from 86% to 96% of the height, each with seven words picked with
            // repeats allowed.
            for (int line = 0; line < 5; line++)
            {
                string text = string.Join(' ', Enumerable.Range(0, 7).Select(_ => words[random.Next(words.Length)]));
                canvas.DrawText(text, width * 0.06f, height * (0.86f + line * 0.025f), SKTextAlign.Left, font, ink);
            }
        }
        // The seed doubles as the printed number: 901 gives "#901". Drawn last, it may cover the
        // ends of the small print.
        using (var font = new SKFont(m_bold, width * 0.16f))
            DrawOutlined(canvas, "#" + seed, width * 0.86f, height * 0.97f, font, SKColors.Yellow, SKColors.Black, 6);
    }

    /// <summary>A square icon for the catalogue lists.</summary>
    public void Icon(SKCanvas canvas, int size, int seed, string label)
    {
        // The area outside the rounded corners is not painted, so it keeps what the canvas held
        // before.
        var random = new Random(seed);
        using (var paint = new SKPaint { Color = RandomColor(random), IsAntialias = true })
            canvas.DrawRoundRect(new SKRect(0, 0, size, size), size * 0.18f, size * 0.18f, paint);
        Shapes(canvas, new SKRect(size * 0.1f, size * 0.1f, size * 0.9f, size * 0.9f), random, 6, 0.3f);
        using var font = new SKFont(m_bold, size * 0.42f);
        // The baseline stays put while the font shrinks, so a long label ends up smaller but on
        // the same line.
        while (font.MeasureText(label) > size * 0.85f)
            font.Size *= 0.9f;
        DrawOutlined(canvas, label, size / 2f, size * 0.64f, font, SKColors.White, SKColors.Black, size * 0.03f);
    }

    /// <summary>A button picture: a rounded plate with its label.</summary>
    public void Button(SKCanvas canvas, int width, int height, SKColor color, string label)
    {
        // The shadow goes first and reaches 4 pixels further right and 6 further down than the
        // plate, so only that rim stays visible.
        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(90), IsAntialias = true })
            canvas.DrawRoundRect(new SKRect(4, 6, width - 2, height - 1), height * 0.4f, height * 0.4f, shadow);
        using (var plate = new SKPaint { Color = color, IsAntialias = true })
            canvas.DrawRoundRect(new SKRect(2, 2, width - 6, height - 7), height * 0.4f, height * 0.4f, plate);
        using var font = new SKFont(m_bold, height * 0.45f);
        while (font.MeasureText(label) > width * 0.8f)
            font.Size *= 0.92f;
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The plate spans 2 to width - 6, so its centre is width / 2 - 2; the label is shifted by
        // the same 2 pixels.
        canvas.DrawText(label, width / 2f - 2, height * 0.62f, SKTextAlign.Center, font, ink);
    }

    /// <summary>A picture for an image augmentation; <paramref name="transparent"/> leaves the background clear.</summary>
    public void Picture(SKCanvas canvas, int width, int height, int seed, string label, bool transparent)
    {
        var random = new Random(seed);
        // The two branches use up different amounts of random numbers (nine when opaque, three
        // when transparent), so one seed gives different shapes in each mode.
        if (!transparent)
        {
            using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                       [RandomColor(random), RandomColor(random)], null, SKShaderTileMode.Clamp))
            using (var paint = new SKPaint { Shader = sky })
                canvas.DrawRect(0, 0, width, height, paint);
            Texture(canvas, new SKRect(0, 0, width, height), random, 0.02f, 90);
        }
        else
        {
            using var disc = new SKPaint { Color = RandomColor(random), IsAntialias = true };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) * 0.45f, disc);
        }
        // Shape centres stay in the middle 70% of the picture, though large shapes can reach
        // beyond it.
        Shapes(canvas, new SKRect(width * 0.15f, height * 0.15f, width * 0.85f, height * 0.85f), random, 10, 0.3f);
        using var font = new SKFont(m_bold, height * 0.16f);
        while (font.MeasureText(label) > width * 0.85f)
            font.Size *= 0.92f;
        DrawOutlined(canvas, label, width / 2f, height * 0.58f, font, SKColors.White, SKColors.Black, height * 0.012f);
    }

    /// <summary>One frame of an animation: shapes orbiting over a backdrop, with a caption and the frame time.</summary>
    public void AnimationFrame(SKCanvas canvas, int width, int height, int seed, string caption, float t, bool transparent)
    {
        // Restarting from the same seed in each frame keeps the colours steady; only t moves
        // things. A generator shared between frames would make them flicker.
        var random = new Random(seed);
        SKColor back = RandomColor(random), front = RandomColor(random);
        if (!transparent)
        {
            canvas.Clear(back);
            using var bar = new SKPaint { Color = front.WithAlpha(120) };
            // Six bars a sixth of the width apart move right by 0.6 of the width per second, and
            // the remainder wraps them to the left edge. At t = 0.5 the first bar starts at 0.3 of
            // the width.
            for (int i = 0; i < 6; i++)
                canvas.DrawRect(((t * 0.6f + i / 6f) % 1f) * width, 0, width / 18f, height, bar);
        }
        else
        {
            // Clear replaces pixels instead of blending, so nothing from an earlier frame remains
            // on a reused canvas.
            canvas.Clear(SKColors.Transparent);
        }
        float cx = width / 2f, cy = height / 2f, radius = Math.Min(width, height) * 0.32f;
        for (int i = 0; i < 5; i++)
        {
            // One turn takes 3 seconds. Even shapes turn one way and odd ones the other, starting
            // 72 degrees apart, so after 3 seconds they are back at their starting places.
            double angle = t * Math.PI * 2 / 3 * (i % 2 == 0 ? 1 : -1) + i * Math.PI * 2 / 5;
            // Orbits widen from 0.6 to 1.0 of the radius. Even the outermost shape then stays
            // inside the canvas, reaching about 0.41 of the shorter side from the centre.
            float x = cx + (float)Math.Cos(angle) * radius * (0.6f + i * 0.1f);
            float y = cy + (float)Math.Sin(angle) * radius * (0.6f + i * 0.1f);
            using var paint = new SKPaint { Color = RandomColor(random), IsAntialias = true };
            float s = radius * 0.28f;
            if (i % 2 == 0)
                canvas.DrawCircle(x, y, s, paint);
            else
            {
                canvas.Save();
                // Squares spin at 120 degrees per second about their own centre, which also
                // completes a turn in 3 seconds.
                canvas.RotateDegrees(t * 120 + i * 30, x, y);
                canvas.DrawRect(x - s, y - s, s * 2, s * 2, paint);
                canvas.Restore();
            }
        }
        using (var font = new SKFont(m_bold, height * 0.16f))
        {
            while (font.MeasureText(caption) > width * 0.9f)
                font.Size *= 0.92f;
            DrawOutlined(canvas, caption, cx, height * 0.2f, font, SKColors.White, SKColors.Black, height * 0.012f);
        }
        using (var font = new SKFont(m_bold, height * 0.1f))
            DrawOutlined(canvas, t.ToString("0.0") + " s", cx, height * 0.92f, font, SKColors.Yellow, SKColors.Black, height * 0.01f);
    }

    /// <summary>
    /// Adds broad mottling and then grain eight times finer. Both blend with the colours already
    /// there, so the background has to be painted first. Frequencies are per pixel: 0.012 gives
    /// features roughly 80 pixels wide, with grain of about 10.
    /// </summary>
    private static void Texture(SKCanvas canvas, SKRect area, Random random, float frequency, byte alpha)
    {
        // The vertical frequency is 0.7 to 1.3 times the horizontal one, so the pattern is
        // stretched differently from seed to seed.
        using var noise = SKShader.CreatePerlinNoiseTurbulence(frequency, frequency * (0.7f + random.NextSingle() * 0.6f), 4,
            random.Next(1000));
        using var grain = SKShader.CreatePerlinNoiseFractalNoise(frequency * 8, frequency * 8, 3, random.Next(1000));
        using var paint = new SKPaint { Shader = noise, Color = SKColors.White.WithAlpha(alpha), BlendMode = SKBlendMode.Overlay };
        canvas.DrawRect(area, paint);
        using var fine = new SKPaint { Shader = grain, BlendMode = SKBlendMode.SoftLight };
        canvas.DrawRect(area, fine);
    }

    /// <summary>Dense, photo-like detail: raw turbulence colours at two scales.</summary>
    private static void Photo(SKCanvas canvas, SKRect area, Random random)
    {
        // Gives 0.02 to 0.05 for the coarse layer; the fine one is six times that, 0.12 to 0.3.
        float frequency = 0.02f + random.NextSingle() * 0.03f;
        using var coarse = SKShader.CreatePerlinNoiseTurbulence(frequency, frequency, 5, random.Next(1000));
        using var fine = SKShader.CreatePerlinNoiseFractalNoise(frequency * 6, frequency * 6, 4, random.Next(1000));
        using (var paint = new SKPaint { Shader = coarse, Color = SKColors.White.WithAlpha(235) })
            canvas.DrawRect(area, paint);
        using (var paint = new SKPaint { Shader = fine, BlendMode = SKBlendMode.Overlay })
            canvas.DrawRect(area, paint);
    }

    /// <summary>
    /// Scatters count shapes with their anchor points inside the area; their edges may cross its
    /// border. The maxSize argument is a fraction of the area's shorter side, not pixels.
    /// </summary>
    private static void Shapes(SKCanvas canvas, SKRect area, Random random, int count, float maxSize)
    {
        float scale = Math.Min(area.Width, area.Height) * maxSize;
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + random.NextSingle() * area.Width, y = area.Top + random.NextSingle() * area.Height;
            // The factor runs from 0.15 to 1.15. On an 800 by 1132 area with maxSize 0.12 the
            // scale is 96, giving sizes of about 14 to 110.
            float size = scale * (0.15f + random.NextSingle());
            // Initialisers run in written order and each takes random numbers, so reordering them
            // changes the picture. The upper bound 256 is exclusive, which keeps the alpha in 150
            // to 255. About one shape in four is an outline.
            using var paint = new SKPaint
            {
                Color = RandomColor(random, (byte)random.Next(150, 256)),
                IsAntialias = true,
                Style = random.Next(4) == 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill,
                StrokeWidth = 2 + random.NextSingle() * 8,
            };
            canvas.Save();
            canvas.RotateDegrees(random.NextSingle() * 360, x, y);
            // Circles and rectangles each get one case in five; the remaining three go to polygons
            // and stars.
            switch (random.Next(5))
            {
                case 0:
                    canvas.DrawCircle(x, y, size / 2, paint);
                    break;
                case 1:
                    canvas.DrawRect(x - size / 2, y - size / 3, size, size * (0.2f + random.NextSingle()), paint);
                    break;
                default:
                    using (var outline = new SKPathBuilder())
                    {
                        // Three to eight corners, as the upper bound is exclusive. A star has
                        // twice as many points: five corners give ten, 36 degrees apart.
                        int corners = random.Next(3, 9);
                        bool star = random.Next(2) == 0;
                        for (int k = 0; k < corners * (star ? 2 : 1); k++)
                        {
                            double angle = k * Math.PI * 2 / (corners * (star ? 2 : 1));
                            // Odd points of a star are pulled in to 0.45 of the half size. The
                            // others vary between 0.7 and 1.0 of it, so the outlines are
                            // irregular.
                            float r = size / 2 * (star && k % 2 == 1 ? 0.45f : 0.7f + random.NextSingle() * 0.3f);
                            var point = new SKPoint(x + (float)Math.Cos(angle) * r, y + (float)Math.Sin(angle) * r);
                            if (k == 0)
                                outline.MoveTo(point);
                            else
                                outline.LineTo(point);
                        }
                        // Joins the last point to the first, so that stroked shapes have no gap.
                        outline.Close();
                        using SKPath path = outline.Detach();
                        canvas.DrawPath(path, paint);
                    }
                    break;
            }
            canvas.Restore();
        }
    }

    /// <summary>
    /// Draws open zigzags of four straight segments between random points; the path is not closed,
    /// so both ends stay loose.
    /// </summary>
    private static void Scribble(SKCanvas canvas, int width, int height, Random random, int count)
    {
        for (int i = 0; i < count; i++)
        {
            using var paint = new SKPaint
            {
                Color = RandomColor(random), StrokeWidth = 3 + random.NextSingle() * 6, IsAntialias = true,
                Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Square,
            };
            using var line = new SKPathBuilder();
            line.MoveTo(random.NextSingle() * width, random.NextSingle() * height);
            for (int k = 0; k < 4; k++)
                line.LineTo(random.NextSingle() * width, random.NextSingle() * height);
            using SKPath path = line.Detach();
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>
    /// Centres the text on x, with y as the baseline rather than the top or middle.
    /// </summary>
    private static void DrawOutlined(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor fill, SKColor outline, float stroke)
    {
        using var edge = new SKPaint { Color = outline, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, IsAntialias = true, StrokeJoin = SKStrokeJoin.Miter };
        using var body = new SKPaint { Color = fill, IsAntialias = true };
        // The stroke is centred on the letter's edge and the fill then covers its inner half, so a
        // stroke of 6 shows as a 3-pixel rim. In the reverse order the stroke would eat into the
        // letters.
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, edge);
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, body);
    }
}
