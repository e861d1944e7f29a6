using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// A catalogue folder (manifest and media) of one collection whose markers each carry a few videos
/// of random bytes, for the content server to import on its first start. The markers' targets are
/// copies of one poster of the repository's sample catalogue, so the server's recogniser can index them.
/// </summary>
internal static class GeneratedCatalogue
{
    public const int COLLECTION_ID = 900;
    public const string COLLECTION_NAME = "Grande";

    /// <summary>Writes the folder and returns the collection's marker IDs in manifest order.</summary>
    public static int[] Write(string folder, string samplePoster, int markers, int augmentationsPerMarker, int fileBytes)
    {
        string media = Path.Combine(folder, "media");
        Directory.CreateDirectory(Path.Combine(media, "videos"));
        Directory.CreateDirectory(Path.Combine(media, "targets"));
        var random = new Random(11);
        byte[] file = new byte[fileBytes];
        var markerEntries = new JsonArray();
        int[] ids = Enumerable.Range(1, markers).ToArray();
        foreach (int id in ids)
        {
            string target = $"targets/marcador-{id}.jpg";
            File.Copy(samplePoster, Path.Combine(media, target));
            var augmentations = new JsonArray();
            for (int a = 0; a < augmentationsPerMarker; a++)
            {
                string video = $"videos/{id}-{a}.mp4";
                random.NextBytes(file);
                File.WriteAllBytes(Path.Combine(media, video), file);
                augmentations.Add(new JsonObject
                {
                    ["id"] = id * 10 + a, ["type"] = "video", ["file"] = video, ["mp3"] = null,
                    ["transform"] = Placement(),
                    ["parameters"] = new JsonObject
                    {
                        ["full_screen_video"] = false, ["transparent_video"] = false, ["streaming_video"] = false,
                        ["loop_video"] = true, ["animated"] = false, ["loop_animation"] = false,
                    },
                });
            }
            markerEntries.Add(new JsonObject
            {
                ["id"] = id, ["name"] = $"marcador-{id}", ["cloud_id"] = $"bench-{id}", ["augmentation_type"] = "video",
                ["target"] = target, ["physical_width"] = 0.21, ["collection"] = COLLECTION_ID,
                ["parameters"] = new JsonObject { ["geo_localized"] = false, ["screenshot"] = true, ["persistent_track"] = false },
                ["buttons"] = new JsonArray(),
                ["augmentations"] = augmentations,
            });
        }
        var manifest = new JsonObject
        {
            ["collection_groups"] = new JsonArray(),
            ["collections"] = new JsonArray(new JsonObject { ["id"] = COLLECTION_ID, ["name"] = COLLECTION_NAME, ["icon"] = null, ["enabled"] = true }),
            ["markers"] = markerEntries,
        };
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return ids;
    }

    private static JsonObject Placement() => new JsonObject
    {
        ["position"] = Vector(0, 0, 0), ["rotation"] = Vector(0, 0, 0), ["scale"] = Vector(9, 1, 5.0625),
    };

    private static JsonObject Vector(double x, double y, double z) => new JsonObject { ["x"] = x, ["y"] = y, ["z"] = z };
}
