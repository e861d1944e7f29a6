using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Zorv.SampleCatalogue;

/// <summary>
/// The markers built into the app: their posters, the picture of the own-content card, and the
/// list the offline manager reads (LocalAugmentationData.json), all in the streaming-assets folder.
/// One carries its own content; the other takes its content from a sample catalogue marker.
/// </summary>
internal sealed class BuiltInMarkers
{
    public const string FILE_NAME = "LocalAugmentationData.json";
    public const string FOLDER = "builtin";

    // An A4 poster: the size of every built-in marker, an edition's too.
    public const int POSTER_WIDTH = 800;
    public const int POSTER_HEIGHT = 1132;
    public const float POSTER_METRES = 0.21f;

    /// <summary>The catalogue marker whose content the cloud-loaded built-in shows.</summary>
    public const string CLOUD_MARKER_NAME = "zorv-galeria-png";

    private readonly Painter m_painter;
    private readonly string m_streamingFolder;

    public BuiltInMarkers(Painter painter, string streamingFolder)
    {
        m_painter = painter;
        m_streamingFolder = streamingFolder;
    }

    public void Write()
    {
        string folder = Path.Combine(m_streamingFolder, FOLDER);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var media = new MediaWriter(m_streamingFolder);

        string ownPoster = media.Image($"{FOLDER}/zorv-embutido.jpg", POSTER_WIDTH, POSTER_HEIGHT,
            c => m_painter.Poster(c, POSTER_WIDTH, POSTER_HEIGHT, 901, "Embutido", "conteúdo do app, sem nuvem"));
        media.Image($"{FOLDER}/cartao-embutido.png", 640, 400,
            c => m_painter.Picture(c, 640, 400, 903, "Sem nuvem", transparent: false));
        string cloudPoster = media.Image($"{FOLDER}/zorv-embutido-nuvem.jpg", POSTER_WIDTH, POSTER_HEIGHT,
            c => m_painter.Poster(c, POSTER_WIDTH, POSTER_HEIGHT, 902, "Embutido", "conteúdo vindo do servidor"));

        var list = new JsonArray
        {
            Entry("zorv-embutido", "builtin-0001", ownPoster, "BuiltInWelcomeCard", loadFromCloud: false),
            Entry(CLOUD_MARKER_NAME, "builtin-0002", cloudPoster, null, loadFromCloud: true),
        };
        var root = new JsonObject { ["LocalAugmentationList"] = list };
        File.WriteAllText(Path.Combine(m_streamingFolder, FILE_NAME),
            root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>One marker of the list the offline manager reads.</summary>
    public static JsonObject Entry(string name, string id, string image, string template, bool loadFromCloud) => new()
    {
        ["TargetName"] = name,
        ["TargetID"] = id,
        ["TargetImagePath"] = image,
        ["TargetSize"] = POSTER_METRES,
        ["AugmentationObject"] = template,
        ["LoadFromCloud"] = loadFromCloud,
    };
}
