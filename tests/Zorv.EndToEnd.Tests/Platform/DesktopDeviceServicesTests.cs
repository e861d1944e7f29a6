/*
 * Checks DesktopDeviceServices through the three functions it is built with: one gives the product
 * name, one starts programs and one gives the window id. The starter here only records what it is
 * asked to run, so the tests read m_started instead of launching anything.
 */
using Zorv.Engine.Desktop.Platform;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Platform;

public class DesktopDeviceServicesTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<(string Program, string[] Arguments)> m_started = new();

    private DesktopDeviceServices Services(string productName = "ThinkPad X1", ulong window = 0x2a00007) =>
        new(() => productName, (program, args) => m_started.Add((program, args.ToArray())), () => window);

    [Fact]
    public void An_allowed_address_goes_to_xdg_open_as_one_argument()
    {
        // The spaces, semicolon and $( ) would be split or expanded by a shell; the address has to
        // arrive as one argument.
        const string url = "https://example.com/a b?x=1;rm -rf ~&y=$(id)";

        Assert.True(Services().OpenUrl(url));

        var (program, arguments) = Assert.Single(m_started);
        Assert.Equal("xdg-open", program);
        // AbsoluteUri is the escaped form, in which "/a b" becomes "/a%20b".
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(arguments));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--version")]
    [InlineData("javascript:alert(1)")]
    public void A_refused_address_is_logged_and_nothing_is_started(string url)
    {
        using LogCapture log = Log.Capture();

        Assert.False(Services().OpenUrl(url));

        Assert.Empty(m_started);
        Assert.True(log.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_an_error_not_a_crash()
    {
        using LogCapture log = Log.Capture();
        // Process.Start throws this exception type when the program does not exist; OpenUrl must
        // turn it into false and a logged error.
        var services = new DesktopDeviceServices(() => "x", (_, _) => throw new System.ComponentModel.Win32Exception("no such file"), () => 0);

        Assert.False(services.OpenUrl("https://example.com"));
        Assert.True(log.Contains("could not start xdg-open", LogLevel.Error));
    }

    /// <summary>
    /// An expected null stands for the machine name, which an attribute cannot hold because it is
    /// known only at run time. Trailing line breaks are trimmed, and the firmware's filler text
    /// counts as no name.
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1 Carbon\n", "ThinkPad X1 Carbon")]
    [InlineData("To be filled by O.E.M.", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_device_model_is_the_product_name_or_else_the_host_name(string productName, string expected)
    {
        Assert.Equal(expected ?? Environment.MachineName, Services(productName).DeviceModel);
    }

    [Fact]
    public void Never_sleep_suspends_the_screen_saver_for_the_window_and_the_system_setting_resumes_it()
    {
        DesktopDeviceServices services = Services(window: 0x2a00007);

        services.SleepTimeout = SleepTimeout.NeverSleep;
        services.SleepTimeout = SleepTimeout.NeverSleep;
        services.SleepTimeout = SleepTimeout.SystemSetting;

        // Setting the same value twice starts one suspend, not two. The window id is passed in
        // hexadecimal with its 0x prefix.
        Assert.Equal(new[] { "suspend 0x2a00007", "resume 0x2a00007" },
            m_started.Select(s => $"{s.Arguments[0]} {s.Arguments[1]}").ToArray());
        Assert.All(m_started, s => Assert.Equal("xdg-screensaver", s.Program));
    }
}
