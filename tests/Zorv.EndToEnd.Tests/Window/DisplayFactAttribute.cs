namespace Zorv.EndToEnd.Tests.Window;

/// <summary>A test that needs a display: skipped, saying why, when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window tests need an X display (scripts/test runs them under xvfb-run).";
    }
}
