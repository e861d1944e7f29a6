/*
 * Checks how an edition, a folder holding a JSON file and optional pictures and fonts, is loaded,
 * completed from the stock edition or refused. Most tests write a small edition into a temporary
 * folder, load it, and look either at the resulting Edition or at the error text. A refused
 * edition comes back as null with an error, an accepted one with a null error. xUnit creates a new
 * instance of the class for each test case, so the constructor and Dispose give every case its own
 * folder and remove it afterwards.
 */
using Zorv.Engine;
using Zorv.Launcher;

namespace Zorv.Tests.app;

public sealed class EditionTests : IDisposable
{
    /// <summary>
    /// A real picture, used whole where a valid logo is needed and cut short where decoding has to
    /// fail.
    /// </summary>
    private static readonly byte[] PNG = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "icons", "logo.png"));

    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folders. Dispose deletes this
    /// whole tree, so whatever a test creates should stay beneath it.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "zorv-edition-" + Guid.NewGuid().ToString("N"));
    private readonly string m_folder;

    public EditionTests()
    {
        // The edition sits one level below the root, which leaves room for a file that is outside
        // the edition's folder yet still removed by Dispose.
        m_folder = Path.Combine(m_root, "edicao");
        Directory.CreateDirectory(m_folder);
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "assets", Edition.FOLDER_NAME, name);

    private Edition Load(out string error) => EditionChoice.Load(m_folder, out error);

    private void Write(string json) => File.WriteAllText(Path.Combine(m_folder, Edition.FILE_NAME), json);

    [Fact]
    public void The_stock_edition_is_the_shipped_look_and_the_app_default()
    {
        // Null selects the stock edition; other tests use this call to get the values that
        // fallbacks are compared with.
        Edition stock = EditionChoice.Load(null, out string error);
        Assert.Null(error);
        Assert.Equal("Zorv", stock.Name);
        Assert.Equal(Theme.Rgb(0x25, 0x63, 0xEB), stock.Palette.Primary);
        Assert.Equal(Theme.Rgb(0x5B, 0x64, 0x73), stock.Palette.Muted);
        Assert.EndsWith(Path.Combine("icons", "logo.png"), stock.LogoPath);
        Assert.Equal(stock.LogoPath, stock.SplashPath);
        Assert.Null(stock.ConfigurationPath);
        Assert.Equal(LocalAugmentationData.DefaultPath, stock.BuiltInMarkersPath);
        Assert.Equal("Zorv", Edition.Current.Name);
        Assert.Equal("Zorv versão SDK", Augmentation3D.SDK_NOTICE_TITLE);
    }

    [Fact]
    public void The_example_edition_brings_its_name_colours_logo_configuration_and_marker()
    {
        // A bare name is looked up among the shipped editions, as the Folder check below shows,
        // while the temporary editions are given by full path.
        Edition mare = EditionChoice.Load("mare", out string error);
        Assert.Null(error);
        Assert.Equal(Shipped("mare"), mare.Folder);
        Assert.Equal("Maré", mare.Name);
        Assert.Equal(Theme.Rgb(0x0F, 0x76, 0x6E), mare.Palette.Primary);
        Assert.Equal(Theme.Rgb(0xEC, 0xFD, 0xF5), mare.Palette.Background);
        // Not given: worked out from its own colours, not taken from the stock edition.
        Assert.Equal(Color.Lerp(mare.Palette.Text, mare.Palette.Background, 0.35f), mare.Palette.Muted);
        Assert.Equal(Path.Combine(Shipped("mare"), "logo.png"), mare.LogoPath);
        // This edition's icon and splash both resolve to its own logo, not to the stock pictures.
        Assert.Equal(mare.LogoPath, mare.IconPath);
        Assert.Equal(mare.LogoPath, mare.SplashPath);
        // Named puts the edition's name in place of the stock one inside a text, so "Zorv versão
        // SDK" becomes "Maré versão SDK".
        Assert.Equal("Maré versão SDK", mare.Named("Zorv versão SDK"));

        ZorvConfiguration configuration = ZorvConfiguration.Load(mare.ConfigurationPath, ZorvConfiguration.Load(ZorvConfiguration.DefaultPath));
        Assert.Equal("https://mare.example.com/", configuration.AboutURL);
        Assert.Equal(AREngineType.TRACKING_KIT, configuration.AREngineType);
        var marker = Assert.Single(LocalAugmentationData.Prints(mare.BuiltInMarkersPath));
        Assert.Equal("mare-embutido", marker.Name);
        Assert.True(File.Exists(marker.ImagePath));
    }

    /// <summary>
    /// Six digits give an opaque colour and eight carry alpha last: "80" is 128, so alpha becomes
    /// 128/255, about 0.5. Lower-case digits are accepted too.
    /// </summary>
    [Theory]
    [InlineData("#2563EB", 0x25, 0x63, 0xEB, 0xFF)]
    [InlineData("#2563eb80", 0x25, 0x63, 0xEB, 0x80)]
    [InlineData("#000000", 0, 0, 0, 0xFF)]
    public void Colours_are_read_as_hex_with_an_optional_alpha(string text, int r, int g, int b, int a)
    {
        Assert.True(EditionPalette.TryParseColor(text, out Color colour));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), colour);
    }

    /// <summary>
    /// Five, seven and nine digits fail on length. "# 563EB" and "#+563EB" have the right length
    /// but a space or sign where a hex digit belongs, which a lenient number parser could let
    /// through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2563EB")]
    [InlineData("#2563E")]
    [InlineData("#2563EBF")]
    [InlineData("# 563EB")]
    [InlineData("#+563EB")]
    [InlineData("#2563EB800")]
    [InlineData("rgb(1,2,3)")]
    public void Anything_else_is_not_a_colour(string text) => Assert.False(EditionPalette.TryParseColor(text, out _));

    [Fact]
    public void Pieces_an_edition_lacks_are_the_stock_editions()
    {
        // Gives a single palette colour, so the name, the text colour, the logo and the markers
        // all have to come from the stock edition.
        Write("""{ "palette": { "primary": "#FF0000" } }""");
        Edition edition = Load(out string error);
        Assert.Null(error);
        Edition stock = EditionChoice.Load(null, out _);
        Assert.Equal("Zorv", edition.Name);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), edition.Palette.Primary);
        Assert.Equal(stock.Palette.Text, edition.Palette.Text);
        Assert.Equal(stock.LogoPath, edition.LogoPath);
        Assert.Equal(stock.BuiltInMarkersPath, edition.BuiltInMarkersPath);
        Assert.Null(edition.ConfigurationPath);
    }

    /// <summary>
    /// Columns are the JSON, the picture file to spoil (null for none) and a phrase the error must
    /// contain. In the last three rows the JSON is valid, so the picture alone causes the refusal.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "{ \"name\": \"X\", ", null, "cannot be read" },
        { "[]", null, "is not a JSON object" },
        { "{ \"name\": \"X\", \"colours\": {} }", null, "unknown key \"colours\"" },
        { "{ \"name\": \"\" }", null, "\"name\" as \"\"" },
        { "{ \"name\": 7 }", null, "\"name\" as 7" },
        { "{ \"palette\": { \"primary\": \"blue\" } }", null, "\"primary\" as \"blue\"" },
        { "{ \"palette\": { \"primary\": \"#12345\" } }", null, "\"primary\" as \"#12345\"" },
        { "{ \"palette\": { \"text\": \"#GG0000\" } }", null, "\"text\" as \"#GG0000\"" },
        { "{ \"palette\": { \"primary\": 255 } }", null, "\"primary\" as 255" },
        { "{ \"palette\": { \"shadow\": \"#000000\" } }", null, "unknown palette colour \"shadow\"" },
        { "{ \"palette\": \"#000000\" }", null, "not an object of colours" },
        { "{ \"name\": \"X\" }", "logo.png", "logo" },
        { "{ \"name\": \"X\" }", "icon.png", "icon" },
        { "{ \"name\": \"X\" }", "splash.png", "splash picture" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_edition_is_one_line_naming_its_file_and_nothing_of_it_is_used(string json, string notAPicture, string saying)
    {
        Write(json);
        // A good logo beside the fault: it must not be taken either.
        File.WriteAllBytes(Path.Combine(m_folder, Edition.LOGO_FILE), PNG);
        // Runs after the good logo is written, because in the "logo.png" row it has to overwrite
        // that very file.
        if (notAPicture != null)
            File.WriteAllText(Path.Combine(m_folder, notAPicture), "not a picture");
        Assert.Null(Load(out string error));
        Assert.Contains(saying, error);
        // The error names the file at fault: the spoiled picture if there is one, otherwise the
        // edition's JSON file.
        Assert.Contains(notAPicture == null ? Path.Combine(m_folder, Edition.FILE_NAME) : Path.Combine(m_folder, notAPicture), error);
        Assert.DoesNotContain('\n', error);
        Assert.Equal("Zorv", Edition.Current.Name);
    }

    [Fact]
    public void An_editions_own_fonts_are_taken_from_its_folder()
    {
        Directory.CreateDirectory(Path.Combine(m_folder, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSans-Bold.ttf"), Path.Combine(m_folder, "fonts", "Marca.ttf"));
        Write("""{ "fonts": { "regular": "fonts/Marca.ttf" } }""");
        Edition edition = Load(out string error);
        Assert.Null(error);
        Assert.Equal(Path.Combine(m_folder, "fonts", "Marca.ttf"), edition.RegularFontPath);
        // A bold font that is not given stays null; the regular one is not put in its place.
        Assert.Null(edition.BoldFontPath);
        Assert.Null(EditionChoice.Load(null, out _).RegularFontPath);
    }

    [Theory]
    [InlineData("""{ "regular": "fonts/nenhuma.ttf" }""", "fonts/nenhuma.ttf")]
    [InlineData("""{ "regular": "edition.json" }""", "edition.json")]
    [InlineData("""{ "regular": "../NotoSans-Regular.ttf" }""", "../NotoSans-Regular.ttf")]
    [InlineData("""{ "regular": "edition.json", "bold": "edition.json" }""", "edition.json")]
    public void A_font_that_is_missing_not_a_font_or_outside_the_folder_is_refused(string fonts, string named)
    {
        // A real font just outside the edition's folder: still refused.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSans-Regular.ttf"),
            Path.Combine(m_root, "NotoSans-Regular.ttf"));
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the value.
        Write($$"""{ "fonts": {{fonts}} }""");
        Assert.Null(Load(out string error));
        // GetFullPath resolves the "..", so for "../NotoSans-Regular.ttf" the message must show
        // the path directly under the root folder, not the text as written in the JSON.
        Assert.Contains($"font {Path.GetFullPath(Path.Combine(m_folder, named))}, which is not a TrueType font in the edition's folder", error);
    }

    /// <summary>
    /// The rows are a wrong container, bold without regular, a value that is not text, and an
    /// unknown key. Regular is therefore required once fonts are given, while bold may be left out.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "bold": "a.ttf" }""")]
    [InlineData("""{ "regular": 1 }""")]
    [InlineData("""{ "regular": "a.ttf", "italic": "b.ttf" }""")]
    public void Fonts_not_given_as_regular_and_bold_files_are_refused(string fonts)
    {
        Write($$"""{ "fonts": {{fonts}} }""");
        Assert.Null(Load(out string error));
        Assert.Contains("""not { "regular": FILE, "bold": FILE }""", error);
    }

    [Fact]
    public void A_picture_with_a_pictures_signature_that_does_not_decode_is_refused()
    {
        Write("{}");
        // The first 40 bytes keep the PNG signature and header chunk but lose the rest, so a check
        // of the signature alone would accept this file.
        File.WriteAllBytes(Path.Combine(m_folder, Edition.LOGO_FILE), PNG[..40]);
        Assert.Null(Load(out string error));
        Assert.Contains("is not a PNG or JPEG picture", error);
    }

    [Fact]
    public void A_missing_folder_or_edition_file_is_named()
    {
        Assert.Null(EditionChoice.Load(Path.Combine(m_folder, "nenhuma"), out string error));
        Assert.Equal($"the edition folder {Path.Combine(m_folder, "nenhuma")} does not exist.", error);
        // Here the folder exists, made by the constructor, but no edition file was written, so the
        // second message applies instead of the first.
        Assert.Null(Load(out error));
        Assert.Equal($"the edition file {Path.Combine(m_folder, Edition.FILE_NAME)} does not exist.", error);
    }
}
