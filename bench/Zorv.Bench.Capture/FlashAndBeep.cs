/*
 * Measures how far sound lags or leads the picture in a recording. Offsets has ffmpeg decode the
 * file to small grey frames and mono samples, takes the moments where brightness and loudness rise
 * past a threshold, and matches each flash with its nearest beep. Both lists are in seconds from
 * the start of their own stream.
 */
namespace Zorv.Bench.Capture;

/// <summary>Finds each flash (the picture turning white) and each beep in a recording and pairs them up.</summary>
internal static class FlashAndBeep
{
    private const int WIDTH = 54, HEIGHT = 96, RATE = 48000;

    /// <summary>Seconds the beep starts after the flash, for each pair found.</summary>
    public static List<double> Offsets(string path, int expected)
    {
        // Grey output is one byte a pixel, so a frame is 54 x 96 = 5184 bytes. Passthrough neither
        // repeats nor drops frames, which keeps the index in the buffer equal to the frame's place
        // in the file.
        byte[] video = Tool.RunBytes("ffmpeg", "-v", "error", "-i", path, "-vf", $"scale={WIDTH}:{HEIGHT}", "-vsync", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1");
        byte[] audio = Tool.RunBytes("ffmpeg", "-v", "error", "-i", path, "-vn", "-ac", "1", "-ar", RATE.ToString(), "-f", "f32le", "pipe:1");
        string rate = Tool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=r_frame_rate", "-of", "csv=p=0", path).Trim();
        string[] parts = rate.Split('/');
        // ffprobe gives the rate as a fraction: 30000/1001 becomes about 29.97.
        double fps = double.Parse(parts[0]) / double.Parse(parts[1]);

        var flashes = new List<double>();
        int frameSize = WIDTH * HEIGHT;
        bool lit = false;
        for (int f = 0; f * frameSize + frameSize <= video.Length; f++)
        {
            double mean = 0;
            for (int i = 0; i < frameSize; i++)
                mean += video[f * frameSize + i];
            mean /= frameSize;
            // Only the change from dark to bright counts: at 30 frames a second, means of 90, 230,
            // 240 and 80 from frame 29 on give one flash, at 30 / 30 = 1.0 s.
            if (!lit && mean > 200)
                flashes.Add(f / fps);
            lit = mean > 200;
        }

        var samples = new float[audio.Length / 4];
        Buffer.BlockCopy(audio, 0, samples, 0, samples.Length * 4);
        var beeps = new List<double>();
        const int window = RATE / 1000;
        bool loud = false;
        for (int w = 0; (w + 1) * window <= samples.Length; w++)
        {
            double energy = 0;
            for (int i = 0; i < window; i++)
                energy += samples[w * window + i] * samples[w * window + i];
            // Root mean square over 48 samples, one millisecond. That is a full period of a 1000
            // Hz tone, so such a beep does not dip at its zero crossings and register several
            // times.
            bool now = Math.Sqrt(energy / window) > 0.2;
            if (now && !loud)
                beeps.Add((double)w * window / RATE);
            loud = now;
        }

        var offsets = new List<double>();
        foreach (double flash in flashes)
        {
            // NaN marks an empty beep list, since 0 would be a valid time. Pairs half a second or
            // more apart are dropped; a flash at 2.000 with a beep at 2.015 gives +0.015.
            double nearest = beeps.OrderBy(b => Math.Abs(b - flash)).FirstOrDefault(double.NaN);
            if (!double.IsNaN(nearest) && Math.Abs(nearest - flash) < 0.5)
                offsets.Add(nearest - flash);
        }
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
            Console.WriteLine("flashes " + string.Join(" ", flashes.Select(f => f.ToString("0.000"))) + "\nbeeps   " + string.Join(" ", beeps.Select(b => b.ToString("0.000"))));
        if (flashes.Count != expected || beeps.Count != expected)
            Console.WriteLine($"(found {flashes.Count} flashes and {beeps.Count} beeps of {expected})");
        return offsets;
    }
}
