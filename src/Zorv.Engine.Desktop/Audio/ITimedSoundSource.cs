namespace Zorv.Engine.Desktop.Audio;

/// <summary>Sound that arrives while it plays (a video's), rendered into a <see cref="SoundTimeline"/> by time.</summary>
internal interface ITimedSoundSource
{
    /// <summary>
    /// Adds the sound due from <paramref name="startTimestamp"/> (a Stopwatch timestamp) on into
    /// <paramref name="output"/>: interleaved stereo at <see cref="SoundTimeline.SAMPLE_RATE"/>.
    /// </summary>
    void MixInto(Span<float> output, long startTimestamp);
}
