using System;
using System.Collections.Generic;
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

        /// <param name="retry">The retry button's action; null for a mode without one.</param>
        /// <param name="exit">The real-time modes' exit (to the deck); null for the other modes.</param>
        public static void Draw(Ui ui, WinPopup popup, string title, float w, float h,
            Action home, Action? retry, Action? next, Action? exit, Action ad, bool noAdPopup, Action closeNoAd,
            string? cameraText = null, Action? toggleCamera = null)
        {
            if (!popup.Visible)
                return;
            if (ui.OpenPopupId != ID)
                ui.OpenPopup(ID);
            var l = new UiLayout(w, h);
            Rectangle r = HudLayout.Popup(w, h);
            if (!ui.BeginPopup(ID, r, title, w, h))
                return;
            if (popup.RewardInfoVisible)
            {
                ui.Label(HudLayout.PopupReward(w, h), Lang.Get(LangKeys.GEMS) + "  +" + popup.RewardGem, l.Text(30), HudColours.GOLD, TextAlign.Centre);
            }
            if (popup.AdInfoVisible)
            {
                ui.Label(HudLayout.PopupAdText(w, h), Lang.Get(LangKeys.WATCH_VIDEO), l.Text(20), HudColours.TEXT, TextAlign.Centre);
                if (ui.Button(HudLayout.AdButton(w, h), popup.AdGem, null, popup.AdButtonInteractable))
                    ad();
            }
            if (noAdPopup)
            {
                Rectangle line = HudLayout.PopupNoAd(w, h), ok = HudLayout.PopupNoAdOk(w, h);
                ui.Label(new Rectangle(line.X, line.Y, ok.X - line.X - l.Px(8), line.Height), Lang.Get(LangKeys.NO_VIDEO), l.Text(17), HudColours.RED, TextAlign.Centre);
                if (ui.Button(ok, Lang.Get(LangKeys.OK)))
                    closeNoAd();
            }

            var buttons = new List<(string Text, Action Act)> { (Lang.Get(LangKeys.HOME), home) };
            if (exit != null)
            {
                if (popup.ButtonExitVisible)
                    buttons.Add((Lang.Get(LangKeys.DECK), exit));
            }
            else if (retry != null)
            {
                buttons.Add((Lang.Get(LangKeys.RETRY), retry));
            }
            if (next != null && popup.NextVisible)
                buttons.Add((Lang.Get(LangKeys.NEXT), next));
            for (int i = 0; i < buttons.Count; i++)
            {
                if (ui.Button(HudLayout.PopupButton(i, buttons.Count, w, h), buttons[i].Text))
                    buttons[i].Act();
            }
            if (toggleCamera != null && cameraText != null && popup.CameraToggleVisible && ui.Button(HudLayout.PopupCamera(w, h), cameraText))
                toggleCamera();
            ui.EndPopup();
        }
    }
}
