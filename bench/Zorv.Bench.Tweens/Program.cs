// Steady-state cost of the tween system inside the world's frame: many endless tweens and
// sequences on UI rectangles, stepped at 60 frames per second. Prints CPU time per frame and the
// bytes the frame loop allocates once everything is running (the goal is zero).
using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;

const int TWEENERS = 500;
const int SEQUENCES = 100;
const int WARM_UP_FRAMES = 300;
const int MEASURED_FRAMES = 3000;
const float FRAME = 1f / 60f;

using var world = new World();
for (int i = 0; i < TWEENERS; i++)
{
    var element = new SceneObject($"Element {i}", typeof(RectTransform));
    var rect = (RectTransform)element.Transform;
    rect.DOAnchorPos(new Vector2(i, -i), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
}
for (int i = 0; i < SEQUENCES; i++)
{
    var element = new SceneObject($"Pulse {i}", typeof(RectTransform));
    world.Tweens.Sequence()
        .Append(element.Transform.DOScale(1.1f, 0.1f))
        .Append(element.Transform.DOScale(1f, 0.1f))
        .AppendInterval(0.3f)
        .SetLoops(-1, LoopType.Restart);
}

for (int i = 0; i < WARM_UP_FRAMES; i++)
    world.Step(FRAME);

var times = new double[MEASURED_FRAMES];
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < MEASURED_FRAMES; i++)
{
    long start = Stopwatch.GetTimestamp();
    world.Step(FRAME);
    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

Array.Sort(times);
Console.WriteLine($"{TWEENERS} endless tweeners + {SEQUENCES} endless sequences, {MEASURED_FRAMES} frames");
Console.WriteLine($"frame median {times[MEASURED_FRAMES / 2]:0.000} ms, p99 {times[MEASURED_FRAMES * 99 / 100]:0.000} ms");
Console.WriteLine($"allocated per frame: {(double)allocated / MEASURED_FRAMES:0.0} bytes");
Console.WriteLine($"tweens stepped by the manager: {world.Tweens.ActiveCount}");
