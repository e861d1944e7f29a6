using System.Security.Cryptography;
using System.Text.Json;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The access key and secret of the recognition service. The embedded server makes its own pair
/// on first run and leaves it in the data folder, readable by the owner only, so that the app on
/// the same machine can sign with it and nothing secret lives in the repository.
/// </summary>
public sealed class RecognitionCredentials
{
    public const string FILE_NAME = "cloud-recognition.json";
    const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string AccessKey { get; }
    public string Secret { get; }

    public RecognitionCredentials(string accessKey, string secret)
    {
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secret))
            throw new ArgumentException("access key and secret must both be set");
        AccessKey = accessKey;
        Secret = secret;
    }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FILE_NAME);

    /// <summary>Reads the pair from the data folder, creating it (mode 0600) when there is none.</summary>
    public static RecognitionCredentials LoadOrCreate(string dataFolder)
    {
        string path = PathIn(dataFolder);
        RecognitionCredentials? existing = TryLoad(path);
        if (existing != null)
        {
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OWNER_ONLY)
                File.SetUnixFileMode(path, OWNER_ONLY);
            return existing;
        }

        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dataFolder);
        else
            Directory.CreateDirectory(dataFolder, OWNER_ONLY | UnixFileMode.UserExecute);
        var created = new RecognitionCredentials(
            "zk_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        WriteOwnerOnly(path, created);
        return created;
    }

    /// <summary>Reads the pair from a file; null when the file is missing or unreadable.</summary>
    public static RecognitionCredentials? TryLoad(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            string? key = doc.RootElement.GetProperty("accessKey").GetString();
            string? secret = doc.RootElement.GetProperty("secret").GetString();
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret))
                return null;
            return new RecognitionCredentials(key, secret);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static void WriteOwnerOnly(string path, RecognitionCredentials credentials)
    {
        // The temporary file is created 0600 before the secret is written to it, and renamed into
        // place, so the secret is never readable by others, not even for a moment.
        string temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OWNER_ONLY;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, new { accessKey = credentials.AccessKey, secret = credentials.Secret });
        }
        File.Move(temp, path, overwrite: true);
    }
}
