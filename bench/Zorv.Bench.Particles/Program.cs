using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

// What live UI particles add to a frame in the real window (run under xvfb-run when there is no
// display): blocks of frames with the emitters idle and with 200 live particles, taken in turn so
// that the machine's load falls on both alike. The canvas also carries a screen's worth of panels.
const int LIVE = 200, EMITTERS = 10, BLOCK = 120, BLOCKS = 10;

Log.ConsoleEnabled = false;
using var world = new World();
using var host = new DesktopHost(world, 540, 960, unlimitedFrameRate: true);
var cameraObject = new SceneObject("Main Camera");
world.MainCamera = cameraObject.AddComponent<Camera>();
var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
var root = (RectTransform)canvasObject.Transform;
for (int i = 0; i < 12; i++)
{
    var panel = new SceneObject("Panel " + i, root, typeof(RectTransform));
    var rect = (RectTransform)panel.Transform;
    rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
    rect.SizeDelta = new Vector2(900, 120);
    rect.AnchoredPosition = new Vector2(0, -800 + i * 140);
    panel.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 0.8f);
}
var emitters = new List<UIParticleEmitter>();
for (int i = 0; i < EMITTERS; i++)
{
    var go = new SceneObject("Emitter " + i, root, typeof(RectTransform));
    var rect = (RectTransform)go.Transform;
    rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
    rect.SizeDelta = new Vector2(40, 40);
    rect.AnchoredPosition = new Vector2(-400 + (i % 5) * 200, i < 5 ? 400 : -400);
    UIParticleEmitter emitter = go.AddComponent<UIParticleEmitter>();
    emitter.MaxParticles = LIVE / EMITTERS;
    emitter.Burst = 0;
    emitter.PlayOnStart = false;
    // Lives long and falls slowly, so the live count stays full while measured.
    emitter.MinLifetime = emitter.MaxLifetime = 1000f;
    emitter.MinSpeed = 20f;
    emitter.MaxSpeed = 60f;
    emitter.Gravity = Vector2.Zero;
    emitter.EndColor = new Color(1, 1, 1, 0.5f);
    emitter.Seed = i + 1;
    emitters.Add(emitter);
}

for (int i = 0; i < 120; i++)
    host.RunFrame();

var idle = new List<double>();
var busy = new List<double>();
int alive = 0;
for (int block = 0; block < BLOCKS; block++)
{
    foreach (UIParticleEmitter e in emitters)
        e.Clear();
    Measure(idle);
    foreach (UIParticleEmitter e in emitters)
        e.Emit(e.MaxParticles);
    alive = emitters.Sum(e => e.AliveCount);
    Measure(busy);
}

Console.WriteLine($"Zorv particle benchmark: {EMITTERS} emitters, {alive} live particles against none, 540x960, {BLOCKS} x {BLOCK} frames each, in turn");
Report("frame without particles (update + draw)", idle);
Report($"frame with {alive} particles (update + draw)", busy);
double added = Median(busy) - Median(idle);
Console.WriteLine($"added by the particles: median {added:0.000} ms (goal <= 1 ms: {(added <= 1 ? "met" : "not met")})");

void Measure(List<double> into)
{
    for (int i = 0; i < BLOCK; i++)
    {
        host.RunFrame();
        // The first frames of a block settle the new state.
        if (i >= 10)
            into.Add(host.LastFrame.Update.TotalMilliseconds + host.LastFrame.Draw.TotalMilliseconds);
    }
}

static double Median(List<double> samples)
{
    double[] sorted = samples.OrderBy(x => x).ToArray();
    return sorted[sorted.Length / 2];
}

static void Report(string label, List<double> samples)
{
    double[] sorted = samples.OrderBy(x => x).ToArray();
    double p95 = sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1];
    Console.WriteLine($"{label,-44} median {Median(samples),7:0.000} ms   p95 {p95,7:0.000} ms");
}
