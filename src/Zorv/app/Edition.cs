using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// A customer edition: a folder under assets/editions/ holding edition.json (the name shown in the
/// interface, the palette and, if it has its own, its fonts) and, beside it, the pieces it brings: logo.png, icon.png (the
/// window's icon), splash.png, zorv.json (its configuration, over the stock one) and
/// streaming/LocalAugmentationData.json (its built-in markers). A piece the folder lacks is the
/// stock edition's; the stock edition's own missing pieces are the shipped assets.
/// </summary>
public sealed class Edition
{
    public const string FOLDER_NAME = "editions";
    public const string STOCK_FOLDER_NAME = "zorv";
    public const string FILE_NAME = "edition.json";
    public const string LOGO_FILE = "logo.png";
    public const string ICON_FILE = "icon.png";
    public const string SPLASH_FILE = "splash.png";
    public const string CONFIGURATION_FILE = "zorv.json";

    private static readonly string[] KEYS = ["name", "palette", "fonts"];
    private static readonly string[] FONTS = ["regular", "bold"];
    private static Edition s_current;

    private Edition()
    {
    }

    public string Folder { get; private init; }

    /// <summary>The product name the interface shows.</summary>
    public string Name { get; private init; }

    public EditionPalette Palette { get; private init; }
    public string LogoPath { get; private init; }
    public string IconPath { get; private init; }
    public string SplashPath { get; private init; }

    /// <summary>The edition's own configuration, read over the stock one; null when it has none.</summary>
    public string ConfigurationPath { get; private init; }

    public string BuiltInMarkersPath { get; private init; }

    /// <summary>The TrueType font of texts that name none; null for the shipped one.</summary>
    public string RegularFontPath { get; private init; }

    /// <summary>Its bold face; null for the regular one made bold by nothing (or the shipped bold when both are null).</summary>
    public string BoldFontPath { get; private init; }

    public static string StockFolder => Path.Combine(AppPaths.StreamingAssetsPath, FOLDER_NAME, STOCK_FOLDER_NAME);

    /// <summary>
    /// The edition the app runs as: the one the launcher chose, else the stock edition (what
    /// headless tests see). A stock edition that cannot be read is a broken build.
    /// </summary>
    public static Edition Current
    {
        get
        {
            if (s_current != null)
                return s_current;
            Edition stock = Load(StockFolder, _ => true, _ => true, out string error);
            return s_current = stock ?? throw new InvalidOperationException(error);
        }
    }

    /// <summary>Makes the edition the one the interface is built with; the launcher calls this before building anything.</summary>
    public static void Use(Edition edition) => s_current = edition ?? throw new ArgumentNullException(nameof(edition));

    /// <summary>
    /// Reads and checks the edition in <paramref name="folder"/>, and the stock edition it falls
    /// back on. Null with <paramref name="error"/> (one line naming the file) when anything is
    /// wrong: nothing of a broken edition is used.
    /// </summary>
    /// <param name="isPicture">Whether a file's bytes decode as a picture.</param>
    /// <param name="isFont">Whether a file's bytes are a usable TrueType font.</param>
    public static Edition Load(string folder, Func<byte[], bool> isPicture, Func<byte[], bool> isFont, out string error)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder))
        {
            error = $"the edition folder {folder} does not exist.";
            return null;
        }
        Edition fallback = null;
        if (folder != Path.GetFullPath(StockFolder))
        {
            fallback = Load(StockFolder, isPicture, isFont, out error);
            if (fallback == null)
                return null;
        }

        string file = Path.Combine(folder, FILE_NAME);
        if (!TryRead(file, fallback, out string name, out EditionPalette palette, out JObject fonts, out error)
            || !TryFonts(file, folder, fonts, isFont, out string regularFont, out string boldFont, out error))
            return null;

        string Piece(string relative, string otherwise)
        {
            string path = Path.Combine(folder, relative);
            return File.Exists(path) ? path : otherwise;
        }
        string shippedLogo = Path.Combine(AppPaths.StreamingAssetsPath, UiKit.ICONS_FOLDER, "logo.png");
        string logo = Piece(LOGO_FILE, fallback?.LogoPath ?? shippedLogo);
        // An edition's own logo stands in for its icon and splash picture before the stock edition's do.
        bool ownLogo = File.Exists(Path.Combine(folder, LOGO_FILE));
        var edition = new Edition
        {
            Folder = folder,
            Name = name,
            Palette = palette,
            LogoPath = logo,
            IconPath = Piece(ICON_FILE, ownLogo ? logo : fallback?.IconPath ?? logo),
            SplashPath = Piece(SPLASH_FILE, ownLogo ? logo : fallback?.SplashPath ?? logo),
            ConfigurationPath = Piece(CONFIGURATION_FILE, fallback?.ConfigurationPath),
            BuiltInMarkersPath = Piece(Path.Combine(LocalAugmentationData.FOLDER_NAME, LocalAugmentationData.FILE_NAME),
                fallback?.BuiltInMarkersPath ?? LocalAugmentationData.DefaultPath),
            RegularFontPath = fonts == null ? fallback?.RegularFontPath : regularFont,
            BoldFontPath = fonts == null ? fallback?.BoldFontPath : boldFont,
        };
        // The icon and the splash picture are often the logo itself: each file is read and decoded once.
        var checkedPictures = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string what, string path) in new[] { ("logo", edition.LogoPath), ("icon", edition.IconPath), ("splash picture", edition.SplashPath) })
        {
            if (checkedPictures.Add(path) && !IsPictureFile(path, isPicture))
            {
                error = $"the edition's {what} {path} is not a PNG or JPEG picture.";
                return null;
            }
        }
        error = null;
        return edition;
    }

    /// <summary>Puts the edition's name in place of the stock product name in a text.</summary>
    public string Named(string text) => text.Replace("Zorv", Name, StringComparison.Ordinal);

    private static bool TryRead(string file, Edition fallback, out string name, out EditionPalette palette, out JObject fonts, out string error)
    {
        name = null;
        palette = null;
        fonts = null;
        if (!File.Exists(file))
        {
            error = $"the edition file {file} does not exist.";
            return false;
        }
        JObject root;
        try
        {
            root = JToken.Parse(File.ReadAllText(file), new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error }) as JObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"the edition file {file} cannot be read: {e.Message}";
            return false;
        }
        if (root == null)
        {
            error = $"the edition file {file} is not a JSON object.";
            return false;
        }
        string unknown = root.Properties().Select(p => p.Name).FirstOrDefault(key => !KEYS.Contains(key));
        if (unknown != null)
        {
            error = $"the edition file {file} has an unknown key \"{unknown}\" (it knows {string.Join(", ", KEYS)}).";
            return false;
        }
        name = fallback?.Name;
        if (root["name"] != null)
        {
            if (root["name"].Type != JTokenType.String || string.IsNullOrWhiteSpace((string)root["name"]))
            {
                error = $"the edition file {file} gives \"name\" as {root["name"].ToString(Formatting.None)}, not a name.";
                return false;
            }
            name = ((string)root["name"]).Trim();
        }
        var colours = new Dictionary<string, Color>();
        if (root["palette"] is { } given)
        {
            if (given is not JObject entries)
            {
                error = $"the edition file {file} gives \"palette\" as {given.ToString(Formatting.None)}, not an object of colours.";
                return false;
            }
            foreach (JProperty entry in entries.Properties())
            {
                if (!EditionPalette.NAMES.Contains(entry.Name))
                {
                    error = $"the edition file {file} has an unknown palette colour \"{entry.Name}\" (it knows {string.Join(", ", EditionPalette.NAMES)}).";
                    return false;
                }
                if (entry.Value.Type != JTokenType.String || !EditionPalette.TryParseColor((string)entry.Value, out Color colour))
                {
                    error = $"the edition file {file} gives the palette colour \"{entry.Name}\" as {entry.Value.ToString(Formatting.None)}, not a colour written #RRGGBB or #RRGGBBAA.";
                    return false;
                }
                colours[entry.Name] = colour;
            }
        }
        if (name == null)
        {
            error = $"the edition file {file} gives no \"name\".";
            return false;
        }
        if (root["fonts"] is { } givenFonts)
        {
            fonts = givenFonts as JObject;
            string wrong = fonts == null ? "" : fonts.Properties().Select(p => p.Name).FirstOrDefault(key => !FONTS.Contains(key));
            if (fonts == null || wrong != null || fonts["regular"] == null || fonts.Properties().Any(p => p.Value.Type != JTokenType.String))
            {
                error = $"the edition file {file} gives \"fonts\" as {givenFonts.ToString(Formatting.None)}, not {{ \"regular\": FILE, \"bold\": FILE }} (bold may be left out).";
                return false;
            }
        }
        try
        {
            palette = EditionPalette.From(colours, fallback?.Palette);
        }
        catch (ArgumentException e)
        {
            error = $"the edition file {file}: {e.Message}.";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>The font files an edition names, each inside its folder and a font.</summary>
    private static bool TryFonts(string file, string folder, JObject fonts, Func<byte[], bool> isFont, out string regular, out string bold, out string error)
    {
        regular = bold = null;
        error = null;
        if (fonts == null)
            return true;
        foreach (string face in FONTS)
        {
            if (fonts[face] == null)
                continue;
            string path = Path.GetFullPath(Path.Combine(folder, (string)fonts[face]));
            byte[] bytes = null;
            if (path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                bytes = File.ReadAllBytes(path);
            if (bytes == null || !isFont(bytes))
            {
                error = $"the edition file {file} names the {face} font {path}, which is not a TrueType font in the edition's folder.";
                return false;
            }
            if (face == "regular")
                regular = path;
            else
                bold = path;
        }
        return true;
    }

    private static bool IsPictureFile(string path, Func<byte[], bool> isPicture)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        ReadOnlySpan<byte> jpeg = [0xFF, 0xD8, 0xFF];
        // The signature first: a text file named .png is refused without a decoder's complaint.
        return (bytes.AsSpan().StartsWith(png) || bytes.AsSpan().StartsWith(jpeg)) && isPicture(bytes);
    }
}
