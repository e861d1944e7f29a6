/*
 * Checks how the key pair of the recognition service is kept on disk: created on first use, reused
 * later, closed to other users and replaced when unreadable. Every test calls LoadOrCreate on a
 * folder of its own and then looks at the file, its mode or the pair read back. xUnit makes a new
 * instance for each test, so the random folder name keeps tests apart.
 */
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RecognitionCredentialsTests : IDisposable
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-credentials-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, which would hide the real failure of a test that
        // stopped before creating it.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void FirstRunCreatesAnOwnerOnlyKeyFileThatLaterRunsReuse()
    {
        RecognitionCredentials first = RecognitionCredentials.LoadOrCreate(m_folder);
        string path = RecognitionCredentials.PathIn(m_folder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The folder itself must also be owner-only; LoadOrCreate has to create it, as nothing
        // here does so beforehand.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(m_folder));
        Assert.True(first.Secret.Length >= 40);
        RecognitionCredentials second = RecognitionCredentials.LoadOrCreate(m_folder);
        Assert.Equal(first.AccessKey, second.AccessKey);
        Assert.Equal(first.Secret, second.Secret);
        // No temporary file may remain beside the key file.
        Assert.Empty(Directory.GetFiles(m_folder, "*.tmp"));
    }

    [Fact]
    public void AKeyFileOpenToOthersIsClosedAgain()
    {
        RecognitionCredentials.LoadOrCreate(m_folder);
        string path = RecognitionCredentials.PathIn(m_folder);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // The file already exists, so this call must tighten its mode while loading, not just when
        // creating.
        RecognitionCredentials.LoadOrCreate(m_folder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void AnUnreadableKeyFileIsReplacedByANewPair()
    {
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(RecognitionCredentials.PathIn(m_folder), "{ not json");

        RecognitionCredentials made = RecognitionCredentials.LoadOrCreate(m_folder);

        // Reading the file back proves that the new pair was written, not merely returned.
        Assert.Equal(made.Secret, RecognitionCredentials.TryLoad(RecognitionCredentials.PathIn(m_folder)).Secret);
    }
}
