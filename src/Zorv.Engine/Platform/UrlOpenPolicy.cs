using System.Diagnostics.CodeAnalysis;

namespace Zorv.Engine.Platform;

/// <summary>
/// Which addresses the app may hand to the operating system. Button addresses come from the content
/// server, so only absolute addresses of the web, mail, telephone and store schemes pass; a file
/// path, a local program's scheme or anything unparsable is logged and refused.
/// </summary>
public static class UrlOpenPolicy
{
    public static readonly IReadOnlyList<string> AllowedSchemes = new[] { "http", "https", "mailto", "tel", "market" };

    /// <summary>True when the address may be opened; <paramref name="normalized"/> is what to hand over.</summary>
    public static bool IsAllowed(string url, [NotNullWhen(true)] out string? normalized) => Evaluate(url, out normalized) == null && normalized != null;

    /// <summary>As <see cref="IsAllowed"/>, logging a warning when the address is refused.</summary>
    public static bool Check(string url, [NotNullWhen(true)] out string? normalized)
    {
        string? reason = Evaluate(url, out normalized);
        if (reason == null && normalized != null)
            return true;
        Log.Warning($"Device -> refused to open the address \"{url}\": {reason}");
        return false;
    }

    // The reason for refusing, or null when the address passes (and the address is normalized).
    private static string? Evaluate(string url, out string? normalized)
    {
        normalized = null;
        if (string.IsNullOrWhiteSpace(url))
            return "it is empty";
        string trimmed = url.Trim();
        foreach (char c in trimmed)
        {
            if (char.IsControl(c))
                return "it holds a control character";
        }
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri))
            return "it is not an absolute address";
        // On Linux a rooted path parses as a file address: check the text itself names the scheme.
        if (!trimmed.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return "it is not an absolute address";
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
            return $"the scheme \"{uri.Scheme}\" is not allowed";
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(uri.Host))
            return "it names no host";
        normalized = uri.AbsoluteUri;
        return null;
    }
}
