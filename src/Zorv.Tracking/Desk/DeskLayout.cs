using System.Numerics;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>The prints on the virtual desk and the size of the desk top (metres; desk centre at the origin).</summary>
public sealed class DeskLayout : IDisposable
{
    private const float Gap = 0.06f;
    private const float Border = 0.15f;

    public DeskLayout(IEnumerable<DeskItem> items, float width, float depth)
    {
        Items = items.ToList();
        Width = width;
        Depth = depth;
    }

    public IReadOnlyList<DeskItem> Items { get; }
    public float Width { get; }
    public float Depth { get; }

    /// <summary>Lays the pictures out in rows, in the given order, at their printed widths, with a desk around them.</summary>
    public static DeskLayout Arrange(IEnumerable<(string Name, Mat Image, float PhysicalWidth)> prints)
    {
        var list = prints.ToList();
        int perRow = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(list.Count * 1.5)));
        var items = new List<DeskItem>();
        var rows = new List<List<DeskItem>>();
        for (int i = 0; i < list.Count; i++)
        {
            if (i % perRow == 0) rows.Add(new List<DeskItem>());
            // A slight turn per print looks like prints dropped on a desk rather than tiles.
            float yaw = ((i * 37) % 11 - 5) * 1.2f;
            var item = new DeskItem(list[i].Name, list[i].Image, list[i].PhysicalWidth, Vector2.Zero, yaw);
            rows[^1].Add(item);
            items.Add(item);
        }

        float depth = rows.Sum(r => r.Max(it => it.PhysicalHeight)) + Gap * Math.Max(0, rows.Count - 1);
        float width = rows.Count == 0 ? 0 : rows.Max(r => r.Sum(it => it.PhysicalWidth) + Gap * (r.Count - 1));
        float z = depth / 2;
        foreach (var row in rows)
        {
            float rowDepth = row.Max(it => it.PhysicalHeight);
            float x = -(row.Sum(it => it.PhysicalWidth) + Gap * (row.Count - 1)) / 2;
            foreach (var item in row)
            {
                item.Center = new Vector2(x + item.PhysicalWidth / 2, z - rowDepth / 2);
                x += item.PhysicalWidth + Gap;
            }
            z -= rowDepth + Gap;
        }
        return new DeskLayout(items, Math.Max(0.6f, width + 2 * Border), Math.Max(0.45f, depth + 2 * Border));
    }

    /// <summary>A desk of made-up posters (see <see cref="PosterGenerator"/>), 0.2 to 0.3 m wide.</summary>
    public static DeskLayout Generated(int count = 4, int seed = 1)
    {
        var prints = new List<(string, Mat, float)>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                bool portrait = i % 3 != 2;
                var poster = PosterGenerator.Create(seed * 1000 + i, portrait ? 600 : 800, portrait ? 800 : 600, $"POSTER {i + 1}");
                prints.Add(($"poster-{i + 1}", poster, 0.2f + 0.05f * (i % 3)));
            }
            return Arrange(prints);
        }
        finally
        {
            foreach (var p in prints) p.Item2.Dispose();
        }
    }

    /// <summary>
    /// A desk of picture files at their printed widths. Files that cannot be read are left out with a logged
    /// warning; when none can be read the desk gets generated posters instead, so there is always something to see.
    /// </summary>
    public static DeskLayout FromFiles(IEnumerable<(string Name, string ImagePath, float PhysicalWidth)> prints)
    {
        var loaded = new List<(string, Mat, float)>();
        try
        {
            foreach (var (name, path, width) in prints)
            {
                Mat? image = null;
                try
                {
                    image = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Color) : null;
                }
                catch (OpenCVException) { }
                if (image == null || image.Empty() || !(width > 0))
                {
                    image?.Dispose();
                    KitLog.Warning($"Virtual desk -> left out '{name}': cannot read '{path}' or bad width {width}");
                    continue;
                }
                loaded.Add((name, image, width));
            }
            if (loaded.Count == 0)
            {
                KitLog.Warning("Virtual desk -> no printable pictures; laying out generated posters");
                return Generated();
            }
            return Arrange(loaded);
        }
        finally
        {
            foreach (var p in loaded) p.Item2.Dispose();
        }
    }

    /// <summary>
    /// The desk the app shows by default: the sample catalogue's target pictures (the shipped assets' copy, or the
    /// repository's when run from a build folder) plus the given prints; generated posters when there is no catalogue.
    /// </summary>
    public static DeskLayout Default(IEnumerable<(string Name, string ImagePath, float PhysicalWidth)>? extra = null)
    {
        var folder = FindSampleCatalogue();
        if (folder != null) return FromCatalogue(folder, extra);
        if (extra != null && extra.Any()) return FromFiles(extra);
        return Generated();
    }

    private static string? FindSampleCatalogue()
    {
        var shipped = Path.Combine(Zorv.Engine.Platform.AppPaths.StreamingAssetsPath, "sample-catalogue");
        if (File.Exists(Path.Combine(shipped, "catalogue.json"))) return shipped;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sample-catalogue");
            if (File.Exists(Path.Combine(candidate, "catalogue.json"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// A desk of every marker's target picture in a sample catalogue folder (catalogue.json with markers that
    /// name a "target" picture under media/ and a "physical_width"), followed by any extra prints (built-in markers).
    /// </summary>
    public static DeskLayout FromCatalogue(string? catalogueFolder, IEnumerable<(string Name, string ImagePath, float PhysicalWidth)>? extra = null)
    {
        var prints = new List<(string, string, float)>();
        // No folder means the current one, for the catalogue file and its media alike.
        var folder = catalogueFolder ?? "";
        var file = Path.Combine(folder, "catalogue.json");
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("markers", out var markers) && markers.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (var m in markers.EnumerateArray())
                {
                    if (!m.TryGetProperty("target", out var target) || target.ValueKind != System.Text.Json.JsonValueKind.String || target.GetString() is not { } targetPath) continue;
                    string name = m.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String && n.GetString() is { } given ? given : targetPath;
                    float width = m.TryGetProperty("physical_width", out var w) && w.ValueKind == System.Text.Json.JsonValueKind.Number ? w.GetSingle() : 0.21f;
                    // Catalogue paths are relative to its media folder; nothing may point outside it.
                    var media = Path.GetFullPath(Path.Combine(folder, "media"));
                    var path = Path.GetFullPath(Path.Combine(media, targetPath));
                    if (!path.StartsWith(media + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                    prints.Add((name, path, width));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            KitLog.Warning($"Virtual desk -> cannot read the catalogue '{file}': {e.Message}");
        }
        if (extra != null) prints.AddRange(extra);
        return FromFiles(prints);
    }

    public void Dispose()
    {
        foreach (var item in Items) item.Dispose();
    }
}
