using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Zorv.Launcher;
using ZORV;

/// <summary>The app's start scene with its real templates in a headless 540 × 960 world, and a painter that draws nothing.</summary>
internal sealed class BenchApp : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-bench-catalogue-").FullName;
    private readonly NullPainter m_painter = new NullPainter();

    public BenchApp(string endpointPrefix, HttpMessageHandler handler = null)
    {
        AppPaths.PersistentDataPath = Path.Combine(m_folder, "data");
        World = new World();
        World.Screen.SetSize(540, 960);
        World.Services.Set(new PlayerSettingsStore(Path.Combine(m_folder, "settings.json")));
        if (handler != null) World.Services.Set(handler);
        var configuration = new ZorvConfiguration
        {
            EndpointPrefix = endpointPrefix,
            ReportBaseURL = endpointPrefix,
            UIPrefabs = AppTemplates.UIPrefabs(),
            ARManager = AppTemplates.ArManager(),
        };
        World.Resources.Register(configuration.UIPrefabs.AlertBox);
        App = StartScene.Build(World, configuration, withSplash: false);
        World.Step(FRAME, 60);
    }

    public World World { get; }
    public AppManager App { get; }
    public InterfaceManager Interface => InterfaceManager.Instance;

    /// <summary>One whole frame: update, a paint walk of the canvas, end of frame.</summary>
    public int Frame()
    {
        World.Update(FRAME);
        int calls = m_painter.CountOneFrame(World);
        World.EndFrame();
        return calls;
    }

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    public static double Percentile(double[] sorted, double share) => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];

    private sealed class NullPainter : ICanvasPainter
    {
        private int m_calls;

        public int CountOneFrame(World world)
        {
            m_calls = 0;
            CanvasPainter.Paint(world, this);
            return m_calls;
        }

        public void FillRect(Rect screenRect, Color color, float cornerRadius) => m_calls++;
        public void DrawTexture(Texture texture, Rect screenRect, Rect uv, Color tint) => m_calls++;
        public void DrawNineSlice(Texture texture, Rect screenRect, Rect uv, Vector4 textureBorder, Vector4 screenBorder, Color tint) => m_calls++;
        public void DrawText(TextLayout layout, Rect screenRect, float scale, Color color) => m_calls++;
        public void PushClip(Rect screenRect) => m_calls++;
        public void PopClip() => m_calls++;
    }
}
