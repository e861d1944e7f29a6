using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Audio;

/// <summary>
/// Raylib's decoders on real files. Runs with or without a sound device: without one the
/// backend must still give clips their real length.
/// </summary>
[Collection(Zorv.EndToEnd.Tests.Window.RaylibCollection.NAME)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly RaylibAudioBackend m_backend = new();

    private static byte[] Wav(int rate, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
            w.Write((short)(Math.Sin(i * 0.1) * 5000));
        return ms.ToArray();
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    [Theory]
    [InlineData("beep.mp3", AudioFormat.Mp3, 0.75f, 1)]
    [InlineData("beep.ogg", AudioFormat.Ogg, 0.5f, 2)]
    public void Compressed_files_decode_with_their_length(string file, AudioFormat format, float seconds, int channels)
    {
        using AudioClip clip = m_backend.CreateClip(Fixture(file), file);

        Assert.NotNull(clip);
        Assert.Equal(format, clip.Format);
        Assert.Equal(seconds, clip.Length, 1);
        Assert.Equal(channels, clip.Channels);
    }

    [Fact]
    public void A_wav_plays_through_a_voice_and_the_clip_can_go_while_the_voice_lives()
    {
        AudioClip clip = m_backend.CreateClip(Wav(22050, 11025), "tone.wav");
        Assert.Equal(0.5f, clip.Length, 3);

        IAudioVoice voice = m_backend.CreateVoice(clip);
        voice.Play(0.8f);
        clip.Dispose();
        voice.SetVolume(0.2f);
        voice.Stop();
        voice.Dispose();
    }

    [Fact]
    public void A_long_clip_is_streamed_each_voice_on_its_own_and_survives_its_clip_going_first()
    {
        AudioClip clip = m_backend.CreateClip(Wav(8000, 8000 * 25), "ambience.wav");
        Assert.Equal(25f, clip.Length, 2);

        IAudioVoice first = m_backend.CreateVoice(clip);
        IAudioVoice second = m_backend.CreateVoice(clip);
        if (m_backend.IsDeviceReady)
            Assert.IsType<RaylibMusicVoice>(Assert.IsType<TimelineVoice>(first).DeviceVoice);
        first.Play(1f);
        second.Play(0.5f);
        m_backend.Update();
        clip.Dispose();
        m_backend.Update();
        first.Dispose();
        second.Stop();
        m_backend.Update();
        second.Dispose();
    }

    [Theory]
    [InlineData("mp3 cut short", "beep.mp3", 400)]
    [InlineData("ogg cut short", "beep.ogg", 300)]
    public void Corrupt_or_truncated_files_give_null_and_an_error(string label, string file, int keep)
    {
        using LogCapture log = Log.Capture();
        byte[] data = Fixture(file)[..keep];
        if (file.EndsWith(".mp3"))
            Array.Clear(data, 100, 300); // no frame survives

        Assert.Null(m_backend.CreateClip(data, label));
        Assert.Null(m_backend.CreateClip("not a sound at all"u8.ToArray(), "text"));
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    public void Dispose() => m_backend.Dispose();
}
