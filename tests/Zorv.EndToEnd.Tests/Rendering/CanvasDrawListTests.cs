using Zorv.Engine;
using Zorv.Engine.Desktop.Rendering;

namespace Zorv.EndToEnd.Tests.Rendering;

public class CanvasDrawListTests
{
    private static int[] Order(params (uint Texture, Rect Bounds)[] calls)
    {
        var commands = calls.Select(c => new CanvasDrawList.Command { TextureId = c.Texture, Bounds = c.Bounds }).ToArray();
        var order = new int[calls.Length];
        CanvasDrawList.Order(commands, calls.Length, new int[calls.Length], new long[calls.Length], order);
        return order;
    }

    [Fact]
    public void Calls_on_one_texture_are_gathered_when_nothing_they_skip_overlaps_them()
    {
        // icon, label, icon, label side by side: two textures, two batches.
        int[] order = Order((1, new Rect(0, 0, 10, 10)), (2, new Rect(12, 0, 30, 10)), (1, new Rect(0, 20, 10, 10)), (2, new Rect(12, 20, 30, 10)));
        Assert.Equal(new[] { 0, 2, 1, 3 }, order);
    }

    [Fact]
    public void A_call_never_moves_ahead_of_an_earlier_call_it_overlaps()
    {
        // A panel, a label on it, then another panel that covers the label: the label stays between them.
        int[] order = Order((1, new Rect(0, 0, 100, 100)), (2, new Rect(10, 10, 50, 20)), (1, new Rect(5, 5, 90, 90)));
        Assert.Equal(new[] { 0, 1, 2 }, order);
    }

    [Fact]
    public void Overlapping_calls_of_one_texture_keep_their_order()
    {
        int[] order = Order((3, new Rect(0, 0, 10, 10)), (3, new Rect(5, 5, 10, 10)), (4, new Rect(50, 50, 5, 5)), (3, new Rect(6, 6, 2, 2)));
        Assert.Equal(new[] { 0, 1, 3, 2 }, order);
    }
}
