using Zorv.Engine.Platform;

namespace Zorv.Engine.Media;

/// <summary>
/// The audio backend when nothing can be heard: clips are read for their format and length,
/// voices make no sound. Used by tests and as the fallback when no host backend is registered.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public static readonly HeadlessAudioBackend Instance = new();

    public bool IsDeviceReady => false;

    public AudioClip? CreateClip(byte[] data, string? name = null)
    {
        if (!AudioFileInfo.TryRead(data, out AudioFileInfo info, out string? error))
        {
            Log.Error($"Audio -> cannot read sound '{name}': {error}");
            return null;
        }
        return new AudioClip(name, info.Format, data, info.Length, info.Frequency, info.Channels);
    }

    public IAudioVoice CreateVoice(AudioClip? clip) => SilentVoice.Instance;

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play(float volume)
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}
