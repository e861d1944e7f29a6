/*
 * Checks which addresses OpenUrlPolicy.IsAllowed accepts by scheme, in either letter case, and
 * which it refuses.
 */
using Zorv.Engine.Desktop.Platform;

namespace Zorv.EndToEnd.Tests.Platform;

public class OpenUrlPolicyTests
{
    /// <summary>
    /// A space in the query passes, but a line break is refused even under https. "example.com"
    /// fails because it has no scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c d", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("mailto:ana@example.com", true)]
    [InlineData("tel:+5511999990000", true)]
    [InlineData("market://details?id=com.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("smb://server/share", false)]
    public void Only_absolute_addresses_of_the_allowed_schemes_pass(string url, bool allowed)
    {
        Assert.Equal(allowed, OpenUrlPolicy.IsAllowed(url, out string reason));
        // The reason is null exactly when the address is allowed.
        Assert.Equal(allowed, reason == null);
    }
}
