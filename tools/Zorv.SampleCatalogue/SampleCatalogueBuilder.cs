/*
 * Builds the manifest of the sample catalogue and, on the way, produces the media it refers to.
 * Build runs one private method per theme; each asks Marker for a new entry, already listed in the
 * manifest, and then hangs augmentations or buttons on it. Media calls take a relative path plus a
 * drawing callback, a tune or raw bytes, and the string they return goes into the entry, so
 * pictures come from the Painter while storage stays with the MediaWriter. Ids tie the pieces
 * together as plain numbers: groups name collections, and markers name their collection, so a
 * renumbering has to be carried through by hand.
 */
using System.Text;
using SkiaSharp;
using Zorv.ContentServer.Catalogue;

namespace Zorv.SampleCatalogue;

/// <summary>
/// The sample catalogue: two groups, six collections (one empty, one with a single marker, one a
/// cover collection whose markers share one set of content) and fifteen markers, each showing a
/// different kind of content or option of the app.
/// </summary>
internal sealed class SampleCatalogueBuilder
{
    private const int POSTER_WIDTH = 800;
    /// <summary>
    /// 800 × √2 is about 1131.4, so the height is rounded up to a whole even number.
    /// </summary>
    private const int POSTER_HEIGHT = 1132; // A4 proportions
    /// <summary>
    /// Goes into PhysicalWidth of each marker made here, in metres: 0.21 is the 210 mm short side
    /// of A4. A poster printed at another size needs another value.
    /// </summary>
    private const float POSTER_METRES = 0.21f; // printed on A4

    /// <summary>The cover collection: its markers all show the same content.</summary>
    public const int COVER_COLLECTION_ID = 6;

    /// <summary>
    /// An audio expression over t in seconds; the single quotes are part of the value. floor(t*4)
    /// moves on every quarter second and mod 5 turns it into steps of 262, 327, 392, 457 and 522
    /// Hz, so the pattern repeats after 1.25 s. The last factor fades each note from full level to
    /// 0.4.
    /// </summary>
    private const string TUNE_A = "'0.22*sin(2*PI*t*(262+65*mod(floor(t*4),5)))*(1-0.6*mod(t*4,1))'";
    /// <summary>
    /// Four steps of a third of a second each: 330, 385, 440 and 495 Hz, every note fading to half
    /// its level.
    /// </summary>
    private const string TUNE_B = "'0.2*sin(2*PI*t*(330+55*mod(floor(t*3),4)))*(1-0.5*mod(t*3,1))'";
    /// <summary>
    /// A held chord instead of steps: 196 Hz swelling between 0.2 and 1.0 of its level over two
    /// seconds, above a constant 294 Hz. The amplitudes add up to at most 0.26, well under full
    /// scale.
    /// </summary>
    private const string TUNE_C = "'0.18*sin(2*PI*t*196)*(0.6+0.4*sin(2*PI*t*0.5))+0.08*sin(2*PI*t*294)'";
    /// <summary>
    /// Falls rather than rises: 440, 330, 220 Hz, half a second each, fading to 0.3.
    /// </summary>
    private const string TUNE_D = "'0.2*sin(2*PI*t*(440-110*mod(floor(t*2),3)))*(1-0.7*mod(t*2,1))'";

    /// <summary>
    /// Borrowed from the caller, which also disposes it. The drawing callbacks below capture it, so
    /// it has to stay alive until Build has returned.
    /// </summary>
    private readonly Painter m_painter;
    private readonly MediaWriter m_media;
    /// <summary>
    /// The single instance that all the theme methods fill and Build hands out.
    /// </summary>
    private readonly CatalogueManifest m_manifest = new();

    public SampleCatalogueBuilder(Painter painter, MediaWriter media)
    {
        m_painter = painter;
        m_media = media;
    }

    /// <summary>
    /// Call once per builder: the methods append to the same manifest, so a second call would list
    /// every group, collection and marker twice. The order of the calls is the order of the markers
    /// in the list. Media is requested while entries are created, before the caller turns the
    /// result into JSON.
    /// </summary>
    public CatalogueManifest Build()
    {
        Groups();
        Collections();
        Cinema();
        Gallery();
        Contact();
        Experiments();
        Covers();
        return m_manifest;
    }

    private void Groups()
    {
        // The numbers in Collections must match ids given in the Collections method; nothing here
        // checks them. Collection 3 is listed although no marker names it, which makes it the
        // empty one.
        m_manifest.CollectionGroups.Add(new GroupEntry
        {
            Id = 1, Title = "Zorv Cidade", Icon = Icon("icons/grupo-cidade.png", 11, "Cid"), Module = "cidade",
            Description = "Cartazes da cidade que ganham vida: vídeos, imagens, animações e sons sobre o papel.",
            HowItWorks = "Abra a câmera do Zorv e aponte para um cartaz impresso. O conteúdo aparece sobre ele.",
            WhereToFind = "Imprima os cartazes da pasta de exemplos em folha A4 e espalhe pela mesa.",
            Collections = [1, 2, 3],
        });
        m_manifest.CollectionGroups.Add(new GroupEntry
        {
            Id = 2, Title = "Zorv Lab", Icon = Icon("icons/grupo-lab.png", 12, "Lab"), Module = "lab",
            Description = "Experimentos com botões, conteúdo persistente, captura de tela e modelos 3D.",
            HowItWorks = "Cada cartaz mostra um recurso diferente. Toque nos botões para abrir endereços.",
            WhereToFind = "Os cartazes do laboratório estão na mesma pasta de exemplos.",
            Collections = [4, 5, COVER_COLLECTION_ID],
        });
    }

    private void Collections()
    {
        (int Id, string Name, string Label)[] collections =
        [
            (1, "Cinema na Praça", "Cine"), (2, "Galeria", "Gal"), (3, "Em breve", "Breve"), (4, "Contato", "@"), (5, "Experimentos", "Exp"),
            (COVER_COLLECTION_ID, "Capas", "Capa"),
        ];
        // Icon seeds are 20 + id, so 21 to 26, which keeps them apart from the group icons' 11 and
        // 12.
        foreach ((int id, string name, string label) in collections)
            m_manifest.Collections.Add(new CollectionEntry { Id = id, Name = name, Icon = Icon($"icons/colecao-{id}.png", 20 + id, label) });
    }

    private void Cinema()
    {
        MarkerEntry loop = Marker(1, "zorv-cinema", "Cinema", "vídeo em loop com som", 1, "video");
        // Augmentation ids are 100 + marker id up to marker 12, and the id doubles as the drawing
        // seed. The scale keeps the clip's shape: 320 × 180 at width 9 gives 9 × 180 / 320 =
        // 5.0625.
        loop.Augmentations.Add(new AugmentationEntry
        {
            Id = 101, Type = "video", Transform = Place(0, 0, 0, 9, 1, 5.0625f),
            File = m_media.Video("videos/cinema-loop.mp4", 320, 180, 24, 3, t => Frame(320, 180, 101, "Cinema", t), TUNE_A),
            Parameters = new AugmentationOptions { LoopVideo = true },
        });

        MarkerEntry stream = Marker(2, "zorv-transmissao", "Transmissão", "vídeo transmitido pela rede", 1, "video");
        // Type is spelled differently from its neighbours here and in other entries (video, Vídeo,
        // VIDEO). Making them uniform would drop those spellings from the sample.
        stream.Augmentations.Add(new AugmentationEntry
        {
            Id = 102, Type = "Vídeo", Transform = Place(0, 0, 0, 9, 1, 5.0625f),
            File = m_media.Video("videos/transmissao.mp4", 320, 180, 24, 4, t => Frame(320, 180, 102, "Ao vivo", t), TUNE_B),
            Parameters = new AugmentationOptions { StreamingVideo = true, LoopVideo = true },
        });

        MarkerEntry transparent = Marker(3, "zorv-holograma", "Holograma", "vídeo com transparência", 1, "video");
        // The encoded clip is 640 wide because each frame holds colour and alpha side by side, yet
        // ColourAndAlpha is given the visible 320. The placement follows the visible size too: 8 ×
        // 180 / 320 = 4.5. The null stands where the other clips pass a tune.
        transparent.Augmentations.Add(new AugmentationEntry
        {
            Id = 103, Type = "VIDEO", Transform = Place(0, 0, -0.05f, 8, 1, 4.5f),
            File = m_media.Video("videos/holograma-alfa.mp4", 640, 180, 24, 3, t => ColourAndAlpha(320, 180, 103, "Holograma", t), null),
            Parameters = new AugmentationOptions { TransparentVideo = true, LoopVideo = true },
        });

        MarkerEntry fullScreen = Marker(4, "zorv-tela-cheia", "Tela cheia", "vídeo no reprodutor de tela cheia", 1, "video");
        fullScreen.Augmentations.Add(new AugmentationEntry
        {
            Id = 104, Type = "video", Transform = Place(0, 0, 0, 9, 1, 5.0625f),
            File = m_media.Video("videos/tela-cheia.mp4", 288, 512, 24, 3, t => Frame(288, 512, 104, "Tela cheia", t), TUNE_C),
            Parameters = new AugmentationOptions { FullScreenVideo = true },
        });
    }

    private void Gallery()
    {
        MarkerEntry png = Marker(5, "zorv-galeria-png", "Selo", "imagem PNG transparente", 2, "image");
        png.Augmentations.Add(new AugmentationEntry
        {
            Id = 105, Type = "image", Transform = Place(0, 0, 0, 7, 1, 7),
            File = m_media.Image("images/selo.png", 512, 512, c => m_painter.Picture(c, 512, 512, 105, "ZORV", transparent: true)),
        });

        MarkerEntry jpeg = Marker(6, "zorv-galeria-jpeg", "Paisagem", "imagem JPEG com trilha em MP3", 2, "image");
        // Carries its sound as a separate MP3 beside the picture. Height again follows the image:
        // 9 × 400 / 640 = 5.625.
        jpeg.Augmentations.Add(new AugmentationEntry
        {
            Id = 106, Type = "Imagem", Transform = Place(0, 0, 0, 9, 1, 5.625f),
            File = m_media.Image("images/paisagem.jpg", 640, 400, c => m_painter.Picture(c, 640, 400, 106, "Paisagem", transparent: false)),
            Mp3 = m_media.Mp3("sounds/paisagem-loop.mp3", 4, TUNE_D),
        });

        MarkerEntry gif = Marker(7, "zorv-animacao", "Animação", "GIF animado", 2, "gif");
        gif.Augmentations.Add(new AugmentationEntry
        {
            Id = 107, Type = "AnimatedGif", Transform = Place(0, 0, 0, 7, 1, 7),
            File = m_media.Gif("images/animacao.gif", 200, 200, 12, 2, t => Frame(200, 200, 107, "GIF", t)),
            Parameters = new AugmentationOptions { Animated = true, LoopAnimation = true },
        });
    }

    private void Contact()
    {
        // This marker has buttons and no augmentation, which is why id 108 does not occur.
        MarkerEntry contact = Marker(8, "zorv-contato", "Fale com a gente", "botões: site, e-mail, telefone e página", 4, "button");
        (int Id, string Label, string Action, bool WebView, uint Color, float X, float Y)[] buttons =
        [
            (201, "Site", "https://example.com/zorv", false, 0xFF1565C0, -0.22f, -0.12f),
            (202, "E-mail", "mailto:contato@example.com?subject=Zorv", false, 0xFF2E7D32, 0.22f, -0.12f),
            (203, "Ligar", "tel:+5511999990000", false, 0xFFC62828, -0.22f, 0.12f),
            (204, "Abrir aqui", "https://example.com/zorv/pagina", true, 0xFF6A1B9A, 0.22f, 0.12f),
        ];
        // Offsets of ±0.22 and ±0.12 lay the four buttons out as a two-by-two grid. Colours are
        // ARGB, so the leading FF makes them opaque. The WebView flag also decides Type, so the
        // two cannot disagree: only 204 becomes "webview". A scale of 4 by 1.5 matches the 256 ×
        // 96 texture.
        foreach ((int id, string label, string action, bool webView, uint color, float x, float y) in buttons)
        {
            contact.Buttons.Add(new ButtonEntry
            {
                Id = id, Action = action, WebView = webView, Type = webView ? "webview" : "link",
                Texture = m_media.Image($"buttons/{id}.png", 256, 96, c => m_painter.Button(c, 256, 96, new SKColor(color), label)),
                Transform = Place(x, y, 0, 4, 1, 1.5f),
            });
        }
    }

    private void Experiments()
    {
        MarkerEntry persistent = Marker(9, "zorv-persistente", "Fica comigo", "conteúdo persistente", 5, "video");
        // Set on the marker's own Parameters, not on those of an augmentation, so it applies to
        // the marker with its video and button together.
        persistent.Parameters.PersistentTrack = true;
        persistent.Augmentations.Add(new AugmentationEntry
        {
            Id = 109, Type = "video", Transform = Place(0, 0, 0, 9, 1, 5.0625f),
            File = m_media.Video("videos/persistente.mp4", 320, 180, 24, 3, t => Frame(320, 180, 109, "Fica comigo", t), TUNE_B),
            Parameters = new AugmentationOptions { LoopVideo = true },
        });
        persistent.Buttons.Add(new ButtonEntry
        {
            Id = 205, Action = "https://example.com/zorv/persistente", Type = "link",
            Texture = m_media.Image("buttons/205.png", 256, 96, c => m_painter.Button(c, 256, 96, new SKColor(0xFFEF6C00), "Saiba mais")),
            Transform = Place(0, 0.36f, 0, 4, 1, 1.5f),
        });

        MarkerEntry noCapture = Marker(10, "zorv-sem-captura", "Sem captura", "capturas de tela desligadas", 5, "image");
        noCapture.Parameters.Screenshot = false;
        noCapture.Augmentations.Add(new AugmentationEntry
        {
            Id = 110, Type = "IMAGE", Transform = Place(0, 0, 0, 9, 1, 5.625f),
            File = m_media.Image("images/sem-captura.jpg", 640, 400, c => m_painter.Picture(c, 640, 400, 110, "Só para ver", transparent: false)),
        });

        MarkerEntry model = Marker(11, "zorv-modelo-3d", "Modelo 3D", "pacote 3D com som", 5, "3d");
        model.Augmentations.Add(new AugmentationEntry
        {
            Id = 111, Type = "3D", Transform = Place(0, 0, -0.1f, 1, 1, 1),
            File = m_media.Bytes("models/cubo.bundle", Bundle()),
            Mp3 = m_media.Mp3("sounds/modelo-loop.mp3", 3, TUNE_C),
            Parameters = new AugmentationOptions { Animated = true, LoopAnimation = true },
        });

        // In no collection: reached only by pointing the camera at it.
        MarkerEntry unknown = Marker(12, "zorv-desconhecido", "Surpresa", "um tipo que o app não conhece", null, "holograma");
        // The unfamiliar type comes first and an ordinary image follows on the same marker. A
        // reader that gave up at the first entry would lose the image as well.
        unknown.Augmentations.Add(new AugmentationEntry
        {
            Id = 112, Type = "holograma", Transform = Place(0, 0, 0, 7, 1, 7),
            File = m_media.Bytes("models/holograma.bin", Encoding.UTF8.GetBytes("holograma: content of a kind this app does not present\n")),
        });
        unknown.Augmentations.Add(new AugmentationEntry
        {
            Id = 113, Type = "image", Transform = Place(0, 0, 0, 7, 1, 7),
            File = m_media.Image("images/surpresa.png", 400, 400, c => m_painter.Picture(c, 400, 400, 113, "Surpresa", transparent: true)),
        });
    }

    /// <summary>Three covers of one edition: every cover shows the same picture, stored once.</summary>
    private void Covers()
    {
        // Drawn once, before the loop; the returned string is then shared by the three covers.
        // Moving this call inside would request the same file three times.
        string picture = m_media.Image("images/capa-edicao.jpg", 640, 400, c => m_painter.Picture(c, 640, 400, 114, "Edição de capa", transparent: false));
        for (int i = 1; i <= 3; i++)
        {
            // i = 1 to 3 gives markers 13 to 15 and augmentations 114 to 116, continuing after
            // marker 12 and augmentation 113. Posters still differ, since each has its own id,
            // name and title.
            MarkerEntry cover = Marker(12 + i, $"zorv-capa-{i}", $"Capa {i}", "mesma edição, mesmo conteúdo", COVER_COLLECTION_ID, "image");
            cover.Augmentations.Add(new AugmentationEntry
            {
                Id = 113 + i, Type = "image", Transform = Place(0, 0, 0, 9, 1, 5.625f), File = picture,
            });
        }
    }

    /// <summary>
    /// Draws the poster and lists the marker before returning it. Callers keep filling the returned
    /// object afterwards, so list and caller must share one instance. The name becomes the poster's
    /// file name and therefore has to be unique. Id 7 gives the cloud id zorv-sample-0007, and the
    /// id also seeds the poster. A null collection leaves the marker outside all collections.
    /// </summary>
    private MarkerEntry Marker(int id, string name, string title, string subtitle, int? collection, string kind)
    {
        var marker = new MarkerEntry
        {
            Id = id, Name = name, CloudId = $"zorv-sample-{id:D4}", AugmentationType = kind, Collection = collection,
            PhysicalWidth = POSTER_METRES,
            Target = m_media.Image($"targets/{name}.jpg", POSTER_WIDTH, POSTER_HEIGHT,
                c => m_painter.Poster(c, POSTER_WIDTH, POSTER_HEIGHT, id, title, subtitle)),
        };
        m_manifest.Markers.Add(marker);
        return marker;
    }

    private string Icon(string path, int seed, string label) =>
        m_media.Image(path, 256, 256, c => m_painter.Icon(c, 256, seed, label));

    /// <summary>
    /// For flat content the callers put width in sx and height in sz, with sy left at 1. Rotation
    /// keeps the defaults of Vector3Entry, since no caller turns anything.
    /// </summary>
    private static Placement Place(float x, float y, float z, float sx, float sy, float sz) => new()
    {
        Position = new Vector3Entry { X = x, Y = y, Z = z },
        Rotation = new Vector3Entry(),
        Scale = new Vector3Entry { X = sx, Y = sy, Z = sz },
    };

    /// <summary>
    /// Returns the bitmap undisposed, so it belongs to whoever invoked the callback; only the
    /// canvas is released here.
    /// </summary>
    private SKBitmap Frame(int width, int height, int seed, string caption, float t)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        m_painter.AnimationFrame(canvas, width, height, seed, caption, t, transparent: false);
        return bitmap;
    }

    /// <summary>A frame twice as wide: straight colour on the left, its alpha as grey on the right.</summary>
    private SKBitmap ColourAndAlpha(int width, int height, int seed, string caption, float t)
    {
        using var content = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner scope closes the canvas before the pixels are read back.
        using (var canvas = new SKCanvas(content))
            m_painter.AnimationFrame(canvas, width, height, seed, caption, t, transparent: true);
        var frame = new SKBitmap(new SKImageInfo(width * 2, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // GetPixel undoes the premultiplication, giving the straight colour.
                // Half-transparent red, stored as (128, 0, 0) with alpha 128, reads as (255, 0,
                // 0): the left half gets opaque red, the right half grey 128. At width 320, pixel
                // (10, 5) lands at (10, 5) and (330, 5).
                SKColor pixel = content.GetPixel(x, y);
                // A fully transparent pixel has no colour left to recover, so it is written as
                // opaque black.
                frame.SetPixel(x, y, pixel.Alpha == 0 ? SKColors.Black : pixel.WithAlpha(255));
                frame.SetPixel(x + width, y, new SKColor(pixel.Alpha, pixel.Alpha, pixel.Alpha, 255));
            }
        }
        return frame;
    }

    /// <summary>The 3D augmentation's bundle: a tiny cube mesh; this edition stores it but never opens it.</summary>
    private static byte[] Bundle()
    {
        var text = new StringBuilder("# zorv sample bundle: cube\n");
        // With x outermost and z innermost, the corners come out as 1 = (-1, -1, -1), 2 = (-1, -1,
        // 1), 3 = (-1, 1, -1) up to 8 = (1, 1, 1). The face lines below depend on this order.
        foreach (int x in new[] { -1, 1 })
            foreach (int y in new[] { -1, 1 })
                foreach (int z in new[] { -1, 1 })
                    text.Append($"v {x} {y} {z}\n");
        // Faces count corners from 1 and go round each square: 1 2 4 3 is the side x = -1, 5 6 8 7
        // is x = 1, then come the y pair and the z pair. Listing 1 2 3 4 instead would cross over
        // itself.
        text.Append("f 1 2 4 3\nf 5 6 8 7\nf 1 2 6 5\nf 3 4 8 7\nf 1 3 7 5\nf 2 4 8 6\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
