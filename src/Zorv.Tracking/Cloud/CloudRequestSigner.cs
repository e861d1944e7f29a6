using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zorv.Tracking.Cloud;

/// <summary>
/// Signs requests to the recognition service: HMAC-SHA256 with the secret over method, path with
/// its query (escaped, as the request line carries them), date and the body's SHA-256, one per
/// line, sent as
/// "Authorization: ZORV-HMAC-SHA256 {access key}:{base64 signature}" beside the "Date" header.
/// The service checks the same string, so any change here is a protocol change; it also serves a
/// signature only once, so two requests must not share one (the same picture within a second).
/// </summary>
public static class CloudRequestSigner
{
    public const string SCHEME = "ZORV-HMAC-SHA256";

    public static string Signature(string secret, string method, string target, string date, ReadOnlySpan<byte> body)
    {
        string bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        string text = method.ToUpperInvariant() + "\n" + target + "\n" + date + "\n" + bodyHash;
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Adds the date and the signature to a request whose body is <paramref name="body"/>.</summary>
    public static void Sign(HttpRequestMessage request, CloudCredentials credentials, DateTimeOffset now, ReadOnlySpan<byte> body)
    {
        // Whole seconds: the date travels in RFC 1123 form, and the signature covers that text.
        request.Headers.Date = now;
        string date = now.ToUniversalTime().ToString("r");
        string secret = credentials.Secret ?? throw new ArgumentException("credentials without a secret cannot sign", nameof(credentials));
        string target = request.RequestUri?.PathAndQuery ?? throw new ArgumentException("a request without an address cannot be signed", nameof(request));
        string signature = Signature(secret, request.Method.Method, target, date, body);
        request.Headers.Authorization = new AuthenticationHeaderValue(SCHEME, credentials.AccessKey + ":" + signature);
    }
}
