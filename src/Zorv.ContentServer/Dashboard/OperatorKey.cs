using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Zorv.ContentServer.Dashboard;

/// <summary>
/// The operator's key that opens the dashboard. A browser sends it as the password of HTTP basic
/// authentication (any user name); a script may send it as a bearer token. Keys are compared as
/// hashes in constant time, so the time of a refusal tells nothing about the key.
/// </summary>
internal sealed class OperatorKey
{
    /// <summary>The setting that holds the key; without it the dashboard is off.</summary>
    public const string SETTING = "ZORV_OPERATOR_KEY";

    private readonly byte[] m_hash;

    public OperatorKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        m_hash = Hash(key);
    }

    public bool Admits(HttpRequest request)
    {
        string? given = GivenKey(request.Headers.Authorization.ToString());
        return given != null && CryptographicOperations.FixedTimeEquals(Hash(given), m_hash);
    }

    private static string? GivenKey(string authorization)
    {
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return authorization["Bearer ".Length..].Trim();
        if (!authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            return null;
        Span<byte> decoded = stackalloc byte[authorization.Length];
        if (!Convert.TryFromBase64String(authorization["Basic ".Length..].Trim(), decoded, out int length))
            return null;
        string pair = Encoding.UTF8.GetString(decoded[..length]);
        int colon = pair.IndexOf(':');
        return colon < 0 ? null : pair[(colon + 1)..];
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>The challenge of a refusal: the browser asks the operator for the key.</summary>
    public static void Challenge(HttpResponse response) =>
        response.Headers[HeaderNames.WWWAuthenticate] = "Basic realm=\"Zorv operator\", charset=\"UTF-8\"";
}
