/*
 * Makes the test clips with the repository's script, finds the repository itself, and boils
 * measured values down to medians and percentiles.
 */
using System.Diagnostics;

namespace Zorv.Bench.Video;

/// <summary>The benchmark's clips, made by scripts/make-test-videos.</summary>
internal static class Clips
{
    /// <summary>
    /// Blocks until the script ends; a non-zero exit code throws.
    /// </summary>
    public static void Make(string repository, string folder)
    {
        var info = new ProcessStartInfo(Path.Combine(repository, "scripts", "make-test-videos")) { UseShellExecute = false };
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add("--bench");
        using Process process = Process.Start(info);
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("make-test-videos failed");
    }

    public static string RepositoryRoot()
    {
        string dir = AppContext.BaseDirectory;
        // At the drive root GetDirectoryName returns null, which ends the climb.
        while (dir != null && !File.Exists(Path.Combine(dir, "Zorv.sln")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }

    public static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        // An even count gives the upper middle value, index 2 of 4, not an average.
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        // Nearest rank: for 150 values, p = 0.99 gives index 149 - 1 = 148. p must be above 0.
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * p) - 1)];
    }
}
