using System.Globalization;
using Zorv.Engine;

/// <summary>
/// An edition's colours. The four the edition file must give (or take from the stock edition) are
/// primary, accent, text and background; the others are worked out from them unless the file gives
/// them too, as the stock edition does.
/// </summary>
public sealed class EditionPalette
{
    /// <summary>The names the edition file may use, in its "palette" object.</summary>
    public static readonly IReadOnlyList<string> NAMES = ["primary", "accent", "text", "background", "muted", "surface", "divider", "soft", "backdrop"];

    public Color Primary { get; init; }
    public Color Accent { get; init; }
    public Color Text { get; init; }
    public Color Background { get; init; }
    public Color Muted { get; init; }
    public Color Surface { get; init; }
    public Color Divider { get; init; }
    public Color Soft { get; init; }
    public Color Backdrop { get; init; }

    /// <summary>
    /// The palette of named colours: each from <paramref name="given"/>, else from
    /// <paramref name="fallback"/> for the four main ones, else worked out from them.
    /// </summary>
    public static EditionPalette From(IReadOnlyDictionary<string, Color> given, EditionPalette fallback)
    {
        Color Main(string name, Func<EditionPalette, Color> stock) =>
            given.TryGetValue(name, out Color c) ? c : fallback != null ? stock(fallback) : throw new ArgumentException($"the palette has no {name} colour");
        Color primary = Main("primary", p => p.Primary);
        Color text = Main("text", p => p.Text);
        Color background = Main("background", p => p.Background);
        Color Derived(string name, Color worked) => given.TryGetValue(name, out Color c) ? c : worked;
        return new EditionPalette
        {
            Primary = primary,
            Accent = Main("accent", p => p.Accent),
            Text = text,
            Background = background,
            Muted = Derived("muted", Color.Lerp(text, background, 0.35f)),
            Surface = Derived("surface", Color.White),
            Divider = Derived("divider", Color.Lerp(background, text, 0.06f)),
            Soft = Derived("soft", Color.Lerp(primary, Color.White, 0.9f)),
            Backdrop = Derived("backdrop", Color.Lerp(text, new Color(0f, 0f, 0f, 1f), 0.4f)),
        };
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        if (text.Length == 7)
            value = (value << 8) | 0xFF;
        color = new Color((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
