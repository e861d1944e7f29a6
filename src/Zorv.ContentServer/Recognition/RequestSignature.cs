using System.Security.Cryptography;
using System.Text;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The signing rule of the recognition protocol. A request carries
/// "Authorization: ZORV-HMAC-SHA256 {access key}:{base64 signature}" and a "Date" header; the
/// signature is HMAC-SHA256 with the secret over method, path with its query (as sent, escaped),
/// date and the body's SHA-256, one per line. Binding the body hash and the query stops a
/// captured signature from being used for another request, binding the date lets the service
/// refuse old captures, and the service serves each signature once.
/// </summary>
public static class RequestSignature
{
    public const string SCHEME = "ZORV-HMAC-SHA256";

    public static string BodyHash(ReadOnlySpan<byte> body)
    {
        return Convert.ToHexStringLower(SHA256.HashData(body));
    }

    public static string StringToSign(string method, string target, string date, string bodyHash)
    {
        return method.ToUpperInvariant() + "\n" + target + "\n" + date + "\n" + bodyHash;
    }

    public static string Sign(string secret, string method, string target, string date, ReadOnlySpan<byte> body)
    {
        byte[] key = Encoding.UTF8.GetBytes(secret);
        byte[] text = Encoding.UTF8.GetBytes(StringToSign(method, target, date, BodyHash(body)));
        return Convert.ToBase64String(HMACSHA256.HashData(key, text));
    }

    public static string AuthorizationValue(string accessKey, string signature)
    {
        return SCHEME + " " + accessKey + ":" + signature;
    }
}
