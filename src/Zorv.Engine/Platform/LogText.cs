using System.Diagnostics.CodeAnalysis;

namespace Zorv.Engine.Platform;

/// <summary>
/// Bounds what a log line carries of a long text: a catalogue answer can be tens of megabytes,
/// and writing it whole on every opening of a screen fills the disk and stalls the app. A short
/// text goes unchanged; a long one is cut and its full length said.
/// </summary>
public static class LogText
{
    public const int DEFAULT_LIMIT = 4096;

    [return: NotNullIfNotNull(nameof(text))]
    public static string? Bounded(string? text, int limit = DEFAULT_LIMIT)
    {
        if (text == null || text.Length <= limit) return text;
        return string.Concat(text.AsSpan(0, limit), $"… ({text.Length} characters in all)");
    }
}
