/*
 * Works out how long a sound file lasts, with its rate and channel count, from header fields
 * instead of decoded sound. TryRead asks DetectFormat what the bytes claim to be and passes them
 * to one of three private readers, which fill in the struct or return an error text. The WAV
 * reader divides bytes by bytes per second, the MP3 reader adds up the samples of its frames, and
 * the OGG reader takes the end position from the last page. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Zorv.Engine.Media;

/// <summary>
/// Format, length, rate and channels of a sound file, read from its headers without decoding it
/// (WAV chunks, MP3 frame headers, the first and last OGG pages).
/// </summary>
public readonly struct AudioFileInfo
{
    public AudioFileInfo(AudioFormat format, float length, int frequency, int channels)
    {
        Format = format;
        Length = length;
        Frequency = frequency;
        Channels = channels;
    }

    public AudioFormat Format { get; }
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>The format the bytes announce, without checking the rest.</summary>
    public static AudioFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        // RIFF is a container for other content too, so the form type at byte 8 must also say
        // WAVE.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return AudioFormat.Ogg;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
            return AudioFormat.Mp3;
        // An MP3 without a tag starts straight with a frame, whose first 11 bits are ones: FF FB
        // passes because FB & E0 is E0.
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)
            return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>
    /// When this returns false, info is left at default and error says why. The opening bytes alone
    /// pick the reader; if that reader fails, no other is tried.
    /// </summary>
    public static bool TryRead(byte[] data, out AudioFileInfo info, [NotNullWhen(false)] out string? error)
    {
        info = default;
        if (data == null || data.Length == 0)
        {
            error = "no data";
            return false;
        }
        switch (DetectFormat(data))
        {
            case AudioFormat.Wav:
                return TryReadWav(data, out info, out error);
            case AudioFormat.Mp3:
                return TryReadMp3(data, out info, out error);
            case AudioFormat.Ogg:
                return TryReadOgg(data, out info, out error);
            default:
                error = "not an MP3, WAV or OGG file";
                return false;
        }
    }

    private static bool TryReadWav(byte[] data, out AudioFileInfo info, [NotNullWhen(false)] out string? error)
    {
        info = default;
        int channels = 0, rate = 0, byteRate = 0;
        var span = data.AsSpan();
        // Chunks start after the 12-byte RIFF header, each with a 4-byte id and a 4-byte size.
        // Unknown ones are skipped by their size.
        for (int pos = 12; pos + 8 <= span.Length;)
        {
            var id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= span.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The length is a division by the byte rate, so a usable format chunk must have
                // come before the sound data.
                if (byteRate <= 0 || channels <= 0 || rate <= 0)
                {
                    error = "WAV data before a valid format chunk";
                    return false;
                }
                // A truncated file plays what it holds.
                long available = Math.Min(size, (long)span.Length - body);
                // With 88200 bytes present and 176400 bytes per second, the length is 0.5 s.
                info = new AudioFileInfo(AudioFormat.Wav, (float)((double)available / byteRate), rate, channels);
                error = null;
                return true;
            }
            // Chunk bodies are padded to an even length that the size field leaves out: a size of
            // 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = "WAV file without a sound data chunk";
        return false;
    }

    /// <summary>
    /// Column 0 only keeps the header's index usable as it is; the reader rejects indexes 0 and 15
    /// before looking here.
    /// </summary>
    private static readonly int[,] s_mp3Bitrates =
    {
        // MPEG-1 layer I, II, III; MPEG-2/2.5 layer I, II/III (kbit/s, index 1..14)
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    /// <summary>
    /// The MPEG-1 rates. MPEG-2 uses half of them and MPEG-2.5 a quarter.
    /// </summary>
    private static readonly int[] s_mp3Rates = { 44100, 48000, 32000 };

    private static bool TryReadMp3(byte[] data, out AudioFileInfo info, [NotNullWhen(false)] out string? error)
    {
        info = default;
        int pos = 0;
        // ID3v2 tags sit in front of the frames; their size is stored 7 bits a byte.
        while (pos + 10 <= data.Length && data[pos] == 'I' && data[pos + 1] == 'D' && data[pos + 2] == '3')
        {
            // The top bit of each size byte is dropped: 00 00 02 01 gives 2 * 128 + 1 = 257.
            int tagSize = (data[pos + 6] & 0x7F) << 21 | (data[pos + 7] & 0x7F) << 14 | (data[pos + 8] & 0x7F) << 7 | (data[pos + 9] & 0x7F);
            bool footer = (data[pos + 5] & 0x10) != 0;
            // The stored size leaves out the 10-byte header and the optional 10-byte footer.
            pos += 10 + tagSize + (footer ? 10 : 0);
        }
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        // Walks from frame to frame by computed length. A frame counts in full once its 4 header
        // bytes fit, even if the data ends inside it.
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF || (data[pos + 1] & 0xE0) != 0xE0)
            {
                if (frames > 0)
                    break; // trailing tag or garbage after the last frame
                pos++;
                if (pos > 64 * 1024)
                    break;
                continue;
            }
            int version = (data[pos + 1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
            int layer = (data[pos + 1] >> 1) & 3;   // 1: III, 2: II, 3: I
            int bitrateIndex = data[pos + 2] >> 4;
            int rateIndex = (data[pos + 2] >> 2) & 3;
            int padding = (data[pos + 2] >> 1) & 1;
            // These are reserved values, plus bitrate index 0 (free format), which gives no
            // bitrate to compute a length from. Before the first frame such a match is taken for
            // chance and the search moves on one byte; later it ends the count.
            if (version == 1 || layer == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3)
            {
                if (frames > 0)
                    break;
                pos++;
                continue;
            }
            bool mpeg1 = version == 3;
            int row = mpeg1 ? 3 - layer : (layer == 3 ? 3 : 4);
            int bitrate = s_mp3Bitrates[row, bitrateIndex] * 1000;
            int frameRate = s_mp3Rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
            int frameSamples = layer == 3 ? 384 : layer == 2 || mpeg1 ? 1152 : 576;
            int frameLength = layer == 3
                ? (12 * bitrate / frameRate + padding) * 4
                : frameSamples / 8 * bitrate / frameRate + padding;
            if (frameLength <= 4)
                break;
            rate = frameRate;
            // Channel mode 3 is mono; stereo, joint stereo and dual channel all count as two.
            channels = (data[pos + 3] >> 6) == 3 ? 1 : 2;
            samples += frameSamples;
            frames++;
            pos += frameLength;
        }
        if (frames == 0)
        {
            error = "no MP3 frames found";
            return false;
        }
        info = new AudioFileInfo(AudioFormat.Mp3, (float)((double)samples / rate), rate, channels);
        error = null;
        return true;
    }

    private static bool TryReadOgg(byte[] data, out AudioFileInfo info, [NotNullWhen(false)] out string? error)
    {
        info = default;
        var span = data.AsSpan();
        // The first page carries the codec's identification header.
        if (span.Length < 28)
        {
            error = "OGG file too short";
            return false;
        }
        // A page header is 27 bytes, its last one the number of entries in the segment table that
        // follows; the first packet begins after that table.
        int segments = span[26];
        int packet = 27 + segments;
        int rate, channels;
        long preSkip = 0;
        if (packet + 16 <= span.Length && span[packet] == 1 && span.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            channels = span[packet + 11];
            rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(packet + 12, 4));
        }
        else if (packet + 12 <= span.Length && span.Slice(packet, 8).SequenceEqual("OpusHead"u8))
        {
            channels = span[packet + 9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(packet + 10, 2));
            rate = 48000; // Opus positions always count 48 kHz samples
        }
        else
        {
            error = "OGG file with neither Vorbis nor Opus sound";
            return false;
        }
        // A Vorbis rate with its top bit set reads as negative and is refused here too. The
        // division below relies on a positive rate.
        if (rate <= 0 || channels <= 0)
        {
            error = "OGG file with an invalid sound header";
            return false;
        }
        // The last page's granule position is the number of samples up to its end.
        int last = span.LastIndexOf("OggS"u8);
        // The position sits 6 bytes into the page and takes 8, hence the 14. If it does not fit,
        // the length becomes 0 instead of an error.
        long granule = last >= 0 && last + 14 <= span.Length ? BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8)) : 0;
        // A position of -1 marks a page on which no packet ends.
        if (granule < 0)
            granule = 0;
        // Opus counts its lead-in samples in the position, so they come off: (480312 - 312) /
        // 48000 is 10 s.
        info = new AudioFileInfo(AudioFormat.Ogg, (float)((double)Math.Max(0, granule - preSkip) / rate), rate, channels);
        error = null;
        return true;
    }
}
