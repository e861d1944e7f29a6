using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Desktop.Input;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Desktop.Platform;
using Zorv.Engine.Desktop.Recording;
using Zorv.Engine.Desktop.Rendering;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Desktop;

/// <summary>
/// The desktop window playing the phone: it opens the window, registers the desktop services in
/// the world and runs the frame — input, world update, camera picture, 3D scene, UI canvas, end
/// of frame — until the window closes, a frame limit is reached or a script quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WINDOW_TITLE = "Zorv";
    public const int TARGET_FPS = 60;
    private const int WINDOW_OPEN_ATTEMPTS = 4;
    private const int WINDOW_RETRY_DELAY_MS = 250;

    private readonly World m_world;
    private readonly RawInputFrame m_raw = new();
    private readonly DesktopInput m_input = new();
    private readonly RaylibFonts m_fonts;
    private readonly RaylibCanvasPainter m_painter;
    private readonly SceneRenderer m_scene;
    private readonly RaylibAudioBackend m_audio;
    private readonly LibVlcVideoBackend m_video;
    private readonly RaylibScreenCapture m_capture = new();
    private readonly FfmpegScreenRecorder m_recorder;
    private readonly DesktopFileSharing m_sharing;
    private bool m_quit;
    private bool m_disposed;

    /// <param name="unlimitedFrameRate">Draw as fast as possible (benchmarks) instead of at 60 frames a second.</param>
    /// <param name="multisample">Smooth edges of rounded shapes and 3D content with 4× multisampling.</param>
    /// <param name="shaderDirectory">Where materials' named shaders are looked up; null for assets/shaders beside the program.</param>
    /// <param name="recordingFolder">Where screen recordings are written and left; null for a temporary folder removed on close.</param>
    public DesktopHost(World world, int width = LaunchOptions.DEFAULT_WIDTH, int height = LaunchOptions.DEFAULT_HEIGHT,
        bool unlimitedFrameRate = false, bool multisample = true, string? shaderDirectory = null, string? recordingFolder = null)
    {
        m_world = world;
        // Raylib crashes rather than failing when it finds no display, so ask first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set); scripts/run starts the app under Xvfb then.");
        RaylibLog.Attach();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        // A busy X server can refuse a connection for a moment; a few tries ride that out.
        for (int attempt = 0; attempt < WINDOW_OPEN_ATTEMPTS && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(WINDOW_RETRY_DELAY_MS * attempt);
            Raylib.InitWindow(width, height, WINDOW_TITLE);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        // Escape is the phone's back key here, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(unlimitedFrameRate ? 0 : TARGET_FPS);

        m_fonts = new RaylibFonts(RaylibFonts.DefaultDirectory);
        var shaders = new ShaderLibrary(shaderDirectory ?? ShaderLibrary.DefaultDirectory);
        m_painter = new RaylibCanvasPainter(m_fonts, shaders);
        m_scene = new SceneRenderer(shaders);
        m_audio = new RaylibAudioBackend();
        m_video = new LibVlcVideoBackend(m_audio.Timeline);

        world.Services.Set<IImageDecoder>(new SkiaImageDecoder());
        world.Services.Set<IAudioBackend>(m_audio);
        world.Services.Set<IVideoBackend>(m_video);
        world.Services.Set<ITextMeasurer>(new RaylibTextMeasurer(m_fonts));
        world.Services.Set<IScreenCapture>(m_capture);
        world.Services.Set<IDeviceServices>(new DesktopDeviceServices());
        var gallery = new DesktopGallery();
        world.Services.Set<IGallery>(gallery);
        m_sharing = new DesktopFileSharing(gallery);
        world.Services.Set<IFileSharing>(m_sharing);
        m_recorder = new FfmpegScreenRecorder(world, m_audio, folder: recordingFolder);
        world.Services.Set<IScreenRecorder>(m_recorder);
        CameraBackground.For(world);
        world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>A script to play into the input, or null.</summary>
    public ScriptPlayer? Script { get; set; }

    /// <summary>Frames to run before stopping; 0 for no limit.</summary>
    public int FrameLimit { get; set; }

    /// <summary>Where to save the last frame as PNG when the run ends, or null.</summary>
    public string? FinalScreenshotPath { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Where the last frame's time went, for benchmarks.</summary>
    public FrameStats LastFrame { get; private set; }

    /// <summary>
    /// How far the mouse moved this frame with the right button held (window pixels, y down). The
    /// right button is no finger; the virtual desk camera turns and tilts with it.
    /// </summary>
    public Vector2 RightDrag => m_input.SecondaryDrag;

    /// <summary>Names the window (an edition's product name) and gives it an icon from a PNG or JPEG file.</summary>
    public void Brand(string title, string iconPath)
    {
        Raylib.SetWindowTitle(title);
        Raylib_cs.Image icon = Raylib.LoadImage(iconPath);
        if (!Raylib.IsImageValid(icon))
            return;
        // The window manager wants 32-bit pixels.
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Draws every text that names no font in these TrueType fonts (an edition's); bold may be null.</summary>
    public void UseFonts(string family, byte[] regular, byte[]? bold) => m_fonts.UseDefault(family, regular, bold);

    /// <summary>Runs frames until the window closes, the frame limit is hit or the script quits. Returns the exit status.</summary>
    public int Run()
    {
        while (RunFrame())
        {
        }
        if (Script?.Failure != null)
            return 1;
        return 0;
    }

    /// <summary>One frame; false when the run is over.</summary>
    public bool RunFrame()
    {
        if (m_quit || Raylib.WindowShouldClose())
            return false;

        long start = Stopwatch.GetTimestamp();
        float deltaTime = Raylib.GetFrameTime();
        m_raw.Clear();
        RaylibInputReader.Read(m_raw);
        ScriptPlayer? script = Script;
        bool scriptOwnsInput = script != null && !script.IsFinished;
        if (script != null && scriptOwnsInput)
            script.Advance(m_raw);
        if (Raylib.IsWindowResized())
            m_world.Screen.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var centre = new Vector2(m_world.Screen.Width * 0.5f, m_world.Screen.Height * 0.5f);
        m_input.Apply(m_raw, m_world.Input, deltaTime, centre);
        // The wheel scrolls what is under the mouse, pressed or not; a script's pointer counts as the mouse.
        m_world.EventSystem.HoverPosition = scriptOwnsInput || Raylib.IsCursorOnScreen() ? m_raw.Pointer : null;

        m_world.Update(deltaTime);
        m_audio.Update();
        long updated = Stopwatch.GetTimestamp();

        Raylib.BeginDrawing();
        // A frame the recording takes is first drawn as the recording keeps it (without the
        // interface) and read back, then drawn again, whole, for the window.
        if (m_recorder.BeginFrame())
        {
            DrawPicture(forRecording: true);
            m_recorder.CaptureFrame();
        }
        else
        {
            m_recorder.CollectFrames();
        }
        DrawPicture(forRecording: false);

        // The end of the frame runs before the picture is shown, so screen reads see it finished.
        // Everything the app captures itself (screenshots) is read here, before the overlays.
        m_world.EndFrame();

        // Window overlays come after every capture of the frame: seen on the window, never captured.
        CanvasPainter.PaintWindowOverlays(m_world, m_painter);
        m_painter.Flush();
        m_recorder.DrawIndicator();
        Rlgl.DrawRenderBatchActive();

        // The launcher's own screenshots save the window as the user sees it, overlays included.
        FramesRun++;
        bool last = m_quit || (FrameLimit > 0 && FramesRun >= FrameLimit) || (Script?.QuitRequested ?? false);
        if (Script?.PendingScreenshot is string scripted)
        {
            SaveScreenshot(scripted);
            Script.PendingScreenshot = null;
        }
        if (last && FinalScreenshotPath != null)
            SaveScreenshot(FinalScreenshotPath);
        long ended = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastFrame = new FrameStats(
            Stopwatch.GetElapsedTime(start, updated),
            Stopwatch.GetElapsedTime(updated, ended),
            Stopwatch.GetElapsedTime(ended));
        if (last)
            m_quit = true;
        return !m_quit;
    }

    private void DrawPicture(bool forRecording)
    {
        m_scene.Draw(m_world);
        if (forRecording)
            CanvasPainter.PaintForRecording(m_world, m_painter);
        else
            CanvasPainter.Paint(m_world, m_painter);
        m_painter.Flush();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Saves the picture drawn so far this frame as a PNG, read through the same capture the app uses.</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var picture = new Media.Texture2D(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            m_capture.ReadPixels(picture, new Rect(0, 0, picture.Width, picture.Height), 0, 0);
            PngWriter.Write(picture, path);
            Log.Info($"Desktop -> screenshot saved to {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Desktop -> could not write the screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        Script?.Dispose();
        m_sharing.Dispose();
        m_recorder.Dispose();
        m_scene.Dispose();
        m_fonts.Dispose();
        // Video sound streams into raylib's mix, so the videos go before the sound device.
        m_video.Dispose();
        m_audio.Dispose();
        Raylib.CloseWindow();
    }
}
