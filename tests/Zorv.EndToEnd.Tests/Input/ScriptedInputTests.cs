/*
 * Plays short scripts frame by frame and checks the touches, keys, text and host requests that
 * come out. ScriptParser turns the text into steps, ScriptPlayer writes the steps that are due
 * into a raw frame, and DesktopInput applies that frame to the Input the tests read. Time moves
 * only when a test calls Frame on its Rig, so an assertion describes the state after an exact
 * number of frames.
 */
using System.Numerics;
using Zorv.Engine.Desktop.Input;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Platform;
using EngineInput = Zorv.Engine.Platform.Input;

namespace Zorv.EndToEnd.Tests.Input;

/// <summary>Scripts played through the same raw-input-to-touch path the window uses.</summary>
public class ScriptedInputTests
{
    /// <summary>
    /// The point about which the second finger is mirrored: with Ctrl held, a finger at x = 190 has
    /// its partner at 2 * 270 - 190 = 350.
    /// </summary>
    private static readonly Vector2 s_centre = new(270, 480);

    private sealed class Rig : IDisposable
    {
        public readonly RawInputFrame Raw = new();
        public readonly DesktopInput Desktop = new();
        public readonly EngineInput Input = new();
        public readonly ScriptPlayer Player;

        /// <summary>
        /// With a timeout of TimeSpan.Zero, a wait that does not hold fails within a frame or two
        /// instead of in real time.
        /// </summary>
        public Rig(string script, TimeSpan? timeout = null)
        {
            Player = new ScriptPlayer(ScriptParser.Parse(script), timeout);
        }

        /// <summary>
        /// Plays one frame of 1/60 s. The raw frame is reused, so it is cleared first, or the
        /// previous frame's events would be applied again. Apply runs even once the script is
        /// finished, which lets an ended touch disappear in the frames that follow.
        /// </summary>
        public void Frame()
        {
            Raw.Clear();
            if (!Player.IsFinished)
                Player.Advance(Raw);
            Desktop.Apply(Raw, Input, 1f / 60f, s_centre);
        }

        /// <summary>
        /// ToArray reads the touches at once; a lazy sequence would read whatever a later frame had
        /// left in Input.
        /// </summary>
        public Touch[] Touches() => Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch).ToArray();

        public void Dispose() => Player.Dispose();
    }

    [Fact]
    public void A_click_is_a_touch_that_begins_holds_for_two_frames_and_ends_where_it_began()
    {
        using var rig = new Rig("click 100 200\nwait 1");
        var phases = new List<TouchPhase?>();
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
            // A null stands for a frame without a touch, so the list also proves how many frames
            // the touch lasted.
            phases.Add(rig.Input.TouchCount > 0 ? rig.Input.GetTouch(0).Phase : null);
            if (rig.Input.TouchCount > 0)
                Assert.Equal(new Vector2(100, 200), rig.Input.GetTouch(0).Position);
        }

        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended, null, null }, phases);
        Assert.True(rig.Player.IsFinished);
    }

    [Fact]
    public void A_drag_reports_motion_and_the_time_since_the_touch_last_changed()
    {
        // Down plays in frame 1, the wait fills frames 2 and 3, and the move plays in frame 4. The
        // touch last changed three frames earlier, hence 3/60 s, and it moved by (30 - 10, 15 -
        // 10).
        using var rig = new Rig("down 10 10\nwait 2\nmove 30 15\nup 30 15");
        rig.Frame();
        rig.Frame();
        rig.Frame();
        rig.Frame();
        Touch moved = rig.Input.GetTouch(0);

        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(20, 5), moved.DeltaPosition);
        Assert.Equal(3f / 60f, moved.DeltaTime, 4);
        rig.Frame();
        Assert.Equal(TouchPhase.Ended, rig.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_drag_with_ctrl_held_has_the_mirrored_second_finger_and_a_wheel_step_pinches()
    {
        // The ctrl steps take no frame of their own: "ctrl down" and "down" share the first frame,
        // and the move plays in the second.
        using var rig = new Rig("ctrl down\ndown 200 480\nmove 190 480\nup 190 480\nctrl up\nwait 12\nwheel 1\nwheel 1");
        rig.Frame();
        rig.Frame();
        Touch[] twist = rig.Touches();
        Assert.Equal(2, twist.Length);
        Assert.Equal(new Vector2(350, 480), twist[1].Position);
        // The first finger went from 200 to 190, so its mirror image went from 340 to 350, equally
        // far the other way.
        Assert.Equal(new Vector2(10, 0), twist[1].DeltaPosition);

        // Up, twelve frames of wait, then the two wheel steps.
        for (int i = 0; i < 15; i++)
            rig.Frame();
        Touch[] pinch = rig.Touches();
        Assert.Equal(2, pinch.Length);
        Assert.All(pinch, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.True(Vector2.Distance(pinch[0].Position, pinch[1].Position) > DesktopInput.PINCH_START_DISTANCE);
    }

    [Fact]
    public void A_key_is_down_for_one_frame_and_typed_text_arrives_in_one_frame()
    {
        using var rig = new Rig("key back\ntype Olá, ação!");
        rig.Frame();
        Assert.True(rig.Input.BackKeyDown);
        Assert.True(rig.Input.GetKey(Key.Escape));

        // A key step holds back the next step for one frame only, so the release and the typed
        // text arrive together.
        rig.Frame();
        Assert.False(rig.Input.GetKey(Key.Escape));
        Assert.True(rig.Input.GetKeyUp(Key.Escape));
        Assert.Equal("Olá, ação!", rig.Input.InputString);

        rig.Frame();
        Assert.Equal(string.Empty, rig.Input.InputString);
    }

    [Fact]
    public void Wait_log_holds_the_script_until_a_matching_line_even_one_logged_early()
    {
        using var rig = new Rig("wait-log first line\nwait-log second line\nclick 5 5");
        // Logged before any frame has played, when no step is waiting yet; the wait must still
        // find it. The three frames then stay held by the second wait.
        Log.Info("the first line is here");
        rig.Frame();
        rig.Frame();
        rig.Frame();
        Assert.Equal(0, rig.Input.TouchCount);

        Log.Info("now the second line");
        // A wait that is met costs no frame: the click begins in this same one.
        rig.Frame();
        Assert.Equal(TouchPhase.Began, rig.Input.GetTouch(0).Phase);
        Assert.Null(rig.Player.Failure);
    }

    [Fact]
    public void A_wait_log_that_never_matches_stops_the_script_with_a_failure()
    {
        using LogCapture log = Log.Capture();
        using var rig = new Rig("wait-log never logged\nclick 1 1", TimeSpan.Zero);
        rig.Frame();
        rig.Frame();

        Assert.True(rig.Player.QuitRequested);
        Assert.Contains("never logged", rig.Player.Failure);
        Assert.True(log.Contains("line 1", LogLevel.Error));
    }

    [Fact]
    public void Wait_until_holds_the_script_until_the_state_holds_and_hands_the_state_its_argument()
    {
        using var rig = new Rig("wait-until drawn zorv-contato\nclick 5 5");
        bool drawn = false;
        var asked = new List<string>();
        // The state is asked through this callback, which records each argument and answers with
        // the flag the test flips later.
        rig.Player.States.Define("drawn", poster =>
        {
            asked.Add(poster);
            return drawn;
        });
        rig.Frame();
        rig.Frame();
        Assert.Equal(0, rig.Input.TouchCount);

        drawn = true;
        rig.Frame();
        // The step after the wait runs in the frame the state first holds.
        Assert.Equal(TouchPhase.Began, rig.Input.GetTouch(0).Phase);
        // One question per frame, two refused and one granted; asking twice in a frame would
        // lengthen this list.
        Assert.Equal(new[] { "zorv-contato", "zorv-contato", "zorv-contato" }, asked);
        Assert.Null(rig.Player.Failure);
    }

    [Theory]
    [InlineData("wait-until never", "'never' did not hold within 0 s")]
    [InlineData("wait-until splash-gone", "no state 'splash-gone'; the states are never")]
    public void A_wait_until_that_never_holds_or_names_no_state_stops_the_script_with_a_failure(string script, string failure)
    {
        using LogCapture log = Log.Capture();
        using var rig = new Rig(script + "\nclick 1 1", TimeSpan.Zero);
        // The only state defined, so the message for the unknown 'splash-gone' can list nothing
        // but 'never'.
        rig.Player.States.Define("never", () => false);
        rig.Frame();
        rig.Frame();

        Assert.True(rig.Player.QuitRequested);
        Assert.Contains(failure, rig.Player.Failure);
        Assert.Contains("line 1", rig.Player.Failure);
        Assert.True(log.Contains("line 1", LogLevel.Error));
        // The click behind the failed wait must not be played.
        Assert.Equal(0, rig.Input.TouchCount);
    }

    [Fact]
    public void Screenshot_and_quit_steps_are_handed_to_the_host()
    {
        using var rig = new Rig("wait 1\nscreenshot a.png\nquit");
        rig.Frame();
        Assert.Null(rig.Player.PendingScreenshot);
        rig.Frame();
        Assert.Equal("a.png", rig.Player.PendingScreenshot);
        // No picture is taken here, yet the script goes on to quit in the next frame; acting on
        // the pending path is left to the host.
        rig.Frame();
        Assert.True(rig.Player.QuitRequested);
    }
}
