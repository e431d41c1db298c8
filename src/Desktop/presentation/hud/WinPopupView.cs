using System;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>Draws the result popup and routes its buttons to the screen that owns it.</summary>
    public static class WinPopupView
    {
        public const string ID = "WinPopup";

        public static void Draw(Ui ui, WinPopup popup, string title, float w, float h,
            Action home, Action retry, Action? next, Action? exit, Action ad, bool noAdPopup, Action closeNoAd,
            string? cameraText = null, Action? toggleCamera = null)
        {
            if (!popup.Visible)
                return;
            if (ui.OpenPopupId != ID)
                ui.OpenPopup(ID);
            Rectangle r = HudLayout.Popup(w, h);
            if (!ui.BeginPopup(ID, r, title, w, h))
                return;
            if (popup.RewardInfoVisible)
            {
                ui.Label(new Rectangle(r.X, r.Y + 80, r.Width, 40), "Gems  " + popup.RewardGem, 30, HudColours.GOLD, TextAlign.Centre);
            }
            if (popup.AdInfoVisible)
            {
                ui.Label(new Rectangle(r.X, r.Y + 150, r.Width, 36), "Watch an advert for more", 22, HudColours.TEXT, TextAlign.Centre);
                if (ui.Button(HudLayout.AdButton(w, h), "Advert  " + popup.AdGem, null, popup.AdButtonInteractable))
                    ad();
            }
            if (noAdPopup)
            {
                ui.Label(new Rectangle(r.X, r.Y + 252, r.Width, 30), "No advert is available right now", 20, HudColours.RED, TextAlign.Centre);
                if (ui.Button(new Rectangle(r.X + r.Width - 70, r.Y + 252, 50, 30), "OK"))
                    closeNoAd();
            }
            if (ui.Button(HudLayout.PopupButton(0, w, h), "Home"))
                home();
            if (exit != null && popup.ButtonExitVisible)
            {
                if (ui.Button(HudLayout.PopupButton(1, w, h), "Exit"))
                    exit();
            }
            else if (exit == null && ui.Button(HudLayout.PopupButton(1, w, h), "Retry"))
                retry();
            if (toggleCamera != null && cameraText != null && popup.CameraToggleVisible
                && ui.Button(new Rectangle(r.X + r.Width - 130, r.Y + 10, 120, 34), cameraText))
                toggleCamera();
            if (next != null && popup.NextVisible && ui.Button(HudLayout.PopupButton(2, w, h), "Next"))
                next();
            ui.EndPopup();
        }
    }
}
