namespace Zorv.Engine.Tests.Media;

/// <summary>Small sound files built byte by byte, so header reading is tested against known lengths.</summary>
internal static class AudioFixtures
{
    public static byte[] Wav(int sampleRate, int channels, int frames)
    {
        int dataBytes = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + 8 + 4 + dataBytes);
        w.Write("WAVE"u8);
        // An extra chunk before the format, as some encoders write.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++)
            w.Write((short)(Math.Sin(i * 0.05) * 6000));
        return ms.ToArray();
    }

    /// <summary>MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo frames behind an ID3v2 tag; frame bodies are silence.</summary>
    public static byte[] Mp3(int frames)
    {
        var o = new List<byte>();
        o.AddRange("ID3"u8.ToArray());
        o.AddRange(new byte[] { 3, 0, 0, 0, 0, 0, 20 });
        o.AddRange(new byte[20]);
        for (int i = 0; i < frames; i++)
        {
            int padding = i % 3 == 0 ? 1 : 0;
            int length = 144 * 128000 / 44100 + padding;
            o.AddRange(new byte[] { 0xFF, 0xFB, (byte)(0x90 | (padding << 1)), 0x00 });
            o.AddRange(new byte[length - 4]);
        }
        return o.ToArray();
    }

    /// <summary>A Vorbis stream: the identification page, then a last page whose granule position is the sample count.</summary>
    public static byte[] Ogg(int sampleRate, int channels, long samples)
    {
        var o = new List<byte>();
        byte[] id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BitConverter.GetBytes(sampleRate).CopyTo(id, 12);
        o.AddRange(Page(0, id));
        o.AddRange(Page(samples, new byte[40]));
        return o.ToArray();
    }

    private static byte[] Page(long granule, byte[] packet)
    {
        var p = new List<byte>();
        p.AddRange("OggS"u8.ToArray());
        p.Add(0);
        p.Add(0);
        p.AddRange(BitConverter.GetBytes(granule));
        p.AddRange(new byte[12]); // serial, sequence, checksum
        p.Add(1);
        p.Add((byte)packet.Length);
        p.AddRange(packet);
        return p.ToArray();
    }
}
