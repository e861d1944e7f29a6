/*
 * Walks a parsed manifest, collecting problems as text, and returns the media paths it uses or
 * throws one exception that lists the problems. Two local functions share the error list: File
 * checks a media path and records it when it passes, Placement checks a transform. Collections are
 * walked first because groups and markers are checked against their IDs. CatalogueSnapshot.Load
 * looks up parents by ID without checking, so it depends on the uniqueness and reference rules
 * kept here.
 */
using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Checks a manifest against the rules the API and the app rely on (unique IDs and names, known
/// references, media that exist inside the media folder) and gathers every problem at once.
/// </summary>
internal static class CatalogueValidator
{
    /// <summary>Returns the normalised media paths the manifest uses; throws listing every problem.</summary>
    public static List<string> Validate(CatalogueManifest manifest, string mediaFolder)
    {
        // The trailing separator has to go first: GetDirectoryName turns "/cat/media/" into
        // "/cat/media", but "/cat/media" into "/cat".
        string catalogueFolder = Path.GetDirectoryName(Path.GetFullPath(mediaFolder).TrimEnd(Path.DirectorySeparatorChar))!;
        var errors = new List<string>();
        // A set, so a file used by several entries is returned once, in ordinal order.
        var files = new SortedSet<string>(StringComparer.Ordinal);

        // The checks run from the path's form to the file itself, and the first that fails gives
        // the only error for that path. An empty optional path passes without being recorded.
        // Links are measured against the catalogue folder, the parent of the media folder, so a
        // link from media to a sibling folder in the catalogue is accepted.
        void File(string owner, string path, bool required)
        {
            if (string.IsNullOrEmpty(path))
            {
                if (required)
                    errors.Add($"{owner}: a file is required.");
                return;
            }
            string normalized = MediaPaths.Normalize(path);
            string full = normalized == null ? null : MediaPaths.Resolve(mediaFolder, normalized);
            if (full == null)
                errors.Add($"{owner}: \"{path}\" is not a relative path inside the media folder.");
            else if (!System.IO.File.Exists(full))
                errors.Add($"{owner}: {CatalogueManifest.MEDIA_FOLDER}/{normalized} does not exist.");
            else if (!RealPath.IsInside(full, catalogueFolder))
                errors.Add($"{owner}: {CatalogueManifest.MEDIA_FOLDER}/{normalized} is a link to a file outside the catalogue folder.");
            else if (FileType.WhyNotRegular(full) is { } kind)
                errors.Add($"{owner}: {CatalogueManifest.MEDIA_FOLDER}/{normalized} is {kind}, not a regular file.");
            else
                files.Add(normalized);
        }

        void Placement(string owner, Placement placement)
        {
            // A null placement also ends here, because the first test short-circuits before the
            // others read its members.
            if (placement?.Position == null || placement.Rotation == null || placement.Scale == null)
            {
                errors.Add($"{owner}: transform needs position, rotation and scale.");
                return;
            }
            // Gives at most one error per vector, so a transform adds three at the most.
            foreach (Vector3Entry v in new[] { placement.Position, placement.Rotation, placement.Scale })
            {
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                    errors.Add($"{owner}: transform values must be finite numbers.");
            }
        }

        // Thrown at once rather than gathered, since the loops below cannot run over a missing
        // list.
        if (manifest.CollectionGroups == null || manifest.Collections == null || manifest.Markers == null)
            throw new CatalogueImportException("The manifest needs the lists collection_groups, collections and markers.");

        var collectionIds = new HashSet<int>();
        foreach (CollectionEntry c in manifest.Collections)
        {
            if (c == null) { errors.Add("collections: null entry."); continue; }
            // A duplicate is reported and its remaining fields are still checked.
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
            // For the list 1, 2, 1 this compares 2 distinct IDs with 3 entries and reports one
            // error, however many repeats there are.
            if (g.Collections.Distinct().Count() != g.Collections.Count)
                errors.Add($"group {g.Id}: a collection is listed twice.");
        }

        var markerIds = new HashSet<int>();
        var markerNames = new HashSet<string>(StringComparer.Ordinal);
        // Declared outside the marker loop, so button and augmentation IDs must be unique across
        // the whole manifest, as the snapshot's size dictionaries are keyed by them alone.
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
            // The finite test is needed beside the comparison because NaN <= 0 is false.
            if (!float.IsFinite(m.PhysicalWidth) || m.PhysicalWidth <= 0)
                errors.Add($"{owner}: physical_width must be a positive width in metres.");
            File($"{owner} target", m.Target, required: true);
            // Skips only this marker's buttons and augmentations; the next marker is still
            // checked.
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
                // No continue is needed, as nothing below reads the parameters.
                if (a.Parameters == null)
                    errors.Add($"augmentation {a.Id}: parameters is required.");
                File($"augmentation {a.Id} file", a.File, required: true);
                File($"augmentation {a.Id} mp3", a.Mp3, required: false);
                Placement($"augmentation {a.Id}", a.Transform);
            }
        }

        if (errors.Count > 0)
            throw new CatalogueImportException("The catalogue cannot be imported:" + Environment.NewLine + "  " +
                string.Join(Environment.NewLine + "  ", errors));
        return files.ToList();
    }
}
