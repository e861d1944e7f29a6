/*
 * Checks where CloudCredentials.Find takes a key pair from: the environment first, then a JSON
 * file, otherwise null. The environment is passed in as a lookup function, so the tests do not
 * depend on the machine's real variables.
 */
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

public sealed class CloudCredentialsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, so a key file written by one cannot be read by another.
    /// </summary>
    readonly string m_folder = Directory.CreateTempSubdirectory("zorv-cloud-").FullName;

    string KeyFile => Path.Combine(m_folder, "cloud.json");

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void TheEnvironmentWinsOverTheFileAndAHalfSetEnvironmentDoesNot()
    {
        File.WriteAllText(KeyFile, "{\"accessKey\":\"zk_file\",\"secret\":\"file-secret\"}");
        var both = new Dictionary<string, string> { [CloudCredentials.ACCESS_KEY_VARIABLE] = "zk_env", [CloudCredentials.SECRET_VARIABLE] = "env-secret" };
        // Only the access key is set. The pair counts as a whole, so the file's secret is returned
        // and is not mixed with half an environment.
        var half = new Dictionary<string, string> { [CloudCredentials.ACCESS_KEY_VARIABLE] = "zk_env" };

        Assert.Equal("zk_env", CloudCredentials.Find(KeyFile, both.GetValueOrDefault).AccessKey);
        Assert.Equal("file-secret", CloudCredentials.Find(KeyFile, half.GetValueOrDefault).Secret);
        Assert.Null(CloudCredentials.Find(null, half.GetValueOrDefault));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("{\"accessKey\":\"zk\"}")]
    [InlineData("{\"accessKey\":\"zk\",\"secret\":\"\"}")]
    public void AMissingOrUnusableFileGivesNoCredentials(string content)
    {
        // Null stands for a file that does not exist, so nothing is written and Find gets a path
        // to nowhere.
        if (content != null)
            File.WriteAllText(KeyFile, content);
        Assert.Null(CloudCredentials.Find(KeyFile, _ => null));
    }

    [Fact]
    public void TheSecretNeverShowsInText()
    {
        var credentials = new CloudCredentials("zk_a", "do-not-print");
        // Interpolation goes through ToString, the way credentials would most easily slip into a
        // log line.
        Assert.DoesNotContain("do-not-print", $"{credentials}");
    }
}
