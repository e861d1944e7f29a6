/*
 * Turns the launcher's camera text into a kind plus the one argument that kind uses: an index for
 * a webcam, a path for a video or image. Parsing checks only the form of the text and opens
 * nothing. CameraSourceFactory then opens the camera, or reports the error as its reason for
 * falling back to the desk.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zorv.Tracking;

/// <summary>The launcher's camera option: desk, webcam[:N], video:PATH or image:PATH.</summary>
public readonly record struct CameraOption(CameraKind Kind, int WebcamIndex, string? Path)
{
    /// <summary>Reads the option; null or empty means the desk. False with a reason for anything else it cannot read.</summary>
    public static bool TryParse(string? text, out CameraOption option, [NotNullWhen(false)] out string? error)
    {
        option = new CameraOption(CameraKind.Desk, 0, null);
        error = null;
        var s = text?.Trim();
        if (string.IsNullOrEmpty(s) || s.Equals("desk", StringComparison.OrdinalIgnoreCase)) return true;

        // Only the first colon splits, so "video:C:\a.mp4" keeps "C:\a.mp4" whole. No colon leaves
        // rest null, unlike "webcam:", whose rest is empty and fails below.
        int colon = s.IndexOf(':');
        string kind = colon < 0 ? s : s[..colon];
        string? rest = colon < 0 ? null : s[(colon + 1)..];
        switch (kind.ToLowerInvariant())
        {
            case "webcam":
                if (rest == null)
                {
                    option = new CameraOption(CameraKind.Webcam, 0, null);
                    return true;
                }
                // NumberStyles.None accepts bare digits: "63" passes, while "64", "-1" and "+1"
                // are refused.
                if (int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) && index < 64)
                {
                    option = new CameraOption(CameraKind.Webcam, index, null);
                    return true;
                }
                error = $"webcam number '{rest}' is not a small non-negative number";
                return false;
            case "video":
            case "image":
                if (string.IsNullOrWhiteSpace(rest))
                {
                    error = $"'{kind}:' needs a file path";
                    return false;
                }
                option = new CameraOption(kind.Equals("video", StringComparison.OrdinalIgnoreCase) ? CameraKind.Video : CameraKind.Image, 0, rest);
                return true;
            default:
                error = $"unknown camera '{s}' (expected desk, webcam[:N], video:PATH or image:PATH)";
                return false;
        }
    }
}
