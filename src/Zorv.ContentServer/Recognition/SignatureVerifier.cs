using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorv.ContentServer.Recognition;

/// <summary>Checks the signature and the date of a recognition request, and that it was not served before.</summary>
public sealed class SignatureVerifier
{
    public static readonly TimeSpan MAX_CLOCK_SKEW = TimeSpan.FromMinutes(15);

    readonly RecognitionCredentials m_credentials;
    readonly TimeProvider m_clock;
    readonly ReplayGuard m_served = new();

    public enum Verdict
    {
        Valid,
        Mismatch,
        /// <summary>The same signature, and so the same request, was served within its window.</summary>
        Replayed,
        /// <summary>Too many signatures within the window to remember one more.</summary>
        Busy,
    }

    public SignatureVerifier(RecognitionCredentials credentials, TimeProvider clock)
    {
        m_credentials = credentials;
        m_clock = clock;
    }

    /// <summary>
    /// Checks what can be checked before the body is read: the scheme, the access key and the
    /// date. Returns the presented signature, or null with the reason in <paramref name="failure"/>.
    /// </summary>
    public string? CheckHeaders(string authorization, string date, out string? failure)
    {
        failure = null;
        if (string.IsNullOrEmpty(authorization) || !authorization.StartsWith(RequestSignature.SCHEME + " ", StringComparison.Ordinal))
        {
            failure = "missing or unknown authorization scheme";
            return null;
        }
        string credential = authorization.Substring(RequestSignature.SCHEME.Length + 1).Trim();
        int colon = credential.IndexOf(':');
        if (colon <= 0 || colon == credential.Length - 1)
        {
            failure = "malformed authorization";
            return null;
        }
        if (!FixedTimeEquals(credential.Substring(0, colon), m_credentials.AccessKey))
        {
            failure = "unknown access key";
            return null;
        }
        if (string.IsNullOrEmpty(date) || !DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal, out DateTimeOffset sent))
        {
            failure = "missing or malformed date";
            return null;
        }
        if ((m_clock.GetUtcNow() - sent).Duration() > MAX_CLOCK_SKEW)
        {
            failure = "date too far from the server's clock";
            return null;
        }
        return credential.Substring(colon + 1);
    }

    /// <summary>
    /// The signature over the request as sent (<paramref name="target"/> is its path with the
    /// query). A valid one is remembered until its date leaves the window, and refused if it comes again.
    /// </summary>
    public Verdict CheckSignature(string signature, string method, string target, string date, ReadOnlySpan<byte> body)
    {
        string expected = RequestSignature.Sign(m_credentials.Secret, method, target, date, body);
        if (!FixedTimeEquals(signature, expected))
            return Verdict.Mismatch;
        // The date passed CheckHeaders already.
        DateTimeOffset sent = DateTimeOffset.ParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        return m_served.Record(Convert.FromBase64String(expected), sent + MAX_CLOCK_SKEW, m_clock.GetUtcNow()) switch
        {
            ReplayGuard.Verdict.First => Verdict.Valid,
            ReplayGuard.Verdict.Replayed => Verdict.Replayed,
            _ => Verdict.Busy,
        };
    }

    /// <summary>
    /// The time taken does not depend on where inputs of equal length first differ; unequal lengths
    /// give false.
    /// </summary>
    static bool FixedTimeEquals(string a, string b)
    {
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }
}
