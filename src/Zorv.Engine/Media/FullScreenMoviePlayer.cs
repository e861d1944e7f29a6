/*
 * Shows one movie per world on an overlay of its own and reports its end through Closed. Play
 * closes the movie already open, creates the root object, and lets Build add the backdrop, the
 * picture, the optional controls and the VideoPlayer before the player is registered for Current.
 * From then on LateUpdate copies the newest video frame and the clock into the interface. The back
 * key, the close button, a tap, a playback error and the end of the movie all lead to Close, while
 * OnDestroy covers an overlay removed in another way. The m_closed flag makes sure that only the
 * first of these raises Closed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Media;

/// <summary>
/// The device's full-screen movie player: an overlay above the whole interface with a plain
/// background, the video fitted to the window and, with minimal controls, play/pause, the
/// position bar and a close button. The back key (or the close control, or a tap when the
/// controls say so) ends it, and so does the end of the movie; the screen below was never left.
/// One movie plays at a time: a new one replaces the current one.
/// </summary>
public sealed class FullScreenMoviePlayer : Component, IPointerClickHandler
{
    /// <summary>Above every screen, popup and alert.</summary>
    public const int SORTING_ORDER = 30000;

    /// <summary>
    /// The button's label names what a tap will do, so PAUSE_TEXT is the one shown during playback.
    /// </summary>
    public const string PAUSE_TEXT = "Pausar";
    public const string PLAY_TEXT = "Continuar";
    public const string CLOSE_TEXT = "Fechar";

    private const float BAR_HEIGHT = 180f;

    /// <summary>
    /// Keys are held weakly, so an entry here does not keep a discarded world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, FullScreenMoviePlayer> s_current = new();

    /// <summary>
    /// Build sets the root and the picture. The progress image and the two labels stay null unless
    /// the controls are Minimal, so LateUpdate tests them before use.
    /// </summary>
    private RectTransform? m_root;
    private RawImage? m_picture;
    private Image? m_progress;
    private Text? m_playLabel;
    private Text? m_timeLabel;
    /// <summary>
    /// Goes from false to true once and is never reset; a player cannot be reopened.
    /// </summary>
    private bool m_closed;

    /// <summary>Raised once when the movie ends, for whatever reason.</summary>
    public event Action? Closed;

    public string? Path { get; private set; }
    public FullScreenMovieControlMode ControlMode { get; private set; }
    public FullScreenMovieScalingMode ScalingMode { get; private set; }
    public VideoPlayer? Video { get; private set; }
    public RawImage? Picture => m_picture;
    public bool IsOpen => !m_closed;

    /// <summary>The movie on screen in the world, or null.</summary>
    public static FullScreenMoviePlayer? Current(World world) =>
        s_current.TryGetValue(world, out FullScreenMoviePlayer? player) && player.IsOpen ? player : null;

    /// <summary>Opens the overlay and plays the file or address in it.</summary>
    public static FullScreenMoviePlayer Play(string path, Color background, FullScreenMovieControlMode controls,
        FullScreenMovieScalingMode scaling, World? world = null)
    {
        // Without a world argument the current one is used, and having neither is an error for the
        // caller.
        world ??= World.Current ?? throw new InvalidOperationException("No world to play the movie in");
        using (world.Enter())
        {
            // The old movie raises its Closed event here, before the new overlay exists.
            Current(world)?.Close();
            Log.Info($"Full-screen movie -> playing {path}");
            var root = new SceneObject("FullScreenMovie", typeof(RectTransform), typeof(Canvas));
            SceneObject.DontDestroyOnLoad(root);
            if (root.GetComponent<Canvas>() is { } canvas)
                canvas.SortingOrder = SORTING_ORDER;
            FullScreenMoviePlayer player = root.AddComponent<FullScreenMoviePlayer>();
            player.Build(path, background, controls, scaling);
            // A closed player stays in the table until the next movie replaces it. Current tests
            // IsOpen as well, so such an entry counts as no movie.
            s_current.AddOrUpdate(world, player);
            return player;
        }
    }

    /// <summary>Ends the movie and takes the overlay away.</summary>
    public void Close()
    {
        if (m_closed)
            return;
        // Set before anything else, so that a second Close or the OnDestroy that follows Destroy
        // finds the work done. Closed is raised last, when the key handler is gone and the video
        // has been stopped.
        m_closed = true;
        World.BeforeUpdate.Remove(HandleBackKey);
        Video?.Stop();
        SceneObject.Destroy(SceneObject);
        Log.Info($"Full-screen movie -> closed {Path}");
        Closed?.Invoke();
    }

    /// <summary>Pauses a playing movie, resumes a paused one.</summary>
    public void TogglePause()
    {
        if (Video == null)
            return;
        if (Video.IsPlaying)
            Video.Pause();
        else
            Video.Play();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // In the other two modes a tap on the overlay does nothing here; Minimal has its own
        // buttons and position bar.
        if (ControlMode == FullScreenMovieControlMode.CancelOnInput)
            Close();
    }

    private void Build(string path, Color background, FullScreenMovieControlMode controls, FullScreenMovieScalingMode scaling)
    {
        Path = path;
        ControlMode = controls;
        ScalingMode = scaling;
        var root = (RectTransform)Transform;
        m_root = root;

        Image backdrop = AddElement("Background", root).SceneObject.AddComponent<Image>();
        backdrop.Color = background;
        // The backdrop takes every touch, so nothing below the movie reacts.
        backdrop.RaycastTarget = true;

        RectTransform pictureRect = AddElement("Picture", root);
        // With both anchors on the centre point, SizeDelta is the picture's own size and not a
        // difference from the parent's. LateUpdate relies on this when it assigns the result of
        // FitSize.
        pictureRect.AnchorMin = pictureRect.AnchorMax = new Vector2(0.5f, 0.5f);
        m_picture = pictureRect.SceneObject.AddComponent<RawImage>();
        m_picture.RaycastTarget = false;
        // Invisible until LateUpdate has a first frame, so only the background colour shows while
        // the video loads.
        m_picture.Color = Color.White.WithAlpha(0f);

        if (controls == FullScreenMovieControlMode.Minimal)
            BuildControls();

        Video = SceneObject.AddComponent<VideoPlayer>();
        Video.RenderMode = VideoRenderMode.TextureOnly;
        // The handlers are attached before Url is set, so an early error is not missed. A failed
        // movie also ends in Close, so a caller waiting for Closed is not left hanging.
        Video.ErrorReceived += (_, message) =>
        {
            Log.Error($"Full-screen movie -> cannot play {Path}: {message}");
            Close();
        };
        Video.LoopPointReached += _ =>
        {
            // A looping video reaches this point at the end of each round and must stay open.
            if (!Video.IsLooping)
                Close();
        };
        Video.Url = path;
        World.BeforeUpdate.Add(HandleBackKey);
    }

    private void BuildControls()
    {
        RectTransform bar = AddElement("Controls", (RectTransform)Transform);
        // Both anchors lie on the bottom edge, so the bar spans the full width and the offsets
        // alone give it its height of 180.
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.OffsetMin = Vector2.Zero;
        bar.OffsetMax = new Vector2(0f, BAR_HEIGHT);
        Image shade = bar.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);

        m_playLabel = AddButton("PlayPause", bar, new Vector2(0f, 0.5f), new Vector2(130f, 0f), PAUSE_TEXT, TogglePause);
        AddButton("Close", bar, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), CLOSE_TEXT, Close);

        RectTransform track = AddElement("Position", bar);
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        // The inset leaves room for the buttons: 220 wide and centred 130 from the edge, one
        // reaches to 240, which leaves a gap of 40. Change these numbers together with those in
        // AddButton.
        track.OffsetMin = new Vector2(280f, -14f);
        track.OffsetMax = new Vector2(-280f, 14f);
        Image trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.3f);
        trackImage.CornerRadius = 14f;
        track.SceneObject.AddComponent<SeekBar>().Owner = this;

        RectTransform fill = AddElement("Played", track);
        m_progress = fill.SceneObject.AddComponent<Image>();
        m_progress.Type = ImageType.Filled;
        m_progress.FillAmount = 0f;
        m_progress.Color = Color.White;
        // The fill covers the track, so it has to let taps through to the SeekBar on the track.
        m_progress.RaycastTarget = false;

        RectTransform time = AddElement("Time", bar);
        time.AnchorMin = new Vector2(0f, 0.5f);
        time.AnchorMax = new Vector2(1f, 1f);
        time.OffsetMin = new Vector2(280f, 10f);
        time.OffsetMax = new Vector2(-280f, 0f);
        m_timeLabel = time.SceneObject.AddComponent<Text>();
        m_timeLabel.FontSize = 36f;
        m_timeLabel.Color = Color.White;
        m_timeLabel.Alignment = TextAnchor.MiddleCenter;
        // The label starts 10 above the middle of the bar while the track reaches up to 14, so
        // they overlap slightly and the label must not take the track's taps.
        m_timeLabel.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the label, not the button, so that the caller can change the text later, as
    /// LateUpdate does for play and pause.
    /// </summary>
    private Text AddButton(string name, RectTransform parent, Vector2 anchor, Vector2 position, string label, Action onClick)
    {
        RectTransform rect = AddElement(name, parent);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = new Vector2(220f, 110f);
        rect.AnchoredPosition = position;
        Image face = rect.SceneObject.AddComponent<Image>();
        face.Color = new Color(1f, 1f, 1f, 0.2f);
        face.CornerRadius = 24f;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(onClick);
        Text text = AddElement("Label", rect).SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 40f;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A new element fills its parent: anchors on the corners, no offsets. Callers then override
    /// just what differs, so this must run before their own layout values.
    /// </summary>
    private static RectTransform AddElement(string name, RectTransform parent)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)element.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    // Runs before the components' updates, so the screens below never see this back key.
    private void HandleBackKey()
    {
        if (m_closed || !World.Input.BackKeyDown)
            return;
        // The key press is used up before Close raises Closed, so code run by that event comes
        // after the press was taken.
        World.Input.ConsumeKeyDown(Key.Escape);
        Close();
    }

    protected override void LateUpdate()
    {
        if (Video == null || m_picture == null || m_root == null)
            return;
        VideoFrameTexture? frame = Video.Texture;
        if (frame != null)
        {
            m_picture.Texture = frame;
            // The size is worked out again on each pass, so the picture follows a change of the
            // window or of the video's dimensions.
            m_picture.Color = Color.White;
            ((RectTransform)m_picture.Transform).SizeDelta = FitSize(m_root.Rect.Size, new Vector2(frame.Width, frame.Height), ScalingMode);
        }
        if (m_progress != null && m_timeLabel != null && m_playLabel != null)
        {
            double length = Video.Length;
            double time = Video.Time;
            // A length of 0 leaves the bar empty instead of dividing by zero.
            m_progress.FillAmount = length > 0 ? (float)(time / length) : 0f;
            m_timeLabel.Value = $"{Clock(time)} / {Clock(length)}";
            // While the video is still being prepared it is not playing yet, but the label already
            // reads as if it were.
            m_playLabel.Value = Video.IsPlaying || !Video.IsPrepared ? PAUSE_TEXT : PLAY_TEXT;
        }
    }

    protected override void OnDestroy()
    {
        // After Close the flag is set and nothing happens here. Otherwise the overlay was
        // destroyed from elsewhere, and the key handler still has to go and Closed still has to be
        // raised.
        if (!m_closed)
        {
            m_closed = true;
            World.BeforeUpdate.Remove(HandleBackKey);
            Closed?.Invoke();
        }
    }

    /// <summary>The picture's size in a window of <paramref name="window"/> for a video of <paramref name="video"/>.</summary>
    public static Vector2 FitSize(Vector2 window, Vector2 video, FullScreenMovieScalingMode scaling)
    {
        // A video without a size yet has no aspect to keep and would divide by zero below, so it
        // gets the whole window, as with Fill.
        if (video.X <= 0 || video.Y <= 0 || scaling == FullScreenMovieScalingMode.Fill)
            return window;
        // A 1440x1080 video in a 1920x1080 window has ratios 1.333 and 1. AspectFit takes the
        // smaller and stays 1440x1080, with bars at the sides; AspectFill takes the larger and
        // becomes 1920x1440, losing 360 of its height.
        float fit = MathF.Min(window.X / video.X, window.Y / video.Y);
        float fill = MathF.Max(window.X / video.X, window.Y / video.Y);
        return video * (scaling == FullScreenMovieScalingMode.AspectFit ? fit : fill);
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off and negative times show as 0:00. Minutes are not split into hours:
        // 125.9 gives 2:05 and 3700 gives 61:40.
        int whole = (int)Math.Max(0, seconds);
        return $"{whole / 60}:{whole % 60:00}";
    }

    /// <summary>The position bar: a tap jumps to that point of the movie.</summary>
    private sealed class SeekBar : Component, IPointerClickHandler
    {
        public FullScreenMoviePlayer? Owner;

        public void OnPointerClick(PointerEventData eventData)
        {
            var rect = (RectTransform)Transform;
            Vector2 local = rect.ScreenToLocalPoint(eventData.Position);
            // The distance from the track's left edge as a share of its width, with at least 1 as
            // divisor for a track that has no width yet. On an 800 wide track whose left edge is
            // at -400, a tap at -200 gives 0.25, which is 30 s into a 120 s movie.
            float share = Math.Clamp((local.X - rect.Rect.X) / Math.Max(1f, rect.Rect.Width), 0f, 1f);
            // While the length is unknown or 0 a tap has no time to jump to and is ignored.
            if (Owner?.Video is { } video && video.Length > 0)
                video.Time = share * video.Length;
        }
    }
}
