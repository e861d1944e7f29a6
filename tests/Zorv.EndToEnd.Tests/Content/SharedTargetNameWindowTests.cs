using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// Two prints on the desk carry the name "zorv-galeria-png": the catalogue's poster 5 and the
/// built-in print 17 whose content the server gives. A script waiting for that name's content must
/// see it drawn on whichever of the two the camera looks at.
/// </summary>
public sealed class SharedTargetNameWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-shared-name-e2e-" + Guid.NewGuid().ToString("N"));

    public SharedTargetNameWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void Content_drawn_holds_for_a_name_two_prints_share()
    {
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "wait-until camera-interactive", "key 5", "wait-until content-drawn zorv-galeria-png", "quit",
        });

        AppRun run = AppRun.Start("--data-dir", Path.Combine(m_dir, "data"), "--script", script,
            "--config", OwnPortConfiguration.Write(m_dir));

        Assert.True(run.ExitCode == 0, run.Output);
    }
}
