using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Checks a manifest against the rules the API and the app rely on (unique IDs and names, known
/// references, media that exist inside the media folder) and gathers every problem at once.
/// </summary>
internal static class CatalogueValidator
{
    /// <summary>Returns the normalised media paths the manifest uses, and each file's size; throws listing every problem.</summary>
    public static List<string> Validate(CatalogueManifest manifest, string mediaFolder, out Dictionary<string, long> sizes)
    {
        string catalogueFolder = Path.GetDirectoryName(Path.GetFullPath(mediaFolder).TrimEnd(Path.DirectorySeparatorChar))!;
        var errors = new List<string?>();
        // Each file is looked at on the file system after the walk, many at once, its verdict put in the place
        // the walk kept for it among the errors: a large catalogue names a great many files.
        var checks = new List<(int Slot, string Owner, string Normalized)>();

        void File(string owner, string? path, bool required)
        {
            if (string.IsNullOrEmpty(path))
            {
                if (required)
                    errors.Add($"{owner}: a file is required.");
                return;
            }
            string? normalized = MediaPaths.Normalize(path);
            if (normalized == null || MediaPaths.Resolve(mediaFolder, normalized) == null)
            {
                errors.Add($"{owner}: \"{path}\" is not a relative path inside the media folder.");
                return;
            }
            checks.Add((errors.Count, owner, normalized));
            errors.Add(null);
        }

        void Placement(string owner, Placement? placement)
        {
            if (placement?.Position == null || placement.Rotation == null || placement.Scale == null)
            {
                errors.Add($"{owner}: transform needs position, rotation and scale.");
                return;
            }
            foreach (Vector3Entry v in new[] { placement.Position, placement.Rotation, placement.Scale })
            {
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                    errors.Add($"{owner}: transform values must be finite numbers.");
            }
        }

        if (manifest.CollectionGroups == null || manifest.Collections == null || manifest.Markers == null)
            throw new CatalogueImportException("The manifest needs the lists collection_groups, collections and markers.");

        var collectionIds = new HashSet<int>();
        foreach (CollectionEntry c in manifest.Collections)
        {
            if (c == null) { errors.Add("collections: null entry."); continue; }
            if (!collectionIds.Add(c.Id))
                errors.Add($"collection {c.Id}: duplicate ID.");
            File($"collection {c.Id} icon", c.Icon, required: false);
        }

        var groupIds = new HashSet<int>();
        foreach (GroupEntry g in manifest.CollectionGroups)
        {
            if (g == null) { errors.Add("collection_groups: null entry."); continue; }
            if (!groupIds.Add(g.Id))
                errors.Add($"group {g.Id}: duplicate ID.");
            File($"group {g.Id} icon", g.Icon, required: false);
            if (g.Collections == null)
            {
                errors.Add($"group {g.Id}: collections is required (may be empty).");
                continue;
            }
            foreach (int id in g.Collections.Where(id => !collectionIds.Contains(id)))
                errors.Add($"group {g.Id}: unknown collection {id}.");
            if (g.Collections.Distinct().Count() != g.Collections.Count)
                errors.Add($"group {g.Id}: a collection is listed twice.");
        }

        var markerIds = new HashSet<int>();
        var markerNames = new HashSet<string>(StringComparer.Ordinal);
        var buttonIds = new HashSet<int>();
        var augmentationIds = new HashSet<int>();
        foreach (MarkerEntry m in manifest.Markers)
        {
            if (m == null) { errors.Add("markers: null entry."); continue; }
            string owner = $"marker {m.Id}";
            if (!markerIds.Add(m.Id))
                errors.Add($"{owner}: duplicate ID.");
            // The name travels as one path segment of /api/marker/{name}.
            if (string.IsNullOrWhiteSpace(m.Name) || m.Name.Contains('/') || m.Name.Any(char.IsControl))
                errors.Add($"{owner}: name must be a non-empty text without \"/\".");
            else if (!markerNames.Add(m.Name))
                errors.Add($"{owner}: duplicate name \"{m.Name}\".");
            if (m.Collection is int collection && !collectionIds.Contains(collection))
                errors.Add($"{owner}: unknown collection {collection}.");
            if (!float.IsFinite(m.PhysicalWidth) || m.PhysicalWidth <= 0)
                errors.Add($"{owner}: physical_width must be a positive width in metres.");
            File($"{owner} target", m.Target, required: true);
            if (m.Parameters == null || m.Buttons == null || m.Augmentations == null)
            {
                errors.Add($"{owner}: parameters, buttons and augmentations are required (lists may be empty).");
                continue;
            }
            foreach (ButtonEntry b in m.Buttons)
            {
                if (b == null) { errors.Add($"{owner}: null button."); continue; }
                if (!buttonIds.Add(b.Id))
                    errors.Add($"button {b.Id}: duplicate ID.");
                File($"button {b.Id} texture", b.Texture, required: true);
                Placement($"button {b.Id}", b.Transform);
            }
            foreach (AugmentationEntry a in m.Augmentations)
            {
                if (a == null) { errors.Add($"{owner}: null augmentation."); continue; }
                if (!augmentationIds.Add(a.Id))
                    errors.Add($"augmentation {a.Id}: duplicate ID.");
                if (a.Parameters == null)
                    errors.Add($"augmentation {a.Id}: parameters is required.");
                File($"augmentation {a.Id} file", a.File, required: true);
                File($"augmentation {a.Id} mp3", a.Mp3, required: false);
                Placement($"augmentation {a.Id}", a.Transform);
            }
        }

        // The same file named many times is looked at once.
        var verdicts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach ((_, _, string normalized) in checks)
            verdicts[normalized] = null;
        string[] paths = verdicts.Keys.ToArray();
        var whyNot = new string?[paths.Length];
        var lengths = new long[paths.Length];
        var inside = new InsideCheck(catalogueFolder);
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = CHECK_THREADS },
            // Only paths that resolved inside the media folder are checked here.
            i => whyNot[i] = MediaPaths.Resolve(mediaFolder, paths[i]) is { } full ? WhyNotUsable(full, inside, out lengths[i]) : "is outside the media folder");
        for (int i = 0; i < paths.Length; i++)
            verdicts[paths[i]] = whyNot[i];
        foreach ((int slot, string owner, string normalized) in checks)
        {
            if (verdicts[normalized] is { } why)
                errors[slot] = $"{owner}: {CatalogueManifest.MEDIA_FOLDER}/{normalized} {why}";
        }
        errors.RemoveAll(e => e == null);

        if (errors.Count > 0)
            throw new CatalogueImportException("The catalogue cannot be imported:" + Environment.NewLine + "  " +
                string.Join(Environment.NewLine + "  ", errors));
        sizes = new Dictionary<string, long>(paths.Length, StringComparer.Ordinal);
        for (int i = 0; i < paths.Length; i++)
            sizes[paths[i]] = lengths[i];
        var files = paths.ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static readonly int CHECK_THREADS = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Null when the file can be imported, with its size; otherwise the rest of the sentence that says why not.</summary>
    private static string? WhyNotUsable(string full, InsideCheck inside, out long size)
    {
        // One look at the path itself answers for a file that is no link, as nearly every media file is.
        if (!FileType.TryLook(full, followLinks: false, out int type, out size, out _) || FileType.IsFolder(type))
            return "does not exist.";
        if (type == FileType.LINK)
        {
            if (!System.IO.File.Exists(full))
                return "does not exist.";
            if (!inside.HoldsLink(full))
                return "is a link to a file outside the catalogue folder.";
            if (!FileType.TryLook(full, followLinks: true, out type, out size, out string? failure))
                return failure;
        }
        else if (!inside.HoldsNonLink(full))
        {
            return "is a link to a file outside the catalogue folder.";
        }
        return FileType.Describe(type) is { } kind ? $"is {kind}, not a regular file." : null;
    }

    /// <summary>
    /// Whether files really lie inside the catalogue folder, links followed (see <see cref="RealPath.Of"/>), with
    /// each folder on the way followed once however many files it holds.
    /// </summary>
    private sealed class InsideCheck(string catalogueFolder)
    {
        private readonly string? m_root = RealPath.Of(catalogueFolder);
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> m_realFolders = new(StringComparer.Ordinal);

        /// <summary>For a path that is a link: followed to the end.</summary>
        public bool HoldsLink(string full) => m_root != null && RealPath.Of(full) is { } real && RealPath.IsUnder(real, m_root);

        /// <summary>For a path that is no link itself: only its folder is followed, each folder once.</summary>
        public bool HoldsNonLink(string full)
        {
            if (m_root == null)
                return false;
            string? real = m_realFolders.GetOrAdd(Path.GetDirectoryName(full)!, RealPath.Of) is { } folder ? Path.Combine(folder, Path.GetFileName(full)) : null;
            return real != null && RealPath.IsUnder(real, m_root);
        }
    }
}
