using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Zorv.Launcher;
using ZORV;

/// <summary>
/// The app's start scene with its real templates in a headless 540 × 960 world, and a painter that
/// draws nothing. Its data folder is <c>data/</c> inside a folder the caller owns.
/// </summary>
internal sealed class BenchApp : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly NullPainter m_painter = new NullPainter();

    /// <summary>The app's data folder inside <paramref name="folder"/>, as the app would be given it.</summary>
    public static string DataFolder(string folder) => Path.Combine(folder, "data");

    /// <param name="configure">Last changes to the configuration before the app starts (the embedded server's addresses).</param>
    public BenchApp(string folder, string endpointPrefix, HttpMessageHandler handler = null, Action<ZorvConfiguration> configure = null)
    {
        AppPaths.PersistentDataPath = DataFolder(folder);
        World = new World();
        World.Screen.SetSize(540, 960);
        World.Services.Set(new PlayerSettingsStore(Path.Combine(folder, "settings.json")));
        if (handler != null) World.Services.Set(handler);
        var configuration = new ZorvConfiguration
        {
            EndpointPrefix = endpointPrefix,
            ReportBaseURL = endpointPrefix,
            UIPrefabs = AppTemplates.UIPrefabs(),
            ARManager = AppTemplates.ArManager(),
        };
        configure?.Invoke(configuration);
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

    public void Dispose() => World.Dispose();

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
