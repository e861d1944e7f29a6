/*
 * Checks clip decoding, voice lifetimes and the sound timeline of the Raylib audio backend. Clips
 * come from fixture files or from WAV bytes built in memory, whose length and level can be worked
 * out from the samples. xUnit makes a new instance for each test, so each has its own backend,
 * which Dispose releases at the end. The timeline test brackets its calls with Stopwatch readings,
 * converts them to frames and compares them with the sound found in a rendered block.
 */
using System.Diagnostics;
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

    /// <summary>
    /// Builds a mono 16-bit PCM WAV: a 44-byte header, then two bytes a frame. Its length in
    /// seconds is frames / rate, so 11025 frames at 22050 Hz last 0.5 s. With no sample function it
    /// writes a quiet sine.
    /// </summary>
    private static byte[] Wav(int rate, int frames, Func<int, short> sample = null)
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
            w.Write(sample?.Invoke(i) ?? (short)(Math.Sin(i * 0.1) * 5000));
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
        // Compared after rounding to one decimal, since compressed formats can pad the sound
        // slightly.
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
        // The clip goes while its voice has not been stopped yet; the voice calls after it must
        // still work.
        clip.Dispose();
        voice.SetVolume(0.2f);
        voice.Stop();
        voice.Dispose();
    }

    [Fact]
    public void A_long_clip_is_streamed_each_voice_on_its_own_and_survives_its_clip_going_first()
    {
        // 200,000 frames at 8,000 Hz make 25 s, long enough for the backend to stream the clip
        // through RaylibMusicVoice when there is a device.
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
        // The MP3 keeps 400 bytes, so bytes 100 to 399 are cleared. The OGG keeps 300, where the
        // same call would run past the end and throw.
        if (file.EndsWith(".mp3"))
            Array.Clear(data, 100, 300); // no frame survives

        Assert.Null(m_backend.CreateClip(data, label));
        Assert.Null(m_backend.CreateClip("not a sound at all"u8.ToArray(), "text"));
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    public void Dispose() => m_backend.Dispose();

    [Fact]
    public void The_sound_timeline_renders_each_play_from_its_start_at_its_volume_until_its_stop()
    {
        const int rate = SoundTimeline.SAMPLE_RATE;
        // A tenth of a second at half scale, so every sound frame of a play reads 0.5 times its volume.
        AudioClip clip = m_backend.CreateClip(Wav(rate, rate / 10, _ => 16384), "level.wav");
        SoundTimeline timeline = m_backend.Timeline;
        // The timeline tells plays apart by the voice object it is given, so a plain object is
        // enough here and no real voice is created.
        var voice = new object();

        long startBefore = Stopwatch.GetTimestamp();
        timeline.Started(voice, clip, 0.5f);
        long startAfter = Stopwatch.GetTimestamp();
        // Half a second is rendered from just before the start, so the clip of a tenth of a second
        // fits whole.
        var whole = Played(timeline, startBefore, rate / 2);
        Assert.InRange(whole.First, 0, Frames(startBefore, startAfter) + 1);
        Assert.InRange(whole.Count, rate / 10 - 2, rate / 10);
        // Half-scale samples (16384 / 32768) at volume 0.5 give 0.25.
        Assert.Equal(0.25f, whole.Level, 2);

        // Played again and stopped a moment later: the clip starts over and ends at the stop.
        startBefore = Stopwatch.GetTimestamp();
        timeline.Started(voice, clip, 1f);
        startAfter = Stopwatch.GetTimestamp();
        Thread.Sleep(20);
        long stopBefore = Stopwatch.GetTimestamp();
        timeline.Stopped(voice);
        long stopAfter = Stopwatch.GetTimestamp();
        var cut = Played(timeline, startBefore, rate / 2);
        // The true length lies between the shortest and the longest span the four readings allow;
        // one frame either way absorbs rounding.
        Assert.InRange(cut.Count, Frames(startAfter, stopBefore) - 1, Frames(startBefore, stopAfter) + 1);
        Assert.True(cut.Count < rate / 10, $"the stopped play lasted {cut.Count} frames");
        Assert.Equal(0.5f, cut.Level, 2);
    }

    private static int Frames(long from, long to) => (int)((to - from) * (double)SoundTimeline.SAMPLE_RATE / Stopwatch.Frequency);

    // Where the sound starts in a rendered stretch, how many frames carry it, and its level there.
    private static (int First, int Count, float Level) Played(SoundTimeline timeline, long from, int frames)
    {
        var block = new float[frames * SoundTimeline.CHANNELS];
        timeline.Render(block, from);
        int first = -1, count = 0;
        float level = 0f;
        for (int i = 0; i < frames; i++)
        {
            float left = block[i * SoundTimeline.CHANNELS];
            // Anything under 0.01 counts as silence. A block that is silent throughout returns
            // First -1, Count 0 and Level 0.
            if (Math.Abs(left) < 0.01f)
                continue;
            if (first < 0)
                first = i;
            count++;
            level = left;
        }
        return (first, count, level);
    }
}
