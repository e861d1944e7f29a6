using System.Globalization;

namespace Zorv.Bench.PhotoSet;

/// <summary>One poster in a photo: the target's name and its corners in the picture (TL, TR, BR, BL).</summary>
public sealed record PosterTruth(string Name, (float X, float Y)[] Corners);

/// <summary>
/// One photo of the set: its file, its class and the known posters it shows (none for a photo of posters the
/// system does not know). Stored one a line in the set's manifest, so any build of the service or the tracker can
/// be measured on the same files.
/// </summary>
public sealed record PhotoCase(string File, string Class, IReadOnlyList<PosterTruth> Posters)
{
    public const string MANIFEST = "manifest.tsv";
    /// <summary>The class of photos that show no known poster.</summary>
    public const string UNKNOWN_CLASS = "unknown posters";

    public string ToLine() => File + "\t" + Class + "\t" + string.Join("|", Posters.Select(p =>
        p.Name + ";" + string.Join(" ", p.Corners.Select(c => c.X.ToString("F1", CultureInfo.InvariantCulture) + "," + c.Y.ToString("F1", CultureInfo.InvariantCulture)))));

    public static PhotoCase FromLine(string line)
    {
        string[] fields = line.Split('\t');
        var posters = fields[2].Length == 0 ? new List<PosterTruth>() : fields[2].Split('|').Select(p =>
        {
            string[] parts = p.Split(';');
            var corners = parts[1].Split(' ').Select(c => c.Split(','))
                .Select(c => (float.Parse(c[0], CultureInfo.InvariantCulture), float.Parse(c[1], CultureInfo.InvariantCulture))).ToArray();
            return new PosterTruth(parts[0], corners);
        }).ToList();
        return new PhotoCase(fields[0], fields[1], posters);
    }

    public static IReadOnlyList<PhotoCase> ReadSet(string folder) =>
        System.IO.File.ReadAllLines(Path.Combine(folder, MANIFEST)).Where(l => l.Length > 0).Select(FromLine).ToList();
}
