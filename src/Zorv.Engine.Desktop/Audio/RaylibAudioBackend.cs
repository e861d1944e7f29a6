using Raylib_cs;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// Sound through raylib's mixer. Short clips are decoded once into memory (MP3, WAV, OGG) and
/// every voice is an alias sharing those samples; long ones (songs, ambience) stay encoded and
/// each voice streams them, which saves memory and the decoding pause. When the sound device
/// does not start (no sound card), clips still get their length and voices stay silent, so the
/// app behaves the same. Use on the main thread; <see cref="Update"/> once a frame.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed rather than decoded whole.</summary>
    public const float STREAM_ABOVE_SECONDS = 20f;

    private bool m_disposed;

    public RaylibAudioBackend()
    {
        // The device's start-up report names the mixer's sample rate, which the screen recorder needs.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsDeviceReady = Raylib.IsAudioDeviceReady();
        if (!IsDeviceReady)
            Log.Warning("Audio -> the sound device did not start; sounds will play silently");
    }

    public bool IsDeviceReady { get; private set; }

    /// <summary>Frames per second of the mix (stereo 32-bit float), as the device reported it; 48 000 when it did not.</summary>
    public int SampleRate => RaylibLog.AudioSampleRate > 0 ? RaylibLog.AudioSampleRate : 48000;

    public AudioClip? CreateClip(byte[] data, string? name = null) => CreateClip(PrepareClip(data, name));

    /// <summary>
    /// Safe on any thread: a short clip is decoded whole and converted to the mix's format here, so
    /// making its sound on the main thread is one copy; a long one is only checked for its length.
    /// </summary>
    public PreparedClip? PrepareClip(byte[] data, string? name = null)
    {
        string label = Label(name);
        if (data == null || data.Length == 0)
        {
            Log.Error($"Audio -> cannot read {label}: no data");
            return null;
        }
        AudioFormat format = AudioFileInfo.DetectFormat(data);
        string? extension = Extension(format);
        if (extension == null)
        {
            Log.Error($"Audio -> cannot read {label}: not an MP3, WAV or OGG file");
            return null;
        }
        if (AudioFileInfo.TryRead(data, out AudioFileInfo info, out _) && info.Length > STREAM_ABOVE_SECONDS)
            return new StreamedClip(data, name, format, info);

        Wave wave = Raylib.LoadWaveFromMemory(extension, data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio -> cannot read {label}: the {format} data is corrupt or truncated");
            return null;
        }
        float length = wave.SampleRate == 0 ? 0f : (float)((double)wave.SampleCount / wave.SampleRate);
        int frequency = (int)wave.SampleRate, channels = (int)wave.Channels;
        // The mix's own format (32-bit float stereo at its rate), so the sound is made without a conversion.
        Raylib.WaveFormat(ref wave, SampleRate, 32, 2);
        return new DecodedClip(data, name, format, wave, length, frequency, channels);
    }

    /// <summary>On the main thread: the sound of a decoded clip, or the stream of a long one.</summary>
    public AudioClip? CreateClip(PreparedClip? prepared)
    {
        if (prepared is StreamedClip streamed)
            return CreateStreamedClip(streamed);
        if (prepared is not DecodedClip decoded)
            return prepared == null ? null : CreateClip(prepared.Data, prepared.Name);
        try
        {
            var clip = new AudioClip(decoded.Name, decoded.Format, decoded.Data, decoded.Length, decoded.Frequency, decoded.Channels);
            if (IsDeviceReady && !m_disposed)
            {
                Sound sound = Raylib.LoadSoundFromWave(decoded.Wave);
                if (Raylib.IsSoundValid(sound))
                    clip.HostHandle = new RaylibSoundHandle(sound);
            }
            return clip;
        }
        finally
        {
            decoded.Dispose();
        }
    }

    private static string Label(string? name) => string.IsNullOrEmpty(name) ? "sound" : $"'{name}'";

    /// <summary>The file extension raylib's decoders recognise the format by, or null for none.</summary>
    internal static string? Extension(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Mp3 => ".mp3",
        AudioFormat.Ogg => ".ogg",
        _ => null,
    };

    /// <summary>A short clip's samples, decoded off the main thread; released once its sound is made.</summary>
    private sealed class DecodedClip : PreparedClip
    {
        private Wave m_wave;
        private bool m_released;

        public DecodedClip(byte[] data, string? name, AudioFormat format, Wave wave, float length, int frequency, int channels)
            : base(data, name)
        {
            Format = format;
            m_wave = wave;
            Length = length;
            Frequency = frequency;
            Channels = channels;
        }

        public AudioFormat Format { get; }
        public Wave Wave => m_wave;
        public float Length { get; }
        public int Frequency { get; }
        public int Channels { get; }

        public override void Dispose()
        {
            if (m_released)
                return;
            m_released = true;
            Raylib.UnloadWave(m_wave);
        }
    }

    /// <summary>A long clip, only checked for its length off the main thread; its stream is opened when the clip is made.</summary>
    private sealed class StreamedClip : PreparedClip
    {
        public StreamedClip(byte[] data, string? name, AudioFormat format, AudioFileInfo info)
            : base(data, name)
        {
            Format = format;
            Info = info;
        }

        public AudioFormat Format { get; }
        public AudioFileInfo Info { get; }
    }

    private AudioClip? CreateStreamedClip(StreamedClip prepared)
    {
        string label = Label(prepared.Name);
        AudioFormat format = prepared.Format;
        AudioFileInfo info = prepared.Info;
        byte[] data = prepared.Data;
        var clip = new AudioClip(prepared.Name, format, data, info.Length, info.Frequency, info.Channels);
        if (!IsDeviceReady || m_disposed || Extension(format) is not { } extension)
            return clip;
        var handle = new RaylibStreamHandle(data, extension);
        // Opening one stream checks that the decoder accepts the data.
        if (!handle.TryOpen(out Music probe))
        {
            handle.Dispose();
            Log.Error($"Audio -> cannot read {label}: the {format} data is corrupt");
            return null;
        }
        Raylib.UnloadMusicStream(probe);
        clip.HostHandle = handle;
        return clip;
    }

    /// <summary>Every voice's plays, which the screen recorder renders on its own clock.</summary>
    internal SoundTimeline Timeline { get; } = new();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        IAudioVoice voice = CreateDeviceVoice(clip);
        return clip == null ? voice : new TimelineVoice(voice, clip, Timeline);
    }

    private IAudioVoice CreateDeviceVoice(AudioClip? clip)
    {
        if (!m_disposed && clip?.HostHandle is RaylibSoundHandle sound && sound.TryCreateAlias(out Sound alias))
            return new RaylibVoice(sound, alias);
        if (!m_disposed && clip?.HostHandle is RaylibStreamHandle stream && stream.TryOpen(out Music music))
            return new RaylibMusicVoice(stream, music);
        return HeadlessAudioBackend.Instance.CreateVoice(clip);
    }

    /// <summary>Keeps streamed voices fed; call once a frame.</summary>
    public void Update()
    {
        if (!m_disposed)
            RaylibStreamHandle.UpdateAll();
    }

    /// <summary>Closes the device. Clips and voices still alive fall silent.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        RaylibSoundHandle.CloseAll();
        RaylibStreamHandle.CloseAll();
        if (IsDeviceReady)
            Raylib.CloseAudioDevice();
        IsDeviceReady = false;
    }
}
