/*
 * Checks how LaunchOptions.Parse reads an argument array: both spellings of an option, the
 * defaults, option names registered by the caller, and the FormatException raised for bad input.
 */
using Zorv.Engine.Desktop.Launch;

namespace Zorv.EndToEnd.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        LaunchOptions o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/z", "--size=720x1280", "--frames", "12", "--screenshot", "out.png", "--script=run.txt",
        });

        Assert.Equal("/tmp/z", o.DataDirectory);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("run.txt", o.ScriptPath);
    }

    [Fact]
    public void Defaults_are_the_portrait_window_running_until_closed()
    {
        LaunchOptions o = LaunchOptions.Parse(Array.Empty<string>());
        // Zero frames means no limit was given. It cannot be typed, since "--frames 0" is refused
        // below.
        Assert.Equal((540, 960, 0), (o.Width, o.Height, o.Frames));
        Assert.Null(o.ScriptPath);
    }

    [Fact]
    public void Options_registered_by_other_parts_are_kept_for_them()
    {
        // The second array registers extra names; their values land in Extensions under the full
        // name, dashes included. Without it "--camera" is an unknown option, as a case below
        // shows.
        LaunchOptions o = LaunchOptions.Parse(new[] { "--camera", "webcam", "--config=my.json" }, new[] { "--camera", "--config" });
        Assert.Equal("webcam", o.Extensions["--camera"]);
        Assert.Equal("my.json", o.Extensions["--config"]);
    }

    /// <summary>
    /// "10x10" is well formed but still refused, so the size has a lower bound. "-5x900" must be
    /// reported as a bad size even though the value starts with a dash.
    /// </summary>
    [Theory]
    [InlineData("--colour blue", "Unknown option '--colour'")]
    [InlineData("--camera webcam", "Unknown option '--camera'")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--size -5x900", "WIDTHxHEIGHT")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--frames", "needs a value")]
    [InlineData("stray", "Unknown option 'stray'")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_problem(string commandLine, string message)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(message, e.Message);
    }
}
