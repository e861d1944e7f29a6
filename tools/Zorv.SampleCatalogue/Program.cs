using Zorv.SampleCatalogue;

// Writes the sample catalogue (catalogue.json and its media folder) and the built-in markers
// (their posters and LocalAugmentationData.json in the streaming-assets folder); with "edition",
// the example customer edition's folder.
// Usage: Zorv.SampleCatalogue OUTPUT_DIR STREAMING_DIR [BOLD_FONT.ttf REGULAR_FONT.ttf]
//        Zorv.SampleCatalogue edition EDITION_DIR BOLD_FONT.ttf REGULAR_FONT.ttf
if (args.Length == 4 && args[0] == "edition")
{
    using var editionPainter = new Painter(args[2], args[3]);
    new ExampleEdition(editionPainter, Path.GetFullPath(args[1])).Write();
    Console.WriteLine($"Example edition written to {Path.GetFullPath(args[1])}.");
    return 0;
}
if (args.Length is not (2 or 4))
{
    Console.Error.WriteLine("Usage: Zorv.SampleCatalogue OUTPUT_DIR STREAMING_DIR [BOLD_FONT.ttf REGULAR_FONT.ttf]");
    return 2;
}
string output = Path.GetFullPath(args[0]);
string streaming = Path.GetFullPath(args[1]);
string bold = args.Length == 4 ? args[2] : "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
string regular = args.Length == 4 ? args[3] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

string media = Path.Combine(output, Zorv.ContentServer.Catalogue.CatalogueManifest.MEDIA_FOLDER);
if (Directory.Exists(media))
    Directory.Delete(media, recursive: true);
Directory.CreateDirectory(media);

using var painter = new Painter(bold, regular);
var builder = new SampleCatalogueBuilder(painter, new MediaWriter(media));
File.WriteAllText(Path.Combine(output, Zorv.ContentServer.Catalogue.CatalogueManifest.FILE_NAME), builder.Build().ToJson() + "\n");
Console.WriteLine($"Sample catalogue written to {output}.");
Directory.CreateDirectory(streaming);
new BuiltInMarkers(painter, streaming).Write();
Console.WriteLine($"Built-in markers written to {streaming}.");
return 0;
