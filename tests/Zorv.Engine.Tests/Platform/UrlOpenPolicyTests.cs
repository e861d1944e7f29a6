/*
 * Checks which addresses UrlOpenPolicy lets through and that HeadlessDeviceServices applies the
 * same decision, recording opened and refused addresses in separate lists instead of launching
 * anything.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Platform;

public class UrlOpenPolicyTests
{
    /// <summary>
    /// Scheme case and surrounding spaces do not matter, but a line break inside the address does.
    /// A permitted scheme is not sufficient: http:relative names no host and is refused, and
    /// zorv.example/page is refused for having no scheme.
    /// </summary>
    [Theory]
    [InlineData("https://zorv.example/page?a=1", true)]
    [InlineData("http://zorv.example", true)]
    [InlineData("HTTPS://ZORV.EXAMPLE/", true)]
    [InlineData("  https://zorv.example/  ", true)]
    [InlineData("mailto:contato@zorv.example?subject=Ol%C3%A1", true)]
    [InlineData("tel:+5511999990000", true)]
    [InlineData("market://details?id=com.zorv.app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://zorv.example/file", false)]
    [InlineData("zorv.example/page", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://zorv.example/\nrm", false)]
    [InlineData("http:relative", false)]
    [InlineData("--help", false)]
    public void Only_absolute_web_mail_phone_and_store_addresses_pass(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpenPolicy.IsAllowed(url, out string normalized));
        // The out value doubles as the verdict: it is null exactly when the address is refused, so
        // callers can use it without going back to the raw text.
        Assert.Equal(allowed, normalized != null);
    }

    [Fact]
    public void A_refused_address_is_logged_and_not_opened()
    {
        var device = new HeadlessDeviceServices();
        using LogCapture log = Log.Capture();

        Assert.False(device.OpenUrl("file:///home/ana/.ssh/id_rsa"));
        Assert.True(device.OpenUrl("https://zorv.example/"));

        Assert.True(log.Contains("refused to open", LogLevel.Warning));
        Assert.Equal(new[] { "https://zorv.example/" }, device.OpenedUrls);
        Assert.Equal(new[] { "file:///home/ana/.ssh/id_rsa" }, device.RefusedUrls);
    }
}
