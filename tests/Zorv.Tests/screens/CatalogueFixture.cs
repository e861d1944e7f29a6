/*
 * Builds catalogue records as JSON text and registers them on a fake content server, so that
 * screens can be driven without a real one. Serve ties the levels together by ID: groups list
 * collections, collections list markers, and markers list augmentations with their media
 * addresses. Call it before the screen under test sends its requests.
 */
namespace Zorv.Tests.Screens
{
    /// <summary>A small catalogue in the content API's JSON: two groups, four collections, three markers.</summary>
    internal static class CatalogueFixture
    {
        /// <summary>
        /// The second group has a null icon, no length and none of the three descriptive texts,
        /// which covers sparse records.
        /// </summary>
        public const string GROUPS = """
            [{"id": 1, "title": "Cidade", "collections": [10, 11], "icon": "http://content.test/media/g1.png", "content_length": 5242880,
              "description": "Passeio", "how_it_works": "Aponte", "where_to_find": "Praças"},
             {"id": 2, "title": "Laboratório", "collections": [12], "icon": null, "content_length": 0}]
            """;

        /// <summary>
        /// With two dollar signs only double braces interpolate, so single ones stay JSON. Passing
        /// no markers gives an empty list. The name is inserted unescaped and must not contain
        /// quotes.
        /// </summary>
        public static string Collection(int id, string name, params int[] markers) =>
            $$"""{"id": {{id}}, "name": "{{name}}", "markers": [{{string.Join(",", markers)}}], "icon": "http://content.test/media/c{{id}}.png", "content_length": 1048576}""";

        public static string Marker(int id, int collection, params int[] augmentations)
        {
            // The parity of the ID decides the kind: 1000 is a video at 1000.mp4 and 1001 an image
            // at 1001.png, which alone also gets a sound.
            string augs = string.Join(",", augmentations.Select(a =>
                $$"""{"id": {{a}}, "type": "{{(a % 2 == 0 ? "video" : "image")}}", "url": "http://content.test/media/{{a}}.{{(a % 2 == 0 ? "mp4" : "png")}}"{{(a == 1001 ? ", \"mp3\": \"http://content.test/media/1001.mp3\"" : "")}}}"""));
            return $$"""{"id": {{id}}, "name": "poster-{{id}}", "collection": {{collection}}, "target_url": "http://content.test/media/target-{{id}}.jpg", "augmentations": [{{augs}}]}""";
        }

        /// <summary>Answers for the groups, collections 10 (Arte), 11 (Galeria, markers 100 and 101), 12 (Cartaz, marker 102) and 13 (empty).</summary>
        public static void Serve(Content.FakeContentServer server)
        {
            server.Answer(CatalogueRig.Url("collections_group"), GROUPS);
            server.Answer(CatalogueRig.Url("collections/10"), Collection(10, "Arte urbana", 100));
            server.Answer(CatalogueRig.Url("collections/11"), Collection(11, "Galeria", 100, 101));
            server.Answer(CatalogueRig.Url("collections/12"), Collection(12, "Cartaz", 102));
            server.Answer(CatalogueRig.Url("collections/13"), Collection(13, "Vazia"));
            // Collection 13 is left out, so the full list has three entries and the empty
            // collection is reachable only by its ID.
            server.Answer(CatalogueRig.Url("collections"), "[" + string.Join(",", Collection(10, "Arte urbana", 100), Collection(11, "Galeria", 100, 101), Collection(12, "Cartaz", 102)) + "]");
            server.Answer(CatalogueRig.Url("markers/100"), Marker(100, 11, 1000, 1001));
            server.Answer(CatalogueRig.Url("markers/101"), Marker(101, 11, 1011));
            server.Answer(CatalogueRig.Url("markers/102"), Marker(102, 12, 1020, 1021));
            // These IDs must match those given to the markers above, with the same parity rule for
            // the extension. The last byte differs per file, for example 232 for 1000.
            foreach (int a in new[] { 1000, 1001, 1011, 1020, 1021 })
                server.Answer($"http://content.test/media/{a}.{(a % 2 == 0 ? "mp4" : "png")}", new byte[] { 1, 2, 3, (byte)(a % 256) });
            server.Answer("http://content.test/media/1001.mp3", new byte[] { 0x49, 0x44, 0x33 });
            foreach (int m in new[] { 100, 101, 102 })
                server.Answer($"http://content.test/media/target-{m}.jpg", new byte[] { 0xFF, 0xD8, 0xFF, (byte)m });
        }
    }
}
