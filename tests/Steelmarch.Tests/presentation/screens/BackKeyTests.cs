/*
 * Checks what the Esc key does, by calling BackKey.Press on a PopupStack without a window. A press
 * closes the top popup, then hides the help overlay, then runs the back action, or opens the quit
 * question when that action is null. Each press does one of these and reports it as an Outcome.
 */
using Steelmarch.presentation.screens;

namespace Steelmarch.Tests.presentation.screens
{
    public sealed class BackKeyTests
    {
        [Fact]
        public void Esc_closes_the_topmost_popup_first_then_leaves_or_asks_before_quitting()
        {
            var popups = new PopupStack();
            var closed = new List<string>();
            popups.Open("attendance", () => closed.Add("attendance"));
            popups.Open("settings", () => closed.Add("settings"));
            popups.Open("language", () => closed.Add("language"));
            int backs = 0;

            Assert.Equal(BackKey.Outcome.ClosedPopup, BackKey.Press(popups, () => backs++));
            Assert.Equal("settings", popups.Top);
            // Opening an open popup again brings it to the top without doubling it.
            popups.Open("attendance");
            // Reopened without a callback, the popup keeps its first one: "attendance" still
            // appears in the closed list below.
            Assert.Equal(("attendance", 2), (popups.Top, popups.Count));
            Assert.Equal(BackKey.Outcome.ClosedPopup, BackKey.Press(popups, () => backs++));
            Assert.Equal(BackKey.Outcome.ClosedPopup, BackKey.Press(popups, () => backs++));
            Assert.Equal(new[] { "language", "attendance", "settings" }, closed);

            Assert.Equal(BackKey.Outcome.Back, BackKey.Press(popups, () => backs++));
            // A count of one also proves that the three presses that closed popups did not go
            // back.
            Assert.Equal(1, backs);

            // On the home screen there is nowhere to go back to: the quit question opens, and Esc again closes it.
            Assert.Equal(BackKey.Outcome.AskedToQuit, BackKey.Press(popups, null));
            Assert.Equal(BackKey.QUIT_POPUP, popups.Top);
            Assert.Equal(BackKey.Outcome.ClosedPopup, BackKey.Press(popups, null));
            Assert.Equal(0, popups.Count);
            // Closing a name that is not open returns false and does not throw.
            Assert.False(popups.Close("nothing"));
        }

        [Fact]
        public void Esc_hides_the_help_overlay_after_the_popups_over_it_and_before_leaving_or_quitting()
        {
            var popups = new PopupStack();
            popups.Open("settings");
            bool help = true;
            int backs = 0;

            Assert.Equal(BackKey.Outcome.ClosedPopup, BackKey.Press(popups, () => backs++, ref help));
            Assert.True(help);
            Assert.Equal(BackKey.Outcome.ClosedHelp, BackKey.Press(popups, () => backs++, ref help));
            // Help is passed by ref, so Press clears the caller's flag itself, and the back action
            // has not run yet.
            Assert.Equal((false, 0), (help, backs));
            Assert.Equal(BackKey.Outcome.Back, BackKey.Press(popups, () => backs++, ref help));
            Assert.Equal(1, backs);

            help = true;
            Assert.Equal(BackKey.Outcome.ClosedHelp, BackKey.Press(popups, null, ref help));
            // Hiding the help used up the press, so the quit question must wait for the next one.
            Assert.Equal(0, popups.Count);
            Assert.Equal(BackKey.Outcome.AskedToQuit, BackKey.Press(popups, null, ref help));
        }
    }
}
