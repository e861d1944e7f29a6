/*
 * Pins down the rules of NavigationHistory without any world or screens, using strings as entries.
 * Each case fills a fresh stack through Push, takes one Back step from a given current screen, and
 * compares both the returned name and the remaining stack.
 */
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    /// <summary>The back stack on its own, with names standing in for screens.</summary>
    public class NavigationHistoryTests
    {
        // Screens pushed, the screen on display, then what a back step brings in and the stack it leaves.
        public static TheoryData<string, string[], string, string, string[]> BackCases => new()
        {
            { "an empty stack has nothing to go back to", new string[0], null, null, new string[0] },
            { "one screen stays and gives nothing", new[] { "camera" }, "camera", null, new[] { "camera" } },
            { "the top pops and the one below comes back", new[] { "camera", "help", "about" }, "about", "help", new[] { "camera", "help" } },
            { "a screen not in the stack pops the top too", new[] { "camera", "help" }, "intro", "camera", new[] { "camera" } },
            { "a screen shown again from deeper goes back to the top and pops nothing", new[] { "camera", "help", "about" }, "camera", "about", new[] { "camera", "help", "about" } },
        };

        [Theory]
        [MemberData(nameof(BackCases))]
        public void A_back_step_picks_the_screen_and_pops_only_when_it_leaves_the_top(
            string label, string[] pushed, string current, string back, string[] left)
        {
            var history = new NavigationHistory<string>();
            foreach (string screen in pushed) history.Push(screen);

            // The label is the failure message and names the broken case. From camera, help,
            // about, a step back from "about" pops it and returns "help", while from "camera" it
            // returns "about" and pops nothing.
            Assert.True(back == history.Back(current), label);
            Assert.Equal(left, history.Screens);
            Assert.Equal(left.Length, history.Count);
        }

        [Fact]
        public void A_screen_is_pushed_once()
        {
            var history = new NavigationHistory<string>();

            Assert.True(history.Push("camera"));
            Assert.True(history.Push("help"));
            // A repeated push returns false and does not move the entry to the top, which is how
            // the current screen can lie deeper in the stack.
            Assert.False(history.Push("camera"));

            Assert.Equal(new[] { "camera", "help" }, history.Screens);
        }
    }
}
