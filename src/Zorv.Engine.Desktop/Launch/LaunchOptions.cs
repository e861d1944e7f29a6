using System.Globalization;

namespace Zorv.Engine.Desktop.Launch;

/// <summary>
/// The launcher's command line. Options the desktop host knows are parsed here; options that
/// other parts of the app add (a config file, a camera source) are registered by the launcher
/// with <see cref="AddExtension"/> so that anything else is refused with a clear message.
/// </summary>
public sealed class LaunchOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    private readonly Dictionary<string, string> m_extensions = new(StringComparer.Ordinal);

    public string? DataDirectory { get; private set; }
    public int Width { get; private set; } = DEFAULT_WIDTH;
    public int Height { get; private set; } = DEFAULT_HEIGHT;
    /// <summary>Frames to run before exiting with status 0; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>Where to save the last frame as PNG when the run ends.</summary>
    public string? ScreenshotPath { get; private set; }
    public string? ScriptPath { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Values of registered extension options, by option name (with its dashes).</summary>
    public IReadOnlyDictionary<string, string> Extensions => m_extensions;

    private static readonly string[] s_knownWithValue = { "--data-dir", "--size", "--frames", "--screenshot", "--script" };

    /// <summary>
    /// Parses <paramref name="args"/>. <paramref name="extensionOptions"/> names further options
    /// that take one value each (e.g. "--config", "--camera"). Throws <see cref="FormatException"/>
    /// with a message meant for the user on anything it cannot read.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IEnumerable<string>? extensionOptions = null)
    {
        var extensions = new HashSet<string>(extensionOptions ?? Array.Empty<string>(), StringComparer.Ordinal);
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = null;
            int eq = name.IndexOf('=');
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (name == "--help" || name == "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            bool known = Array.IndexOf(s_knownWithValue, name) >= 0;
            if (!known && !extensions.Contains(name))
                throw new FormatException($"Unknown option '{name}'. Known options: {string.Join(", ", s_knownWithValue.Concat(extensions))}, --help.");
            if (value == null)
            {
                if (i + 1 >= args.Count)
                    throw new FormatException($"Option '{name}' needs a value.");
                value = args[++i];
            }
            if (!known)
            {
                options.m_extensions[name] = value;
                continue;
            }
            switch (name)
            {
                case "--data-dir":
                    options.DataDirectory = RequireNonEmpty(name, value);
                    break;
                case "--size":
                    (options.Width, options.Height) = ParseSize(value);
                    break;
                case "--frames":
                    options.Frames = ParsePositive(name, value);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = RequireNonEmpty(name, value);
                    break;
                case "--script":
                    options.ScriptPath = RequireNonEmpty(name, value);
                    break;
            }
        }
        return options;
    }

    public const string Usage =
        "Usage: Zorv [--data-dir DIR] [--size WxH] [--frames N] [--screenshot PATH] [--script FILE]";

    private static string RequireNonEmpty(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new FormatException($"Option '{name}' needs a non-empty value.");
        return value;
    }

    private static int ParsePositive(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new FormatException($"Option '{name}' needs a positive whole number, not '{value}'.");
        return n;
    }

    private static (int, int) ParseSize(string value)
    {
        string[] parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"Option '--size' needs WIDTHxHEIGHT in pixels (64 to 16384), not '{value}'.");
    }
}
