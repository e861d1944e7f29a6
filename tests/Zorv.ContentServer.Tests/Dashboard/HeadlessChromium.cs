using Microsoft.Playwright;

namespace Zorv.ContentServer.Tests.Dashboard;

/// <summary>
/// The system's chromium (Debian's package, installed by scripts/install-deps) driven headless by
/// Playwright: no browser download, and nothing in the background that reaches for the network.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    public const string EXECUTABLE = "/usr/bin/chromium";

    private readonly IPlaywright m_playwright;

    private HeadlessChromium(IPlaywright playwright, IBrowser browser)
    {
        m_playwright = playwright;
        Browser = browser;
    }

    public IBrowser Browser { get; }

    public static async Task<HeadlessChromium> LaunchAsync()
    {
        IPlaywright playwright = await Playwright.CreateAsync();
        try
        {
            IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = EXECUTABLE,
                Headless = true,
                // Chromium's sandbox cannot start as root; any other user keeps it.
                ChromiumSandbox = Environment.UserName != "root",
                Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
            });
            return new HeadlessChromium(playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Browser.CloseAsync();
        m_playwright.Dispose();
    }
}
