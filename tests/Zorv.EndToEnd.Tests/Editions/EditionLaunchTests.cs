/*
 * Starts the app with an edition folder that is missing or broken in one way per case, and checks
 * that it exits with code 2 after printing a single line that names the folder and the fault.
 */
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Editions;

/// <summary>The launcher with an edition it cannot use: one line naming what is wrong, and no window.</summary>
public sealed class EditionLaunchTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-edition-launch-" + Guid.NewGuid().ToString("N"));

    public EditionLaunchTests()
    {
        Directory.CreateDirectory(m_folder);
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Theory]
    [InlineData(null, null, "does not exist")]
    [InlineData("{ \"name\": \"X\", \"palette\": { \"primary\": \"azul\" } }", null, "gives the palette colour \"primary\" as \"azul\"")]
    [InlineData("{ \"name\": \"X\" }", "logo.png", "is not a PNG or JPEG picture")]
    [InlineData("{ \"name\": ", null, "cannot be read")]
    public void A_broken_edition_stops_the_app_with_one_line_naming_it(string json, string notAPicture, string saying)
    {
        // The folder is created only when the case has JSON, so a null leaves the path missing for
        // the "does not exist" case.
        string edition = Path.Combine(m_folder, "edicao");
        if (json != null)
        {
            Directory.CreateDirectory(edition);
            File.WriteAllText(Path.Combine(edition, "edition.json"), json);
        }
        // The file has a picture's name but holds HTML, so only a check of its contents can reject
        // it.
        if (notAPicture != null)
            File.WriteAllText(Path.Combine(edition, notAPicture), "<html>not a picture</html>");

        AppRun run = AppRun.Start("--edition", edition, "--data-dir", Path.Combine(m_folder, "data"));

        Assert.Equal(2, run.ExitCode);
        // Blank lines are dropped first, so any second line of output, such as a stack trace,
        // fails the test.
        string line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("Zorv -> not starting: ", line);
        Assert.Contains(saying, line);
        Assert.Contains(edition, line);
    }
}
