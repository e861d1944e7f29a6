using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zorv.Tracking.Cloud;

/// <summary>
/// The access key and secret the recogniser signs with. They never live in the repository: the
/// embedded recognition service makes its own pair and the app that runs it hands the pair over,
/// and a deployment against another service sets ZORV_CLOUD_ACCESS_KEY and ZORV_CLOUD_SECRET or
/// names a file holding them.
/// </summary>
public sealed class CloudCredentials
{
    public const string ACCESS_KEY_VARIABLE = "ZORV_CLOUD_ACCESS_KEY";
    public const string SECRET_VARIABLE = "ZORV_CLOUD_SECRET";

    public string? AccessKey { get; }
    public string? Secret { get; }

    public CloudCredentials(string? accessKey, string? secret)
    {
        AccessKey = accessKey;
        Secret = secret;
    }

    [MemberNotNullWhen(true, nameof(AccessKey), nameof(Secret))]
    public bool IsComplete => !string.IsNullOrEmpty(AccessKey) && !string.IsNullOrEmpty(Secret);

    /// <summary>The environment's pair when both variables are set, else the one in
    /// <paramref name="file"/> (when named); null when neither is there or the file cannot be read.</summary>
    public static CloudCredentials? Find(string? file, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnvironment = new CloudCredentials(environment(ACCESS_KEY_VARIABLE), environment(SECRET_VARIABLE));
        if (fromEnvironment.IsComplete)
            return fromEnvironment;
        return string.IsNullOrEmpty(file) ? null : FromFile(file);
    }

    public static CloudCredentials? FromFile(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            var credentials = new CloudCredentials(doc.RootElement.GetProperty("accessKey").GetString(), doc.RootElement.GetProperty("secret").GetString());
            return credentials.IsComplete ? credentials : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Never the secret: this object ends up in log lines through string interpolation.</summary>
    public override string ToString() => $"access key {AccessKey}";
}
