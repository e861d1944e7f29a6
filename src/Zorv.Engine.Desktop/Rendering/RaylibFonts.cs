namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// The fonts shipped in assets/fonts: Noto Sans regular and bold, covering every Portuguese and
/// Latin-1 letter. A rich-text font name picks a family by file stem; unknown names get the default.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    public const string DEFAULT_FAMILY = "NotoSans";

    private readonly Dictionary<string, (RaylibFontFace Regular, RaylibFontFace Bold)> m_families = new(StringComparer.OrdinalIgnoreCase);
    private (RaylibFontFace Regular, RaylibFontFace Bold) m_default;

    /// <param name="fontDirectory">Folder holding FAMILY-Regular.ttf and FAMILY-Bold.ttf files.</param>
    public RaylibFonts(string fontDirectory)
    {
        foreach (string regularPath in Directory.GetFiles(fontDirectory, "*-Regular.ttf"))
        {
            string family = Path.GetFileName(regularPath)[..^"-Regular.ttf".Length];
            var regular = new RaylibFontFace(File.ReadAllBytes(regularPath));
            string boldPath = Path.Combine(fontDirectory, family + "-Bold.ttf");
            var bold = File.Exists(boldPath) ? new RaylibFontFace(File.ReadAllBytes(boldPath)) : regular;
            m_families[family] = (regular, bold);
        }
        if (!m_families.TryGetValue(DEFAULT_FAMILY, out m_default))
            throw new FileNotFoundException($"The UI font {DEFAULT_FAMILY}-Regular.ttf is missing from {fontDirectory}");
    }

    /// <summary>
    /// Makes a font of the caller's (an edition's) the default, under the family name
    /// <paramref name="family"/>; the shipped families stay reachable by name.
    /// </summary>
    public void UseDefault(string family, byte[] regular, byte[]? bold)
    {
        var faces = (new RaylibFontFace(regular), bold == null ? null : new RaylibFontFace(bold));
        m_default = m_families[family] = (faces.Item1, faces.Item2 ?? faces.Item1);
    }

    /// <summary>Whether the bytes are a TrueType font these faces can be made from.</summary>
    public static bool IsFont(byte[] ttf)
    {
        try
        {
            TrueTypeMetrics.Read(ttf);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>assets/fonts next to the running program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    internal RaylibFontFace Face(string? family, bool bold)
    {
        var pair = !string.IsNullOrEmpty(family) && m_families.TryGetValue(family, out var named) ? named : m_default;
        return bold ? pair.Bold : pair.Regular;
    }

    public void Dispose()
    {
        foreach (var (regular, bold) in m_families.Values)
        {
            regular.Dispose();
            if (bold != regular)
                bold.Dispose();
        }
        m_families.Clear();
    }
}
