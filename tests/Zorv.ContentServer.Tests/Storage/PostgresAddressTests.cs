/*
 * Checks which PostgreSQL addresses PostgresAddress.Parse accepts and where it finds the password.
 * The environment is handed in as a lookup function, so the tests never touch the real process
 * variables.
 */
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Storage;

public sealed class PostgresAddressTests : IDisposable
{
    private readonly string m_passwordFile = Path.Combine(Path.GetTempPath(), "zorv-pg-password-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.Delete ignores a missing file, so cases that never write the password file clean up
    /// just as well.
    /// </summary>
    public void Dispose() => File.Delete(m_passwordFile);

    /// <summary>
    /// In order: a password in the address, no user, no database name, a query string, and a
    /// foreign scheme.
    /// </summary>
    [Theory]
    [InlineData("postgres://zorv:hunter2@db:5432/zorv", "must not hold the password")]
    [InlineData("postgres://db:5432/zorv", "postgres://user@host:port/database")]
    [InlineData("postgres://zorv@db:5432/", "postgres://user@host:port/database")]
    [InlineData("postgres://zorv@db/zorv?sslmode=disable", "postgres://user@host:port/database")]
    [InlineData("mysql://zorv@db/zorv", "postgres://user@host:port/database")]
    public void A_bad_address_is_refused_saying_why_and_never_echoing_a_password(string value, string why)
    {
        var refused = Assert.Throws<ArgumentException>(() => PostgresAddress.Parse(value, environment: _ => null));

        Assert.Contains(why, refused.Message);
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    [Fact]
    public void The_password_comes_from_the_environment_first_then_the_file_and_stays_out_of_the_text()
    {
        File.WriteAllText(m_passwordFile, "from-file\nsecond line\n");
        var environment = new Dictionary<string, string> { [PostgresAddress.PASSWORD_FILE_VARIABLE] = m_passwordFile };

        PostgresAddress fromFile = PostgresAddress.Parse("postgresql://zorv@db.example/zorv", environment: environment.GetValueOrDefault);
        // The file variable stays set, so the second parse sees both sources and has to prefer
        // this one.
        environment[PostgresAddress.PASSWORD_VARIABLE] = "from-environment";
        PostgresAddress fromEnvironment = PostgresAddress.Parse("postgres://zorv@db.example:6543/zorv", environment: environment.GetValueOrDefault);

        // The file holds two lines; only the first, without its line break, is the password.
        Assert.Equal("from-file", fromFile.Password);
        // That address names no port, so the default applies.
        Assert.Equal(5432, fromFile.Port);
        Assert.Equal("from-environment", fromEnvironment.Password);
        Assert.Equal("postgres://zorv@db.example:6543/zorv", fromEnvironment.ToString());
        // Both passwords begin with "from-", so one check covers both texts.
        Assert.DoesNotContain("from-", fromFile.ToString() + fromEnvironment.ToString());
    }
}
