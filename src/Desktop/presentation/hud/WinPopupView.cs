using System;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// Draws the result popup and routes its buttons to the screen that owns it: the title (the end message), the
    /// reward, the advert offer, and along the bottom only the buttons the mode shows (home; retry and next after a
    /// level; retry after a custom battle; the deck after a real-time combat). The camera view button of a
    /// real-time combat sits outside the popup, so the field can be looked over.
    /// </summary>
    public static class WinPopupView
    {
        public const string ID = "WinPopup";

        /// <summary>What the player pressed on the popup this frame.</summary>
        public enum Choice
        {
            None,
            Home,
            Retry,
            Next,
            Deck,
            Advert,
            CloseNoAdvert,
            Camera,
        }

        /// <param name="retry">Whether the mode has a retry button.</param>
        /// <param name="next">Whether the mode has a next button (shown when the popup allows it).</param>
        /// <param name="exit">Whether the mode leaves to the deck (the real-time modes): no retry then.</param>
        /// <param name="cameraText">The camera view button's text; null for a mode without one.</param>
        /// <returns>The button pressed, so the caller acts on it without handing delegates over every frame.</returns>
        public static Choice Draw(Ui ui, WinPopup popup, string title, float w, float h,
            bool retry, bool next, bool exit, bool noAdPopup, string? cameraText = null)
        {
            if (!popup.Visible)
                return Choice.None;
            if (ui.OpenPopupId != ID)
                ui.OpenPopup(ID);
            var l = new UiLayout(w, h);
            // Nothing to show between the title and the buttons: no empty panel over the field.
            bool compact = !popup.RewardInfoVisible && !popup.AdInfoVisible && !noAdPopup;
            Rectangle r = HudLayout.Popup(w, h, compact);
            if (!ui.BeginPopup(ID, r, title, w, h))
                return Choice.None;
            Choice chosen = Choice.None;
            if (popup.RewardInfoVisible)
            {
                ui.Label(HudLayout.PopupReward(w, h), popup.RewardLine, l.Text(30), HudColours.GOLD, TextAlign.Centre);
            }
            if (popup.AdInfoVisible)
            {
                ui.Label(HudLayout.PopupAdText(w, h), Lang.Get(LangKeys.WATCH_VIDEO), l.Text(20), HudColours.TEXT, TextAlign.Centre);
                if (ui.Button(HudLayout.AdButton(w, h), popup.AdGem, null, popup.AdButtonInteractable))
                    chosen = Choice.Advert;
            }
            if (noAdPopup)
            {
                Rectangle line = HudLayout.PopupNoAd(w, h), ok = HudLayout.PopupNoAdOk(w, h);
                ui.Label(new Rectangle(line.X, line.Y, ok.X - line.X - l.Px(8), line.Height), Lang.Get(LangKeys.NO_VIDEO), l.Text(17), HudColours.RED, TextAlign.Centre);
                if (ui.Button(ok, Lang.Get(LangKeys.OK)))
                    chosen = Choice.CloseNoAdvert;
            }

            // Home first, then the mode's own buttons, spread along the bottom.
            Span<Choice> buttons = stackalloc Choice[3];
            int count = 0;
            buttons[count++] = Choice.Home;
            if (exit)
            {
                if (popup.ButtonExitVisible)
                    buttons[count++] = Choice.Deck;
            }
            else if (retry)
            {
                buttons[count++] = Choice.Retry;
            }
            if (next && popup.NextVisible)
                buttons[count++] = Choice.Next;
            for (int i = 0; i < count; i++)
            {
                if (ui.Button(HudLayout.PopupButton(i, count, w, h, compact), Text(buttons[i])))
                    chosen = buttons[i];
            }
            if (cameraText != null && popup.CameraToggleVisible && ui.Button(HudLayout.PopupCamera(w, h), cameraText))
                chosen = Choice.Camera;
            ui.EndPopup();
            return chosen;
        }

        private static string Text(Choice c) => c switch
        {
            Choice.Home => Lang.Get(LangKeys.HOME),
            Choice.Deck => Lang.Get(LangKeys.DECK),
            Choice.Retry => Lang.Get(LangKeys.RETRY),
            _ => Lang.Get(LangKeys.NEXT),
        };
    }
}
