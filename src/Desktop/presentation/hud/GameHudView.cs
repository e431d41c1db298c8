/*
 * Draws the HUD from a GameUI and handles its clicks in the same pass, since each button call both
 * paints the button and reports a press. Draw runs from the score board through the battle buttons
 * and messages to the result popup, and turns each press into a call on the GameUI or on one of
 * the caller's actions. It keeps no state between calls.
 */
using System;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>Draws the campaign and custom HUD: score board, message, pause, cancel, camera preset, end message and result popup.</summary>
    public static class GameHudView
    {
        /// <param name="leave">Asks to leave the battle (the confirmation); null leaves at once.</param>
        public static void Draw(Ui ui, GameUI hud, float w, float h, string cameraText, Action toggleCamera, Action? leave = null)
        {
            var l = new UiLayout(w, h);
            // The score board: the player's (lower) side left in the player's colour, the other right.
            Rectangle board = HudLayout.ScoreBoard(w, h);
            ui.Panel(board, HudColours.PANEL_SOLID, HudColours.BORDER);
            // Used only to keep the scores clear of the two badges, whose own size is set by
            // Place.
            float badge = board.Height - l.Px(8);
            Badge(ui, l.Place(board, Anchor.Left, 40, 40, 6), hud.DownImage);
            Rectangle middle = Rects.Inset(board, badge + l.Px(12), 0, badge + l.Px(12), 0);
            Rectangle colon = Rects.Centred(middle, l.Px(20), middle.Height);
            // The scores are aligned towards the colon, so it stays in the centre however many
            // digits either has.
            ui.Label(new Rectangle(middle.X, middle.Y, colon.X - middle.X, middle.Height), hud.DownScore, l.Text(30), HudColours.BLUE, TextAlign.Right);
            ui.Label(colon, ":", l.Text(30), HudColours.TEXT, TextAlign.Centre);
            ui.Label(new Rectangle(colon.X + colon.Width, middle.Y, middle.X + middle.Width - colon.X - colon.Width, middle.Height), hud.UpScore, l.Text(30), HudColours.RED);
            Badge(ui, l.Place(board, Anchor.Right, 40, 40, 6), hud.UpImage);

            // Taken once, before the buttons, so a press cannot change which parts this pass
            // draws.
            bool popupOpen = hud.WinPopup?.Visible ?? false;
            if (!popupOpen)
            {
                // The caption is chosen before the press is handled, so it changes on the next
                // pass.
                if (ui.Button(HudLayout.Pause(w, h), Lang.Get(hud.Paused ? LangKeys.RESUME : LangKeys.PAUSE)))
                {
                    if (hud.Paused)
                        hud.GameContinue();
                    else
                        hud.GameStop();
                }
                if (ui.Button(HudLayout.Cancel(w, h), Lang.Get(LangKeys.CANCEL)))
                {
                    // With an action given, leaving is up to the caller; otherwise the cancel is
                    // reported and the scene changes at once.
                    if (leave != null)
                        leave();
                    else
                        hud.BackToLobbyByCancel();
                }
                if (ui.Button(HudLayout.CameraToggle(w, h), cameraText))
                    toggleCamera();
            }

            if (hud.MessageVisible)
                ui.Label(l.Place(Anchor.Centre, 1000, 80, 0, -120), hud.Message, l.Text(64), HudColours.TEXT, TextAlign.Centre);
            // Reads Paused after the button, so the label appears in the same pass as the press.
            if (hud.Paused && !popupOpen)
                ui.Label(l.Place(Anchor.Centre, 600, 70), Lang.Get(LangKeys.PAUSED), l.Text(48), HudColours.TEXT, TextAlign.Centre);

            WinPopup? popup = hud.WinPopup;
            if (popup != null)
            {
                // Retry is offered only in the modes listed here.
                bool level = popup.Mode == GAME_MODE.LEVEL || popup.Mode == GAME_MODE.CUSTOM || popup.Mode == GAME_MODE.TACTICS;
                // The popup goes to its view even when not Visible, and takes over the end
                // message. A result without a case does nothing.
                switch (WinPopupView.Draw(ui, popup, hud.EndMessage, w, h, retry: level, next: true, exit: false, hud.NoAdPopupVisible))
                {
                    case WinPopupView.Choice.Home: hud.BackToHome(); break;
                    case WinPopupView.Choice.Retry: hud.RetryLevel(); break;
                    case WinPopupView.Choice.Next: hud.NextLevel(); break;
                    case WinPopupView.Choice.Advert: hud.ViewAdMovie(); break;
                    case WinPopupView.Choice.CloseNoAdvert: hud.CloseNoAdPopup(); break;
                }
            }
            else if (hud.EndVisible)
            {
                // Without a popup the end message stands where the battle message does.
                ui.Label(l.Place(Anchor.Centre, 1000, 80, 0, -120), hud.EndMessage, l.Text(64), HudColours.TEXT, TextAlign.Centre);
            }
        }

        /// <summary>A side's nation picture: the nation's emblem ringed in the side's colour.</summary>
        private static void Badge(Ui ui, Rectangle r, string picture)
        {
            // The colour follows the side in the picture's name, not the badge's place on the
            // board; whatever is not UP is blue.
            Color ring = HudPictures.SideOf(picture) == SIDE.UP ? HudColours.RED : HudColours.BLUE;
            EmblemPainter.DrawBadge(ui.Painter, r, HudPictures.EmblemOf(picture), ring);
        }
    }
}
