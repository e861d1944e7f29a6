using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Media;
using Zorv.Engine.UI;
using EngineColor = Zorv.Engine.Color;
using EngineRect = Zorv.Engine.Rect;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>Draws the UI canvas into the window with raylib: rectangles, textures, nine-slices, text and clips.</summary>
public sealed class RaylibCanvasPainter : ICanvasPainter
{
    private const int CORNER_SEGMENTS = 10;

    private readonly RaylibFonts m_fonts;
    private readonly Stack<EngineRect> m_clips = new();

    public RaylibCanvasPainter(RaylibFonts fonts)
    {
        m_fonts = fonts;
    }

    public void FillRect(EngineRect screenRect, EngineColor color, float cornerRadius)
    {
        if (screenRect.Width <= 0f || screenRect.Height <= 0f || color.A <= 0f)
            return;
        var rect = RaylibConvert.ToRectangle(screenRect);
        var c = RaylibConvert.ToRaylib(color);
        float shortSide = Math.Min(screenRect.Width, screenRect.Height);
        if (cornerRadius <= 0f || shortSide <= 1f)
        {
            Raylib.DrawRectangleRec(rect, c);
            return;
        }
        float roundness = Math.Min(1f, 2f * cornerRadius / shortSide);
        Raylib.DrawRectangleRounded(rect, roundness, CORNER_SEGMENTS, c);
    }

    public void DrawTexture(Texture texture, EngineRect screenRect, EngineRect uv, EngineColor tint)
    {
        if (tint.A <= 0f || !TextureUploader.TryGet(texture, out Raylib_cs.Texture2D gpu))
            return;
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Raylib.DrawTexturePro(gpu, source, RaylibConvert.ToRectangle(screenRect), Vector2.Zero, 0f, RaylibConvert.ToRaylib(tint));
    }

    public void DrawNineSlice(Texture texture, EngineRect screenRect, EngineRect uv, Vector4 textureBorder, Vector4 screenBorder, EngineColor tint)
    {
        if (tint.A <= 0f || !TextureUploader.TryGet(texture, out Raylib_cs.Texture2D gpu))
            return;
        var c = RaylibConvert.ToRaylib(tint);
        float sx = uv.X * gpu.Width, sy = uv.Y * gpu.Height, sw = uv.Width * gpu.Width, sh = uv.Height * gpu.Height;
        // Borders arrive left, bottom, right, top; the screen is y down, so top comes first here.
        Span<float> srcX = stackalloc float[] { sx, sx + textureBorder.X, sx + sw - textureBorder.Z, sx + sw };
        Span<float> srcY = stackalloc float[] { sy, sy + textureBorder.W, sy + sh - textureBorder.Y, sy + sh };
        float dl = screenBorder.X, db = screenBorder.Y, dr = screenBorder.Z, dt = screenBorder.W;
        // A rectangle narrower than its borders shrinks them in proportion rather than overlapping.
        float kx = dl + dr > screenRect.Width && dl + dr > 0 ? screenRect.Width / (dl + dr) : 1f;
        float ky = dt + db > screenRect.Height && dt + db > 0 ? screenRect.Height / (dt + db) : 1f;
        dl *= kx; dr *= kx; dt *= ky; db *= ky;
        Span<float> dstX = stackalloc float[] { screenRect.X, screenRect.X + dl, screenRect.XMax - dr, screenRect.XMax };
        Span<float> dstY = stackalloc float[] { screenRect.Y, screenRect.Y + dt, screenRect.YMax - db, screenRect.YMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dstX[col + 1] - dstX[col], h = dstY[row + 1] - dstY[row];
                if (w <= 0f || h <= 0f)
                    continue;
                var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                Raylib.DrawTexturePro(gpu, source, new Rectangle(dstX[col], dstY[row], w, h), Vector2.Zero, 0f, c);
            }
        }
    }

    public void DrawText(TextLayout layout, EngineRect screenRect, float scale, EngineColor color)
    {
        IReadOnlyList<TextRun> runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            EngineColor runColor = run.ResolveColor(color);
            if (runColor.A <= 0f)
                continue;
            RaylibFontFace face = m_fonts.Face(run.Font, run.Bold);
            float size = run.FontSize * scale;
            // Whole-pixel baselines keep glyphs crisp.
            float x = MathF.Round(screenRect.X + run.X * scale);
            float baseline = MathF.Round(screenRect.Y + run.Y * scale + face.Ascent(size));
            var tint = RaylibConvert.ToRaylib(runColor);
            string text = run.Text;
            for (int k = 0; k < text.Length; k++)
            {
                char c = text[k];
                face.DrawGlyph(c, new Vector2(x, baseline), size, tint);
                x += face.Advance(c, size);
            }
        }
    }

    public void PushClip(EngineRect screenRect)
    {
        m_clips.Push(screenRect);
        ApplyClip(screenRect);
    }

    public void PopClip()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.Pop();
        if (m_clips.Count > 0)
            ApplyClip(m_clips.Peek());
        else
            Raylib.EndScissorMode();
    }

    /// <summary>Drops clips left open by a canvas walk that stopped early, so the next frame starts unclipped.</summary>
    public void ResetClips()
    {
        if (m_clips.Count > 0)
            Raylib.EndScissorMode();
        m_clips.Clear();
    }

    private static void ApplyClip(EngineRect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
