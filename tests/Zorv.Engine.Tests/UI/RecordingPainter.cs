/*
 * Stands in for the real painter in tests: each drawing call becomes a Call record in a list, in
 * the order the canvas made it, and nothing is rendered. Tests use Paint to get the list for a
 * world, then filter it by Kind.
 */
using System.Numerics;
using Zorv.Engine.Media;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

/// <summary>Writes down what the canvas would draw, one line per call, so tests can read it back.</summary>
internal sealed class RecordingPainter : ICanvasPainter
{
    /// <summary>
    /// Subject depends on Kind: the corner radius for a fill, the uv rect for a texture, the screen
    /// border for a nine-slice, the layout for text, and null for clip and unclip.
    /// </summary>
    public sealed record Call(string Kind, Rect Rect, Color Color, object Subject);

    public List<Call> Calls { get; } = new();

    public IEnumerable<Call> Fills => Calls.Where(c => c.Kind == "fill");

    public void FillRect(Rect screenRect, Color color, float cornerRadius) => Calls.Add(new Call("fill", screenRect, color, cornerRadius));

    public void DrawTexture(Texture texture, Rect screenRect, Rect uv, Color tint) => Calls.Add(new Call("texture", screenRect, tint, uv));

    public void DrawNineSlice(Texture texture, Rect screenRect, Rect uv, Vector4 textureBorder, Vector4 screenBorder, Color tint) =>
        Calls.Add(new Call("nineslice", screenRect, tint, screenBorder));

    public void DrawText(TextLayout layout, Rect screenRect, float scale, Color color) => Calls.Add(new Call("text", screenRect, color, layout));

    public void PushClip(Rect screenRect) => Calls.Add(new Call("clip", screenRect, default, null));

    public void PopClip() => Calls.Add(new Call("unclip", default, default, null));

    /// <summary>
    /// Uses a new painter each time, so a list holds one paint pass only and two results can be
    /// compared.
    /// </summary>
    public static List<Call> Paint(World world)
    {
        var painter = new RecordingPainter();
        CanvasPainter.Paint(world, painter);
        return painter.Calls;
    }
}
