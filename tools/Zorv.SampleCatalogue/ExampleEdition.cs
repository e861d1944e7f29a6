/*
 * Writes the folder of an example edition: edition.json with the name and palette, the logo, and a
 * streaming folder holding one marker's pictures and the list that names it. The marker list has
 * the same file name, entry format and poster size as the app's built-in markers, all taken from
 * BuiltInMarkers. Write does everything in one call and can be run again over an earlier result.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Zorv.SampleCatalogue;

/// <summary>
/// The example customer edition, "Maré": its edition file (name and palette), its logo and one
/// built-in marker with its own content (the turning card), all in the edition's folder.
/// </summary>
internal sealed class ExampleEdition
{
    public const string NAME = "Maré";
    public const string MARKER_NAME = "mare-embutido";

    // Written as people read it: "Maré", not "Mar\u00E9".
    private static readonly JsonSerializerOptions JSON = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Painter m_painter;
    private readonly string m_folder;

    public ExampleEdition(Painter painter, string folder)
    {
        m_painter = painter;
        m_folder = folder;
    }

    public void Write()
    {
        Directory.CreateDirectory(m_folder);
        var edition = new JsonObject
        {
            ["name"] = NAME,
            ["palette"] = new JsonObject
            {
                ["primary"] = "#0F766E", ["accent"] = "#B45309", ["text"] = "#134E4A", ["background"] = "#ECFDF5",
            },
        };
        File.WriteAllText(Path.Combine(m_folder, "edition.json"), edition.ToJsonString(JSON) + "\n");

        var media = new MediaWriter(m_folder);
        // Like the stock mark, a white tile with a dark drawing: the interface tints it with the palette.
        media.Image("logo.png", 128, 128, Logo);

        string streaming = Path.Combine(m_folder, "streaming");
        string builtin = Path.Combine(streaming, BuiltInMarkers.FOLDER);
        // Clears pictures of an earlier run, so that a renamed marker leaves no old file behind.
        // Only this subfolder is emptied; the other files are overwritten in place.
        if (Directory.Exists(builtin))
            Directory.Delete(builtin, recursive: true);
        // A second writer rooted at the streaming folder, so that names such as
        // "builtin/mare-embutido.jpg" are relative to it and not to the edition's folder.
        var markers = new MediaWriter(streaming);
        string poster = markers.Image($"{BuiltInMarkers.FOLDER}/{MARKER_NAME}.jpg", BuiltInMarkers.POSTER_WIDTH, BuiltInMarkers.POSTER_HEIGHT,
            c => m_painter.Poster(c, BuiltInMarkers.POSTER_WIDTH, BuiltInMarkers.POSTER_HEIGHT, 911, NAME, "marcador embutido da edição"));
        markers.Image($"{BuiltInMarkers.FOLDER}/cartao-embutido.png", 640, 400,
            c => m_painter.Picture(c, 640, 400, 913, NAME, transparent: false));
        var list = new JsonObject
        {
            ["LocalAugmentationList"] = new JsonArray
            {
                BuiltInMarkers.Entry(MARKER_NAME, "mare-0001", poster, "BuiltInWelcomeCard", loadFromCloud: false),
            },
        };
        // WriteAllText creates no folders and this method makes none for streaming, so the list
        // must be written after the pictures.
        File.WriteAllText(Path.Combine(streaming, BuiltInMarkers.FILE_NAME), list.ToJsonString(JSON) + "\n");
    }

    private static void Logo(SKCanvas canvas)
    {
        using var tile = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawRoundRect(new SKRect(4, 4, 124, 124), 30, 30, tile);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x33, 0x33, 0x33), Style = SKPaintStyle.Stroke, StrokeWidth = 11, StrokeCap = SKStrokeCap.Round };
        // Two waves.
        foreach (float y in new[] { 52f, 82f })
        {
            using var wave = new SKPathBuilder();
            // Each wave is two curves meeting at (64, y). The control points on either side, (50,
            // y - 16) and (78, y + 16), mirror each other about that point, so the join has no
            // kink. A curve reaches three quarters of its control offset: for y = 52 the crest is
            // at 40 and the trough at 64.
            wave.MoveTo(26, y);
            wave.CubicTo(40, y - 16, 50, y - 16, 64, y);
            wave.CubicTo(78, y + 16, 88, y + 16, 102, y);
            using SKPath path = wave.Detach();
            canvas.DrawPath(path, ink);
        }
    }
}
