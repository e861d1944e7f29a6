using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// A copy of the engine's final sound mix (stereo 32-bit float, at the mixer's rate), taken from
/// raylib's mixed-audio processor on the audio thread into a ring buffer that one reader drains.
/// When the reader falls behind by more than the ring holds, the oldest sound is dropped. Only
/// attached while something listens, and only when the sound device runs.
/// </summary>
internal static unsafe class MixedAudioTap
{
    private const int CHANNELS = 2;
    private static float[]? s_ring;
    // Counts of samples (not frames) ever written and read; the ring index is the count modulo its length.
    private static long s_written;
    private static long s_read;
    private static bool s_attached;

    /// <summary>Starts copying the mix into a fresh ring of <paramref name="capacityFrames"/> frames.</summary>
    public static void Attach(int capacityFrames)
    {
        Open(capacityFrames);
        Raylib.AttachAudioMixedProcessor(&OnMix);
        s_attached = true;
    }

    /// <summary>A fresh, empty ring, without listening to the mixer (benchmarks write into it themselves).</summary>
    public static void Open(int capacityFrames)
    {
        if (s_attached)
            Detach();
        Volatile.Write(ref s_ring, new float[capacityFrames * CHANNELS]);
        Volatile.Write(ref s_written, 0);
        Volatile.Write(ref s_read, 0);
    }

    public static void Detach()
    {
        if (!s_attached)
            return;
        Raylib.DetachAudioMixedProcessor(&OnMix);
        s_attached = false;
    }

    /// <summary>Frames waiting to be read.</summary>
    public static long AvailableFrames
    {
        get
        {
            float[]? ring = Volatile.Read(ref s_ring);
            if (ring == null)
                return 0;
            long available = Volatile.Read(ref s_written) - Volatile.Read(ref s_read);
            return Math.Min(available, ring.Length) / CHANNELS;
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length of samples (whole frames) and returns how many frames it copied.</summary>
    public static int Read(Span<float> destination)
    {
        float[]? ring = Volatile.Read(ref s_ring);
        if (ring == null)
            return 0;
        long written = Volatile.Read(ref s_written);
        long read = Volatile.Read(ref s_read);
        // Overrun: what the writer has already overwritten is lost; go on from the oldest sample still there.
        if (written - read > ring.Length)
            read = written - ring.Length;
        int count = (int)Math.Min(destination.Length - destination.Length % CHANNELS, written - read);
        count -= count % CHANNELS;
        for (int copied = 0; copied < count;)
        {
            int index = (int)((read + copied) % ring.Length);
            int chunk = Math.Min(count - copied, ring.Length - index);
            ring.AsSpan(index, chunk).CopyTo(destination.Slice(copied, chunk));
            copied += chunk;
        }
        Volatile.Write(ref s_read, read + count);
        return count / CHANNELS;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames)
    {
        if (buffer != null)
            Write(new ReadOnlySpan<float>(buffer, (int)Math.Min(frames * (long)CHANNELS, int.MaxValue)));
    }

    /// <summary>Adds interleaved stereo samples to the ring (one writer at a time).</summary>
    public static void Write(ReadOnlySpan<float> samples)
    {
        float[]? ring = Volatile.Read(ref s_ring);
        if (ring == null)
            return;
        int count = Math.Min(samples.Length - samples.Length % CHANNELS, ring.Length);
        samples = samples.Slice(samples.Length - count);
        long written = s_written;
        for (int copied = 0; copied < count;)
        {
            int index = (int)((written + copied) % ring.Length);
            int chunk = Math.Min(count - copied, ring.Length - index);
            samples.Slice(copied, chunk).CopyTo(ring.AsSpan(index, chunk));
            copied += chunk;
        }
        Volatile.Write(ref s_written, written + count);
    }
}
