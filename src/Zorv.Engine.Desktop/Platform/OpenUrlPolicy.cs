namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// Which addresses the desktop hands to the system's opener: absolute URIs of the schemes a
/// content button may carry. Anything else (files, scripts, custom handlers) could make a
/// marker's button run arbitrary programs, so it is refused.
/// </summary>
public static class OpenUrlPolicy
{
    private static readonly string[] s_schemes = { "http", "https", "mailto", "tel", "market" };

    public static bool IsAllowed(string url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }
        if (url.Any(char.IsControl))
        {
            reason = "the address holds control characters";
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri uri))
        {
            reason = "it is not an absolute address";
            return false;
        }
        if (Array.IndexOf(s_schemes, uri.Scheme.ToLowerInvariant()) < 0)
        {
            reason = $"the scheme '{uri.Scheme}' is not allowed";
            return false;
        }
        if ((uri.Scheme == "http" || uri.Scheme == "https") && string.IsNullOrEmpty(uri.Host))
        {
            reason = "the web address has no host";
            return false;
        }
        reason = null;
        return true;
    }
}
