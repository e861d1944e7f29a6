using System.Collections;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Media;

/// <summary>
/// Plays an animated GIF on a mesh renderer: loads the file named by <see cref="FileName"/> (an
/// http or https address, or a path, relative ones under the streaming-assets folder), decodes
/// every frame, and shows each for its duration as the renderer's main texture, looping as the
/// file says. Time is scaled game time, so pausing the game pauses the animation. File names can
/// come from content records, so a path is only read inside the streaming-assets or data folder.
/// Reading and decoding every frame take longer than a frame, so they run on a pool thread; the
/// main thread only shows the frames (each uploaded when first shown).
/// </summary>
public sealed class AnimatedGifPlayer : Component
{
    private string? m_fileName;
    private GifAnimation? m_animation;
    private float m_time;
    private int m_shownFrame = -1;
    private bool m_loading;
    private Coroutine? m_load;
    private Task m_decoding = Task.CompletedTask;

    /// <summary>Where the file is; setting a new name loads it again (on enable, or at once when active).</summary>
    public string? FileName
    {
        get => m_fileName;
        set
        {
            if (m_fileName == value)
                return;
            m_fileName = value;
            Unload();
            if (IsActiveAndEnabled && !string.IsNullOrEmpty(value))
                BeginLoad(value);
        }
    }

    /// <summary>Start playing as soon as the file is loaded.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>The renderer whose material shows the frames; null for the renderer on this object.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    public GifAnimation? Animation => m_animation;
    public bool IsLoaded => m_animation != null;
    public bool IsPlaying { get; private set; }
    public int FrameIndex => m_shownFrame;

    /// <summary>Completes when the file being loaded has been read and decoded in the background (tests wait on it).</summary>
    public Task Decoding => m_decoding;

    public void Play()
    {
        IsPlaying = true;
        if (m_animation == null && !m_loading && IsActiveAndEnabled && !string.IsNullOrEmpty(m_fileName))
            BeginLoad(m_fileName);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        m_time = 0f;
        ShowFrame(0);
    }

    protected override void OnEnable()
    {
        if (m_animation == null && !m_loading && !string.IsNullOrEmpty(m_fileName))
            BeginLoad(m_fileName);
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; a load cut short starts again on enable.
        m_loading = false;
        m_load = null;
    }

    protected override void Update()
    {
        if (!IsPlaying || m_animation == null)
            return;
        m_time += World.Time.DeltaTime;
        ShowFrame(m_animation.FrameIndexAt(m_time));
    }

    protected override void OnDestroy() => Unload();

    private void BeginLoad(string fileName)
    {
        m_loading = true;
        m_load = StartCoroutine(Load(fileName));
    }

    private IEnumerator Load(string fileName)
    {
        byte[]? data = null;
        string? path = null;
        if (fileName.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || fileName.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using WebRequest request = WebRequest.Get(fileName, World).Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error($"GIF player -> could not download {fileName}: {request.Error}");
                m_loading = false;
                yield break;
            }
            data = request.Data;
        }
        else
        {
            path = LocalPath(fileName);
            if (path == null)
            {
                Log.Error($"GIF player -> refused to read {fileName}: only files in the app's assets or data folder are played");
                m_loading = false;
                yield break;
            }
        }
        if (!World.Services.TryGet<IImageDecoder>(out IImageDecoder? decoder))
        {
            Log.Error("GIF player -> no image decoder is registered");
            m_loading = false;
            yield break;
        }
        Task<GifAnimation?> decoding = Task.Run(() => ReadAndDecode(decoder, data, path, fileName));
        m_decoding = decoding;
        while (!decoding.IsCompleted)
            yield return null;
        GifAnimation? animation = decoding.Result;
        // A newer file name may have been set while this one was loading.
        if (fileName != m_fileName)
        {
            animation?.Dispose();
            yield break;
        }
        m_loading = false;
        if (animation == null)
            yield break;
        m_animation = animation;
        m_time = 0f;
        m_shownFrame = -1;
        ShowFrame(0);
        if (AutoPlay)
            IsPlaying = true;
    }

    // On a pool thread: the file (when no bytes came over the network) and every frame.
    private static GifAnimation? ReadAndDecode(IImageDecoder decoder, byte[]? data, string? path, string fileName)
    {
        if (data == null)
        {
            try
            {
                data = File.ReadAllBytes(path ?? throw new ArgumentNullException(nameof(path), "neither bytes nor a file"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"GIF player -> could not read {path}: {e.Message}");
                return null;
            }
        }
        return decoder.DecodeGif(data, fileName);
    }

    /// <summary>The full path when it lies inside the streaming-assets or data folder, else null.</summary>
    private static string? LocalPath(string fileName)
    {
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(fileName) ? fileName : Path.Combine(AppPaths.StreamingAssetsPath, fileName));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        foreach (string root in new[] { AppPaths.StreamingAssetsPath, AppPaths.PersistentDataPath })
        {
            string prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, StringComparison.Ordinal))
                return full;
        }
        return null;
    }

    private void ShowFrame(int index)
    {
        if (m_animation == null || index == m_shownFrame)
            return;
        m_shownFrame = index;
        MeshRenderer? renderer = TargetRenderer ?? GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        renderer.Material ??= new Material();
        renderer.Material.MainTexture = m_animation.GetFrame(index);
    }

    private void Unload()
    {
        if (m_load != null)
            StopCoroutine(m_load);
        m_load = null;
        m_loading = false;
        m_animation?.Dispose();
        m_animation = null;
        m_shownFrame = -1;
        m_time = 0f;
    }
}
