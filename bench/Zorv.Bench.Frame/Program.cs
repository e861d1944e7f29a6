/*
 * Runs the BenchScene load in a DesktopHost window, discards the warm-up frames, then records
 * times and allocations for 1 200 frames and prints them. Each RunFrame is followed by a read of
 * LastFrame, which supplies that frame's update, draw and present times. Sample arrays are created
 * before the loop, outside the allocation count.
 */
using Zorv.Bench.Frame;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Platform;

// Frame cost of a busy canvas in the real window (run under xvfb-run when there is no display).
const int warmup = 240, measured = 1200;

Log.ConsoleEnabled = false;
using var world = new World();
bool multisample = !args.Contains("--no-msaa");
using var host = new DesktopHost(world, 540, 960, unlimitedFrameRate: true, multisample: multisample);
BenchScene.Build(world);

for (int i = 0; i < warmup; i++)
    host.RunFrame();

// Both readings are taken after the warm-up, so the report covers only resumptions and tile
// movement from the measured frames.
long resumesBefore = BenchScene.Resumes;
float tileStart = BenchScene.SlidingTile.AnchoredPosition.X;
var update = new double[measured];
var draw = new double[measured];
var present = new double[measured];
var cpu = new double[measured];
long allocated = 0, framesAllocating = 0;
for (int i = 0; i < measured; i++)
{
    // Brackets RunFrame alone and sees only this thread, so allocations made on other threads do
    // not show.
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrame();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    allocated += bytes;
    if (bytes > 0)
        framesAllocating++;
    FrameStats s = host.LastFrame;
    update[i] = s.Update.TotalMilliseconds;
    draw[i] = s.Draw.TotalMilliseconds;
    present[i] = s.Present.TotalMilliseconds;
    // Present is left out of this sum and reported on its own line.
    cpu[i] = update[i] + draw[i];
}

Console.WriteLine($"Zorv frame benchmark: {BenchScene.ELEMENTS} canvas elements ({BenchScene.TWEENING} tweening), {BenchScene.ROUTINES} routines, 540x960, {measured} frames after {warmup} warm-up, multisampling {(multisample ? "on" : "off")}");
Report("engine + host (update and draw calls)", cpu);
Report("  world update (input, steps 1-6)", update);
Report("  drawing (scene, canvas, end of frame)", draw);
Report("present (software GL fill and swap)", present);
Console.WriteLine($"routine resumptions per frame: {(BenchScene.Resumes - resumesBefore) / (double)measured:0.#}; sliding tile x {tileStart:0.#} -> {BenchScene.SlidingTile.AnchoredPosition.X:0.#}");
Console.WriteLine($"allocated per steady-state frame: {allocated / (double)measured:0.#} bytes on average; {framesAllocating} of {measured} frames allocated");

static void Report(string label, double[] samples)
{
    // Sorts a copy, leaving the samples in frame order. For 1 200 samples the median is index 600,
    // the upper of the two middle values, and p99 is index 1188 - 1 = 1187.
    double[] sorted = samples.OrderBy(x => x).ToArray();
    double median = sorted[sorted.Length / 2];
    double p99 = sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1];
    Console.WriteLine($"{label,-42} median {median,7:0.000} ms   p99 {p99,7:0.000} ms");
}
