using System;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>Draws the campaign and custom HUD: score board, message, pause, cancel, camera preset, end message and result popup.</summary>
    public static class GameHudView
    {
        public static void Draw(Ui ui, GameUI hud, float w, float h, string cameraText, Action toggleCamera)
        {
            var board = new Rectangle(w / 2 - 190, 10, 380, 48);
            ui.Panel(board, HudColours.PANEL, HudColours.BORDER);
            Badge(ui, new Rectangle(board.X + 8, board.Y + 4, 40, 40), hud.DownImage);
            ui.Label(new Rectangle(board.X + 120, board.Y, 60, board.Height), hud.DownScore, 30, HudColours.BLUE, TextAlign.Right);
            ui.Label(new Rectangle(board.X + 180, board.Y, 20, board.Height), ":", 30, HudColours.TEXT, TextAlign.Centre);
            ui.Label(new Rectangle(board.X + 200, board.Y, 60, board.Height), hud.UpScore, 30, HudColours.RED);
            Badge(ui, new Rectangle(board.X + board.Width - 48, board.Y + 4, 40, 40), hud.UpImage);

            if (ui.Button(HudLayout.Pause(w), hud.Paused ? "Resume" : "Pause"))
            {
                if (hud.Paused)
                    hud.GameContinue();
                else
                    hud.GameStop();
            }
            bool popupOpen = hud.WinPopup?.Visible ?? false;
            if (!popupOpen && ui.Button(HudLayout.Cancel(w), "Cancel"))
                hud.BackToLobbyByCancel();
            if (!popupOpen && ui.Button(HudLayout.CameraToggle(w), cameraText))
                toggleCamera();

            if (hud.MessageVisible)
                ui.Label(new Rectangle(0, h / 2 - 120, w, 80), hud.Message, 64, HudColours.TEXT, TextAlign.Centre);
            if (hud.Paused)
                ui.Label(new Rectangle(0, h / 2 - 40, w, 80), "Paused", 48, HudColours.TEXT, TextAlign.Centre);

            WinPopup? popup = hud.WinPopup;
            if (popup != null)
            {
                WinPopupView.Draw(ui, popup, hud.EndMessage, w, h, hud.BackToHome, hud.RetryLevel, hud.NextLevel, null,
                    hud.ViewAdMovie, hud.NoAdPopupVisible, () => hud.NoAdPopupVisible = false);
            }
            else if (hud.EndVisible)
            {
                ui.Label(new Rectangle(0, h / 2 - 120, w, 80), hud.EndMessage, 64, HudColours.TEXT, TextAlign.Centre);
            }
        }

        /// <summary>A side's nation picture: the nation's emblem ringed in the side's colour.</summary>
        private static void Badge(Ui ui, Rectangle r, string picture)
        {
            Color ring = HudPictures.SideOf(picture) == game.SIDE.UP ? HudColours.RED : HudColours.BLUE;
            EmblemPainter.DrawBadge(ui.Painter, r, HudPictures.EmblemOf(picture), ring);
        }
    }
}
