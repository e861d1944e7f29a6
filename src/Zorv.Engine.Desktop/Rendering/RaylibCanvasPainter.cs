/*
 * Turns canvas calls into commands in one CanvasDrawList instead of drawing them at once. The list
 * reorders and draws them when it is flushed, which happens at each clip change and at the end of
 * the canvas, so one batch holds only calls made under the same scissor. The clip stack remembers
 * the enclosing regions, so that popping one can restore the one below. Flush has to end each
 * canvas, or the last commands stay undrawn and an open scissor stays in force.
 */
using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Media;
using Zorv.Engine.UI;
using EngineColor = Zorv.Engine.Color;
using EngineRect = Zorv.Engine.Rect;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// Draws the UI canvas into the window with raylib: rectangles, textures, nine-slices, text and
/// clips. Calls are collected per clip region and drawn batched by texture (see
/// <see cref="CanvasDrawList"/>); <see cref="Flush"/> ends the canvas.
/// </summary>
public sealed class RaylibCanvasPainter : ICanvasPainter
{
    private readonly RaylibFonts m_fonts;
    /// <summary>
    /// The top entry is the region the scissor is set to; an empty stack means no scissor.
    /// </summary>
    private readonly Stack<EngineRect> m_clips = new();
    private readonly CanvasDrawList m_list = new();
    private readonly ShaderLibrary m_shaders;
    /// <summary>
    /// Fills carry the id of raylib's default texture as their sort key, so that they group
    /// together like calls on one picture.
    /// </summary>
    private readonly uint m_whiteTexture;

    internal RaylibCanvasPainter(RaylibFonts fonts, ShaderLibrary shaders)
    {
        m_fonts = fonts;
        m_shaders = shaders;
        m_whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public void FillRect(EngineRect screenRect, EngineColor color, float cornerRadius)
    {
        if (screenRect.Width <= 0f || screenRect.Height <= 0f || color.A <= 0f)
            return;
        // Example: a corner radius of 8 on a 100 by 40 rectangle gives 2 * 8 / 40 = 0.4; from 20
        // up the result stays at 1, fully round ends.
        float shortSide = Math.Min(screenRect.Width, screenRect.Height);
        ref CanvasDrawList.Command c = ref m_list.Add();
        c.Kind = CanvasDrawList.Kind.Fill;
        c.TextureId = m_whiteTexture;
        c.Bounds = screenRect;
        c.Dest = RaylibConvert.ToRectangle(screenRect);
        c.Color = RaylibConvert.ToRaylib(color);
        // Raylib rounds by a fraction of the short side.
        c.Radius = cornerRadius <= 0f || shortSide <= 1f ? 0f : Math.Min(1f, 2f * cornerRadius / shortSide);
    }

    public void DrawTexture(Texture texture, EngineRect screenRect, EngineRect uv, EngineColor tint)
    {
        // A texture without a GPU copy to draw from is left out of this canvas without an error.
        if (tint.A <= 0f || !TextureUploader.TryGet(texture, out Raylib_cs.Texture2D gpu))
            return;
        // The uv rectangle is in fractions of the texture, raylib's source in texels: x 0.25 and
        // width 0.5 of a 256 texel wide texture become 64 and 128.
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        AddTexture(gpu, source, screenRect, RaylibConvert.ToRaylib(tint));
        // Last is the command AddTexture has just added, so nothing may be added in between. The
        // list draws a command with a shader on its own, outside raylib's running batch.
        if (texture is VideoFrameTexture)
            m_list.Last.Shader = m_shaders.VideoFrame;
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
        // Example: top and bottom borders of 20 in a height of 30 give ky = 0.75, so each becomes
        // 15 and the middle row has no height left.
        dl *= kx; dr *= kx; dt *= ky; db *= ky;
        Span<float> dstX = stackalloc float[] { screenRect.X, screenRect.X + dl, screenRect.XMax - dr, screenRect.XMax };
        Span<float> dstY = stackalloc float[] { screenRect.Y, screenRect.Y + dt, screenRect.YMax - db, screenRect.YMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dstX[col + 1] - dstX[col], h = dstY[row + 1] - dstY[row];
                // Skips strips without a border and a middle that the shrunken borders have used
                // up.
                if (w <= 0f || h <= 0f)
                    continue;
                var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                AddTexture(gpu, source, new EngineRect(dstX[col], dstY[row], w, h), c);
            }
        }
    }

    public void DrawText(TextLayout layout, EngineRect screenRect, float scale, EngineColor color)
    {
        IReadOnlyList<TextRun> runs = layout.Runs;
        // Each run becomes its own command because font, size and colour can differ between runs,
        // and with them the atlas texture.
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            EngineColor runColor = run.ResolveColor(color);
            if (runColor.A <= 0f || run.Text.Length == 0)
                continue;
            RaylibFontFace face = m_fonts.Face(run.Font, run.Bold);
            ref CanvasDrawList.Command c = ref m_list.Add();
            c.Kind = CanvasDrawList.Kind.TextRun;
            // Must use the same scaled size as DrawRun, since the list groups by this id.
            c.TextureId = face.AtlasTextureId(run.FontSize * scale);
            // The extra pixel covers the shift from DrawRun rounding the pen position to whole
            // pixels; bounds too small could let an overlapping call be reordered wrongly.
            c.Bounds = new EngineRect(screenRect.X + run.X * scale, screenRect.Y + run.Y * scale, run.Width * scale + 1f, run.Height * scale + 1f);
            // Only the layout and the run's index are stored; the text is read when the list is
            // flushed, so the layout must stay unchanged until then.
            c.Layout = layout;
            c.Run = i;
            c.Origin = new Vector2(screenRect.X, screenRect.Y);
            c.Scale = scale;
            c.Face = face;
            c.Color = RaylibConvert.ToRaylib(runColor);
        }
    }

    public void PushClip(EngineRect screenRect)
    {
        // Draws what was collected under the previous region before the scissor changes; otherwise
        // it would be cut by the new one.
        m_list.Flush();
        m_clips.Push(screenRect);
        ApplyClip(screenRect);
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing.
        if (m_clips.Count == 0)
            return;
        m_list.Flush();
        m_clips.Pop();
        if (m_clips.Count > 0)
            ApplyClip(m_clips.Peek());
        else
            Raylib.EndScissorMode();
    }

    /// <summary>Draws what is still collected and drops clips a canvas walk left open.</summary>
    public void Flush()
    {
        // Comes before the scissor ends, so that commands under a clip left open are still cut by
        // it.
        m_list.Flush();
        if (m_clips.Count > 0)
            Raylib.EndScissorMode();
        m_clips.Clear();
    }

    private void AddTexture(Raylib_cs.Texture2D gpu, Rectangle source, EngineRect dest, Raylib_cs.Color tint)
    {
        // The reference points into the list's array, which the next Add may replace, so the
        // command is filled in completely first.
        ref CanvasDrawList.Command c = ref m_list.Add();
        c.Kind = CanvasDrawList.Kind.Texture;
        c.TextureId = gpu.Id;
        c.Bounds = dest;
        c.Texture = gpu;
        c.Source = source;
        c.Dest = RaylibConvert.ToRectangle(dest);
        c.Color = tint;
    }

    private static void ApplyClip(EngineRect r)
    {
        // Rounds outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21, a width of 11.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
