using System.Numerics;
using Raylib_cs;
using Zorv.Engine.UI;
using EngineRect = Zorv.Engine.Rect;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// The canvas's draw calls of one clip region, reordered before they reach raylib so that calls
/// on the same texture run together. Every texture change costs a GPU draw call (expensive with
/// software GL), and a UI alternates pictures, glyphs and plain fills all the time. A call only
/// moves ahead of earlier calls it does not overlap, so the picture is the same as drawing in
/// order: each call gets a layer one above every overlapping earlier call of another texture
/// (and at least that of overlapping calls of its own), then calls are drawn by layer, texture
/// and original order.
/// </summary>
internal sealed class CanvasDrawList
{
    public enum Kind : byte
    {
        Fill,
        Texture,
        TextRun,
    }

    public struct Command
    {
        public Kind Kind;
        public uint TextureId;
        public EngineRect Bounds;
        public Raylib_cs.Texture2D Texture;
        public Rectangle Source;
        public Rectangle Dest;
        public Raylib_cs.Color Color;
        /// <summary>Drawn with this shader instead of the default one (a video frame's).</summary>
        public Shader? Shader;
        public float Radius;
        public TextLayout? Layout;
        public int Run;
        public Vector2 Origin;
        public float Scale;
        public RaylibFontFace? Face;
    }

    private const int CORNER_SEGMENTS = 10;

    private Command[] m_commands = new Command[256];
    private int[] m_layers = new int[256];
    private long[] m_keys = new long[256];
    private int[] m_order = new int[256];
    private int m_count;

    public int Count => m_count;

    /// <summary>The command added last.</summary>
    public ref Command Last => ref m_commands[m_count - 1];

    public ref Command Add()
    {
        if (m_count == m_commands.Length)
        {
            int size = m_count * 2;
            Array.Resize(ref m_commands, size);
            Array.Resize(ref m_layers, size);
            Array.Resize(ref m_keys, size);
            Array.Resize(ref m_order, size);
        }
        ref Command c = ref m_commands[m_count++];
        c = default;
        return ref c;
    }

    /// <summary>Draws everything recorded, in the reordered sequence, and empties the list.</summary>
    public void Flush()
    {
        int n = m_count;
        if (n == 0)
            return;
        Order(m_commands, n, m_layers, m_keys, m_order);
        for (int k = 0; k < n; k++)
            Execute(ref m_commands[m_order[k]]);
        for (int i = 0; i < n; i++)
        {
            // Drop references so laid-out texts are not kept alive by the list.
            m_commands[i].Layout = null;
            m_commands[i].Face = null;
        }
        m_count = 0;
    }

    /// <summary>Fills <paramref name="order"/> with the drawing sequence of the first <paramref name="n"/> commands.</summary>
    internal static void Order(Command[] commands, int n, int[] layers, long[] keys, int[] order)
    {
        uint minTexture = uint.MaxValue;
        for (int i = 0; i < n; i++)
            minTexture = Math.Min(minTexture, commands[i].TextureId);
        for (int i = 0; i < n; i++)
        {
            ref Command c = ref commands[i];
            int layer = 0;
            for (int j = i - 1; j >= 0; j--)
            {
                ref Command earlier = ref commands[j];
                int needed = earlier.TextureId == c.TextureId ? layers[j] : layers[j] + 1;
                if (needed > layer && Overlaps(earlier.Bounds, c.Bounds))
                    layer = needed;
            }
            layers[i] = layer;
            long texture = Math.Min(c.TextureId - minTexture, 0xFFFFFu);
            keys[i] = ((long)layer << 44) | (texture << 24) | (uint)i;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, n);
    }

    private static void Execute(ref Command c)
    {
        switch (c.Kind)
        {
            case Kind.Fill:
                if (c.Radius <= 0f)
                    Raylib.DrawRectangleRec(c.Dest, c.Color);
                else
                    Raylib.DrawRectangleRounded(c.Dest, c.Radius, CORNER_SEGMENTS, c.Color);
                break;
            case Kind.Texture when c.Shader is Shader shader:
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(shader);
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0f, c.Color);
                Raylib.EndShaderMode();
                break;
            case Kind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0f, c.Color);
                break;
            case Kind.TextRun:
                DrawRun(ref c);
                break;
        }
    }

    private static void DrawRun(ref Command c)
    {
        if (c.Layout is not { } layout || c.Face is not { } face)
            return;
        TextRun run = layout.Runs[c.Run];
        float size = run.FontSize * c.Scale;
        // Whole-pixel baselines keep glyphs crisp.
        float x = MathF.Round(c.Origin.X + run.X * c.Scale);
        float baseline = MathF.Round(c.Origin.Y + run.Y * c.Scale + face.Ascent(size));
        string text = run.Text;
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            face.DrawGlyph(ch, new Vector2(x, baseline), size, c.Color);
            x += face.Advance(ch, size);
        }
    }

    private static bool Overlaps(EngineRect a, EngineRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
