/*
 * Supplies the catalogue and media files that the server tests run against. Write puts each entry
 * of Files on disk with the pattern from Content, then saves the manifest built by Manifest as
 * JSON beside the media folder. Tests compare answers with these sizes, ids and positions, some
 * through the constants and some as literal numbers. Changing an entry here therefore means
 * checking the tests that read it.
 */
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// A small catalogue whose file sizes are known, so the sums the API reports can be checked:
/// collection 1 holds markers 1 and 2 (12 000 + 3 000 bytes), collection 2 is empty, collection 3
/// holds marker 3 (1 500), marker 4 belongs to none; group 1 = collections 1 and 2, group 2 =
/// collections 3 and 1.
/// </summary>
public static class FixtureCatalogue
{
    /// <summary>
    /// The augmentation files of markers 1 and 2: v1.mp4 10 000 + foto um.png 2 000 + m.bundle 3
    /// 000. The mp3, targets, icons and button texture are not counted. It is not computed from
    /// Files, so keep the two in step.
    /// </summary>
    public const long COLLECTION_1_SIZE = 15_000;
    public const long COLLECTION_3_SIZE = 1_500;
    /// <summary>
    /// The non-ASCII letter and the space both need escaping in a URL, which the by-name test
    /// relies on.
    /// </summary>
    public const string SPACED_NAME = "cartaz-ç 2";

    /// <summary>
    /// Paths are relative to the media folder. The sizes differ from one another, so a mixed-up
    /// file shows in its length, and one name has a space to exercise escaping.
    /// </summary>
    public static readonly (string Path, int Size)[] Files =
    [
        ("icons/g1.png", 100), ("icons/c1.png", 110), ("targets/t1.jpg", 500), ("targets/t2.jpg", 510), ("targets/t3.jpg", 520),
        ("targets/t4.jpg", 530), ("videos/v1.mp4", 10_000), ("images/foto um.png", 2_000), ("sounds/s1.mp3", 700),
        ("models/m.bundle", 3_000), ("images/a.gif", 1_500), ("buttons/b1.png", 321),
    ];

    /// <summary>The bytes of a fixture file: a pattern, so any range of it can be checked.</summary>
    public static byte[] Content(int size) => Enumerable.Range(0, size).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>
    /// The optional change edits the manifest before it is saved. The media files are written by
    /// then, so an entry can be pointed at a file that doesn't exist, but no file is added. Returns
    /// the folder it was given.
    /// </summary>
    public static string Write(string folder, Action<CatalogueManifest> change = null)
    {
        Directory.CreateDirectory(folder);
        foreach ((string path, int size) in Files)
        {
            string full = Path.Combine(folder, CatalogueManifest.MEDIA_FOLDER, path);
            // The paths have subfolders such as icons and videos, which must exist before the file
            // is written.
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            File.WriteAllBytes(full, Content(size));
        }
        CatalogueManifest manifest = Manifest();
        change?.Invoke(manifest);
        File.WriteAllText(Path.Combine(folder, CatalogueManifest.FILE_NAME), manifest.ToJson());
        return folder;
    }

    /// <summary>
    /// Builds new objects on each call, so a test that edits its manifest doesn't affect another.
    /// The entries cover the edge cases: an empty collection, a group listing its collections out
    /// of id order, a disabled group, a marker without a collection, and one image shared by
    /// markers 1 and 4.
    /// </summary>
    public static CatalogueManifest Manifest() => new()
    {
        CollectionGroups =
        [
            new GroupEntry { Id = 1, Title = "Grupo um", Icon = "icons/g1.png", Description = "d1", HowItWorks = "h1", WhereToFind = "w1", Collections = [1, 2] },
            new GroupEntry { Id = 2, Title = "Grupo dois", Module = "m2", Enabled = false, Collections = [3, 1] },
        ],
        Collections =
        [
            new CollectionEntry { Id = 1, Name = "Um", Icon = "icons/c1.png" },
            new CollectionEntry { Id = 2, Name = "Vazia" },
            new CollectionEntry { Id = 3, Name = "Três" },
        ],
        Markers =
        [
            new MarkerEntry
            {
                // The fullest marker, with parameters, a button and two augmentations. Tests reach
                // the video as augmentations[0] and the image as [1], so their order matters.
                Id = 1, Name = "cartaz-1", Target = "targets/t1.jpg", PhysicalWidth = 0.2f, Collection = 1, AugmentationType = "video",
                Parameters = new MarkerOptions { Screenshot = true, PersistentTrack = true },
                Buttons =
                [
                    new ButtonEntry
                    {
                        // X, Y and Z differ, so swapped axes would show.
                        Id = 31, Texture = "buttons/b1.png", Action = "tel:+5511999990000", Type = "link", WebView = true,
                        Transform = new Placement { Position = new Vector3Entry { X = 1, Y = 2, Z = 3 } },
                    },
                ],
                Augmentations =
                [
                    new AugmentationEntry
                    {
                        Id = 11, Type = "video", File = "videos/v1.mp4", Mp3 = "sounds/s1.mp3",
                        Parameters = new AugmentationOptions { LoopVideo = true, StreamingVideo = true },
                        Transform = new Placement { Rotation = new Vector3Entry { Y = 1.5f }, Scale = new Vector3Entry { X = 2, Y = 5, Z = 3 } },
                    },
                    new AugmentationEntry { Id = 12, Type = "image", File = "images/foto um.png" },
                ],
            },
            new MarkerEntry
            {
                Id = 2, Name = SPACED_NAME, Target = "targets/t2.jpg", PhysicalWidth = 0.3f, Collection = 1,
                Parameters = new MarkerOptions { Screenshot = false },
                Augmentations = [new AugmentationEntry { Id = 13, Type = "3D", File = "models/m.bundle" }],
            },
            new MarkerEntry
            {
                Id = 3, Name = "cartaz-3", Target = "targets/t3.jpg", PhysicalWidth = 0.2f, Collection = 3,
                Augmentations = [new AugmentationEntry { Id = 14, Type = "gif", File = "images/a.gif" }],
            },
            new MarkerEntry
            {
                Id = 4, Name = "cartaz-4", Target = "targets/t4.jpg", PhysicalWidth = 0.25f, Collection = null,
                Augmentations = [new AugmentationEntry { Id = 15, Type = "holograma", File = "images/foto um.png" }],
            },
        ],
    };
}
