namespace Steelmarch.presentation.screens
{
    /// <summary>
    /// The back key (Esc): closes the topmost popup; with none open it leaves the screen, and on the home screen it
    /// asks before quitting.
    /// </summary>
    public static class BackKey
    {
        public const string QUIT_POPUP = "quit";

        public enum Outcome
        {
            None,
            ClosedPopup,
            ClosedHelp,
            Back,
            AskedToQuit,
        }

        /// <param name="back">Leaves the screen; null on the home screen, where the quit question opens instead.</param>
        public static Outcome Press(PopupStack popups, Action? back)
        {
            bool help = false;
            return Press(popups, back, ref help);
        }

        /// <summary>As above, with the F1 overlay shown: Esc hides it (after any popup over it) before leaving or quitting.</summary>
        public static Outcome Press(PopupStack popups, Action? back, ref bool help)
        {
            if (popups.CloseTop())
            {
                return Outcome.ClosedPopup;
            }
            if (help)
            {
                help = false;
                return Outcome.ClosedHelp;
            }
            if (back != null)
            {
                back();
                return Outcome.Back;
            }
            popups.Open(QUIT_POPUP);
            return Outcome.AskedToQuit;
        }
    }
}
