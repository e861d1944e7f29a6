/*
 * Tests where credentials come from. Find takes a data folder and a function that looks up
 * environment variables, so the tests pass a dictionary or a lambda and leave the real environment
 * alone. Files are written to a temporary folder that Dispose deletes.
 */
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

public sealed class CloudCredentialsTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("zorv-cloud-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void TheEnvironmentWinsOverTheDataFolderAndAHalfSetEnvironmentDoesNot()
    {
        File.WriteAllText(Path.Combine(m_folder, CloudCredentials.FILE_NAME), "{\"accessKey\":\"zk_file\",\"secret\":\"file-secret\"}");
        var both = new Dictionary<string, string> { [CloudCredentials.ACCESS_KEY_VARIABLE] = "zk_env", [CloudCredentials.SECRET_VARIABLE] = "env-secret" };
        // With only the access key set, Find must fall back to the file, as the secret it returns
        // shows.
        var half = new Dictionary<string, string> { [CloudCredentials.ACCESS_KEY_VARIABLE] = "zk_env" };

        Assert.Equal("zk_env", CloudCredentials.Find(m_folder, both.GetValueOrDefault).AccessKey);
        Assert.Equal("file-secret", CloudCredentials.Find(m_folder, half.GetValueOrDefault).Secret);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("{\"accessKey\":\"zk\"}")]
    [InlineData("{\"accessKey\":\"zk\",\"secret\":\"\"}")]
    public void AMissingOrUnusableFileGivesNoCredentials(string content)
    {
        // Null means that no file is written; the other cases are broken JSON, a missing secret
        // and an empty one.
        if (content != null)
            File.WriteAllText(Path.Combine(m_folder, CloudCredentials.FILE_NAME), content);
        Assert.Null(CloudCredentials.Find(m_folder, _ => null));
    }

    [Fact]
    public void TheSecretNeverShowsInText()
    {
        var credentials = new CloudCredentials("zk_a", "do-not-print");
        Assert.DoesNotContain("do-not-print", $"{credentials}");
    }
}
