using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// The engine's sound as a function of time: every play of a clip is kept as a span of the
/// monotonic clock, and live sources (video sound) add themselves, so the mix of any stretch of
/// time can be rendered afterwards by whoever keeps its own clock (the screen recorder). How and
/// when the output device pulls its own mix (a null device pulls far faster than real time) has
/// no part in it. Plays are noted on the main thread; rendering runs on the reader's thread.
/// </summary>
internal sealed class SoundTimeline
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    // Plays that ended this long ago can no longer be rendered by anyone and are dropped.
    private static readonly long s_keepTicks = Stopwatch.Frequency * 2;

    private readonly object m_lock = new();
    private readonly List<Play> m_plays = new();
    private readonly List<ITimedSoundSource> m_sources = new();
    private readonly ConditionalWeakTable<AudioClip, float[]?> m_decoded = new();
    private int m_listeners;

    /// <summary>Whether a reader renders the timeline now (live sources keep their sound only then).</summary>
    public bool IsListened => Volatile.Read(ref m_listeners) > 0;

    /// <summary>A reader starts rendering: the clips playing now are decoded ahead, on a worker, so its first renders do not wait for them.</summary>
    public void AddListener()
    {
        Interlocked.Increment(ref m_listeners);
        AudioClip[] playing;
        lock (m_lock)
            playing = m_plays.Where(p => p.End == long.MaxValue).Select(p => p.Clip).Distinct().ToArray();
        foreach (AudioClip clip in playing)
            DecodeAhead(clip);
    }

    public void RemoveListener() => Interlocked.Decrement(ref m_listeners);

    /// <summary>A voice started its clip from the beginning now; a play it had running ends now.</summary>
    public void Started(object voice, AudioClip clip, float volume)
    {
        long now = Stopwatch.GetTimestamp();
        lock (m_lock)
        {
            EndOpen(voice, now);
            m_plays.RemoveAll(p => p.End < now - s_keepTicks);
            m_plays.Add(new Play(voice, clip, now, volume));
        }
        if (IsListened)
            DecodeAhead(clip);
    }

    /// <summary>A voice fell silent now (stopped or released).</summary>
    public void Stopped(object voice)
    {
        long now = Stopwatch.GetTimestamp();
        lock (m_lock)
            EndOpen(voice, now);
    }

    public void VolumeChanged(object voice, float volume)
    {
        lock (m_lock)
        {
            foreach (Play play in m_plays)
            {
                if (ReferenceEquals(play.Voice, voice) && play.End == long.MaxValue)
                    play.Volume = volume;
            }
        }
    }

    public void AddSource(ITimedSoundSource source)
    {
        lock (m_lock)
            m_sources.Add(source);
    }

    public void RemoveSource(ITimedSoundSource source)
    {
        lock (m_lock)
            m_sources.Remove(source);
    }

    /// <summary>
    /// Adds the mix of the stretch starting at <paramref name="startTimestamp"/> (a
    /// <see cref="Stopwatch"/> timestamp) into <paramref name="output"/>: interleaved stereo at
    /// <see cref="SAMPLE_RATE"/>.
    /// </summary>
    public void Render(Span<float> output, long startTimestamp)
    {
        int frames = output.Length / CHANNELS;
        long endTimestamp = startTimestamp + frames * Stopwatch.Frequency / SAMPLE_RATE;
        Play[] plays;
        ITimedSoundSource[] sources;
        lock (m_lock)
        {
            plays = m_plays.Where(p => p.Start < endTimestamp && p.End > startTimestamp).Select(p => p.Copy()).ToArray();
            sources = m_sources.ToArray();
        }
        foreach (Play play in plays)
        {
            float[]? samples = Samples(play.Clip);
            if (samples == null)
                continue;
            // Frame of the clip heard at the stretch's first frame (negative: the play starts later).
            long first = FramesBetween(play.Start, startTimestamp);
            long last = play.End == long.MaxValue ? long.MaxValue : FramesBetween(play.Start, play.End);
            long clipFrames = samples.Length / CHANNELS;
            for (int i = 0; i < frames; i++)
            {
                long at = first + i;
                if (at < 0)
                    continue;
                if (at >= clipFrames || at >= last)
                    break;
                output[i * CHANNELS] += samples[at * CHANNELS] * play.Volume;
                output[i * CHANNELS + 1] += samples[at * CHANNELS + 1] * play.Volume;
            }
        }
        foreach (ITimedSoundSource source in sources)
            source.MixInto(output, startTimestamp);
        foreach (ref float sample in output)
            sample = Math.Clamp(sample, -1f, 1f);
    }

    private static long FramesBetween(long fromTimestamp, long toTimestamp) =>
        (long)Math.Floor((toTimestamp - fromTimestamp) * (double)SAMPLE_RATE / Stopwatch.Frequency);

    private void EndOpen(object voice, long now)
    {
        foreach (Play play in m_plays)
        {
            if (ReferenceEquals(play.Voice, voice) && play.End == long.MaxValue)
                play.End = now;
        }
    }

    private void DecodeAhead(AudioClip clip)
    {
        if (!m_decoded.TryGetValue(clip, out _))
            Task.Run(() => Samples(clip));
    }

    // The clip as stereo floats at the timeline's rate, decoded the first time it is needed.
    private float[]? Samples(AudioClip clip)
    {
        if (clip.IsDisposed)
            return null;
        if (m_decoded.TryGetValue(clip, out float[]? cached))
            return cached;
        float[]? samples = Decode(clip);
        m_decoded.AddOrUpdate(clip, samples);
        return samples;
    }

    private static unsafe float[]? Decode(AudioClip clip)
    {
        string? extension = RaylibAudioBackend.Extension(clip.Format);
        if (extension == null)
            return null;
        Wave wave = Raylib.LoadWaveFromMemory(extension, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Audio -> {clip.Name}: could not be decoded for the recording");
            return null;
        }
        try
        {
            Raylib.WaveFormat(ref wave, SAMPLE_RATE, 32, CHANNELS);
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                return new ReadOnlySpan<float>(samples, checked((int)(wave.SampleCount * CHANNELS))).ToArray();
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private sealed class Play
    {
        public Play(object voice, AudioClip clip, long start, float volume)
        {
            Voice = voice;
            Clip = clip;
            Start = start;
            Volume = volume;
        }

        public object Voice { get; }
        public AudioClip Clip { get; }
        public long Start { get; }
        public long End { get; set; } = long.MaxValue;
        public float Volume { get; set; }

        public Play Copy() => new(Voice, Clip, Start, Volume) { End = End };
    }
}
