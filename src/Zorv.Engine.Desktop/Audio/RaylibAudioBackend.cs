using Raylib_cs;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// Sound through raylib's mixer. Clips are decoded once into memory (MP3, WAV, OGG); every
/// voice is an alias sharing those samples. When the sound device does not start (no sound
/// card), clips are still decoded for their length and voices stay silent, so the app behaves
/// the same. Use on the main thread.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private bool m_disposed;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        IsDeviceReady = Raylib.IsAudioDeviceReady();
        if (!IsDeviceReady)
            Log.Warning("Audio -> the sound device did not start; sounds will play silently");
    }

    public bool IsDeviceReady { get; private set; }

    public AudioClip CreateClip(byte[] data, string name = null)
    {
        string label = string.IsNullOrEmpty(name) ? "sound" : $"'{name}'";
        if (data == null || data.Length == 0)
        {
            Log.Error($"Audio -> cannot read {label}: no data");
            return null;
        }
        AudioFormat format = AudioFileInfo.DetectFormat(data);
        string extension = format switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Mp3 => ".mp3",
            AudioFormat.Ogg => ".ogg",
            _ => null,
        };
        if (extension == null)
        {
            Log.Error($"Audio -> cannot read {label}: not an MP3, WAV or OGG file");
            return null;
        }
        Wave wave = Raylib.LoadWaveFromMemory(extension, data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio -> cannot read {label}: the {format} data is corrupt or truncated");
            return null;
        }
        try
        {
            float length = wave.SampleRate == 0 ? 0f : (float)((double)wave.SampleCount / wave.SampleRate);
            var clip = new AudioClip(name, format, data, length, (int)wave.SampleRate, (int)wave.Channels);
            if (IsDeviceReady && !m_disposed)
            {
                Sound sound = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(sound))
                    clip.HostHandle = new RaylibSoundHandle(sound);
            }
            return clip;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip?.HostHandle is RaylibSoundHandle handle && !m_disposed && handle.TryCreateAlias(out Sound alias))
            return new RaylibVoice(handle, alias);
        return HeadlessAudioBackend.Instance.CreateVoice(clip);
    }

    /// <summary>Closes the device. Clips and voices still alive fall silent.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        RaylibSoundHandle.CloseAll();
        if (IsDeviceReady)
            Raylib.CloseAudioDevice();
        IsDeviceReady = false;
    }
}
