/*
 * Checks that AudioFileInfo reads format, length, rate and channel count from the bytes alone.
 * AudioFixtures builds the valid files from known numbers, and damaged or foreign bytes must give
 * false and a reason.
 */
using Zorv.Engine.Media;

namespace Zorv.Engine.Tests.Media;

public class AudioFileInfoTests
{
    public static IEnumerable<object[]> Files()
    {
        // Expected lengths are samples over rate: 11025 / 22050 = 0.5 s for the WAV, 100 frames of
        // 1152 samples at 44100 Hz = about 2.612 s for the MP3, and 96000 / 48000 = 2 s for the
        // Ogg.
        yield return new object[] { "wav", AudioFixtures.Wav(22050, 2, 11025), AudioFormat.Wav, 0.5f, 22050, 2 };
        yield return new object[] { "mp3", AudioFixtures.Mp3(100), AudioFormat.Mp3, 100 * 1152 / 44100f, 44100, 2 };
        yield return new object[] { "ogg", AudioFixtures.Ogg(48000, 1, 96000), AudioFormat.Ogg, 2f, 48000, 1 };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Headers_give_format_length_rate_and_channels(string label, byte[] data, AudioFormat format, float seconds, int rate, int channels)
    {
        Assert.True(AudioFileInfo.TryRead(data, out AudioFileInfo info, out string error), $"{label}: {error}");
        Assert.Equal(format, info.Format);
        Assert.Equal(seconds, info.Length, 3);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(channels, info.Channels);
    }

    [Fact]
    public void A_truncated_wav_lasts_as_long_as_the_samples_it_holds()
    {
        byte[] wav = AudioFixtures.Wav(8000, 1, 8000);
        // The WAV holds 8000 samples of 2 bytes. Cutting 8000 bytes leaves 4000 samples, or 0.5 s,
        // while its header still declares 16000 bytes.
        Assert.True(AudioFileInfo.TryRead(wav[..(wav.Length - 8000)], out AudioFileInfo info, out _));
        Assert.Equal(0.5f, info.Length, 2);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 })]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 0 })]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void Garbage_is_refused_with_a_reason(byte[] data)
    {
        Assert.False(AudioFileInfo.TryRead(data, out _, out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
