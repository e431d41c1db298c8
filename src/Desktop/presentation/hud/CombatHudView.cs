using System.Globalization;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>Draws the real-time HUD and routes its buttons.</summary>
    public static class CombatHudView
    {
        /// <summary>Tint of a picture on a button that cannot be used now.</summary>
        public static readonly Color GREYED = new Color(105, 105, 105, 255);

        private static readonly Color WHITE = new Color(255, 255, 255, 255);
        private static readonly Color GREY_TEXT = new Color(150, 150, 150, 255);

        /// <param name="now">The HUD clock, for the tap markers.</param>
        /// <param name="icons">Unit pictures for the buttons and the queue; without one (or for a kind it lacks) the kind's name is shown.</param>
        public static void Draw(Ui ui, CombatUI hud, float w, float h, double now, string cameraText, System.Action toggleCamera, IUnitIconSource? icons = null)
        {
            PlayerPanel(ui, new Rectangle(12, 10, 300, 92), hud.MyName, hud.MyRecord, hud.MyFlag, hud.MyHP, HudColours.Of(hud.MyHPColour));
            PlayerPanel(ui, new Rectangle(w - 312, 10, 300, 92), hud.OppName, hud.OppRecord, hud.OppFlag, hud.OppHP, HudColours.Of(hud.OppHPColour));

            // Reinforcement timer, clock and next grant.
            var top = new Rectangle(w / 2 - 150, 8, 300, 96);
            ui.Panel(top, HudColours.PANEL, HudColours.BORDER);
            var centre = new Vector2(top.X + 44, top.Y + 48);
            ui.Painter.Sector(centre, 34, 0, 360, new Color(40, 40, 36, 255));
            ui.RadialFill(centre, 34, hud.Circle, new Color(120, 220, 90, 255));
            ui.Label(new Rectangle(centre.X - 30, centre.Y - 16, 60, 32), hud.Sec, 26, HudColours.TEXT, TextAlign.Centre);
            ui.Label(new Rectangle(top.X + 90, top.Y + 6, 200, 40), hud.Time, 32, HudColours.TEXT, TextAlign.Centre);
            ui.Label(new Rectangle(top.X + 90, top.Y + 50, 200, 34), hud.NextInfo, 20, HudColours.GOLD, TextAlign.Centre);

            // Coins and round.
            Rectangle first = HudLayout.UnitSlot(0, w, h);
            ui.Panel(new Rectangle(12, h - 96, first.X - 24, 84), HudColours.PANEL, HudColours.BORDER);
            ui.Label(new Rectangle(24, h - 94, first.X - 48, 44), hud.CoinText, 34, HudColours.GOLD, TextAlign.Right);
            ui.Label(new Rectangle(24, h - 52, first.X - 48, 34), hud.RoundInfo, 20, HudColours.TEXT, TextAlign.Right);

            // Deck and air strikes. A button that shows a picture names its kind while the pointer is over it.
            UID hovered = UID.None;
            Rectangle hoveredSlot = default;
            foreach (CombatUnitButton b in hud.UnitButtons)
            {
                Rectangle r = HudLayout.UnitSlot(b._slot, w, h);
                if (ui.Button(r, "", null, b.Interactable, b.IsSelected))
                    b.Click();
                UnitPicture(ui, icons, b._uid, r, b.Interactable);
                if (ui.IsHovered(r))
                    (hovered, hoveredSlot) = (b._uid, r);
                ui.Label(HudLayout.ButtonPrice(r), b._price.ToString(CultureInfo.InvariantCulture), 18, b.Interactable ? HudColours.GOLD : GREY_TEXT, TextAlign.Centre);
            }
            foreach (CombatSkillButton s in hud.SkillButtons)
            {
                Rectangle r = HudLayout.SkillSlot(s._index, w, h);
                if (ui.Button(r, "", null, true, s.IsSelected))
                    s.Click();
                if (icons != null && icons.Has(s._uid))
                {
                    icons.Draw(s._uid, HudLayout.ButtonPicture(r), s._count > 0 ? WHITE : GREYED);
                    if (ui.IsHovered(r))
                        (hovered, hoveredSlot) = (s._uid, r);
                }
                else
                    ui.Label(new Rectangle(r.X, r.Y + 6, r.Width, 40), s._index == 1 ? "Fighter" : "Bomber", 17, HudColours.TEXT, TextAlign.Centre);
                ui.Label(HudLayout.ButtonPrice(r), "x" + s.CountText, 20, HudColours.TEXT, TextAlign.Centre);
                if (s.Filled > 0)
                    ui.LinearFill(r, s.Filled, new Color(0, 0, 0, 0), HudColours.COVER, vertical: true);
            }

            // Called units waiting to enter.
            for (int i = 0; i < hud.Queue.Count && i < 12; i++)
            {
                UnitQueueItem q = hud.Queue[i];
                Rectangle r = HudLayout.QueueItem(i, w, h);
                ui.Painter.FillRect(r, HudColours.PANEL);
                if (icons != null && icons.Has(q._uid))
                    icons.Draw(q._uid, r, WHITE);
                else
                    ui.Label(r, ShortName(q._uid), 12, HudColours.TEXT, TextAlign.Centre);
                ui.Painter.RectLines(r, 1, HudColours.BORDER);
                ui.RadialFill(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2 - 2, q.Radial, HudColours.COVER);
            }

            if (hovered != UID.None && icons != null && icons.Has(hovered))
                Caption(ui, hoveredSlot, ShortName(hovered));

            // Tap markers (touch positions have y up).
            foreach (TapCursor c in hud.Cursors)
            {
                if (!c.Visible(now))
                    continue;
                float s = 26 * c.Scale(now);
                var p = new Vector2(c.Position.X, h - c.Position.Y);
                ui.Painter.RectLines(new Rectangle(p.X - s / 2, p.Y - s / 2, s, s), 3, new Color(60, 255, 90, 255));
            }

            if (hud.MessageVisible)
                ui.Label(new Rectangle(0, h / 2 - 140, w, 80), hud.Message, 60, HudColours.TEXT, TextAlign.Centre);
            if (hud.TimedMessageVisible)
                ui.Label(new Rectangle(0, h / 2 - 60, w, 50), hud.TimedMessage, 30, HudColours.GOLD, TextAlign.Centre);

            WinPopup? popup = hud.WinPopup;
            // A way out while no result popup offers one (a match given up after a network failure, or leaving early).
            if (popup == null && ui.Button(new Rectangle(w - 118, 110, 106, 36), "Leave"))
                hud.BackToHome();
            if (popup != null)
            {
                WinPopupView.Draw(ui, popup, hud.EndMessage, w, h, hud.BackToHome, () => { }, null, hud.BackToCombatDeck,
                    hud.ViewAdMovie, hud.NoAdPopupVisible, () => hud.NoAdPopupVisible = false, cameraText, toggleCamera);
            }
            else if (hud.EndVisible)
            {
                ui.Label(new Rectangle(0, h / 2 - 140, w, 80), hud.EndMessage, 60, HudColours.TEXT, TextAlign.Centre);
            }
        }

        private static void PlayerPanel(Ui ui, Rectangle r, string name, string record, string? flag, float hp, Color bar)
        {
            ui.Panel(r, HudColours.PANEL, HudColours.BORDER);
            Emblem emblem = HudPictures.EmblemOf(flag);
            float nameWidth = r.Width - 20;
            if (emblem != Emblem.None)
            {
                Rectangle f = HudLayout.PanelFlag(r);
                EmblemPainter.DrawFlag(ui.Painter, f, emblem);
                nameWidth = f.X - r.X - 16;
            }
            ui.Painter.BeginClip(new Rectangle(r.X + 10, r.Y + 4, nameWidth, 30));
            ui.Label(new Rectangle(r.X + 10, r.Y + 4, nameWidth, 30), name, 24, HudColours.TEXT);
            ui.Painter.EndClip();
            ui.Label(new Rectangle(r.X + 10, r.Y + 36, r.Width - 20, 24), record, 18, HudColours.TEXT);
            ui.LinearFill(new Rectangle(r.X + 10, r.Y + 64, r.Width - 20, 16), hp, new Color(40, 40, 36, 255), bar);
        }

        /// <summary>A kind's name in a small box over its button.</summary>
        private static void Caption(Ui ui, Rectangle slot, string text)
        {
            Vector2 m = ui.Painter.MeasureText(text, 16);
            var r = new Rectangle(slot.X + slot.Width / 2 - m.X / 2 - 8, slot.Y - 26, m.X + 16, 22);
            ui.Painter.FillRect(r, new Color(20, 22, 18, 235));
            ui.Painter.RectLines(r, 1, HudColours.BORDER);
            ui.Label(r, text, 16, HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>A deck button's picture, greyed while it cannot be paid; its name when there is no picture.</summary>
        private static void UnitPicture(Ui ui, IUnitIconSource? icons, UID uid, Rectangle r, bool interactable)
        {
            if (icons != null && icons.Has(uid))
            {
                icons.Draw(uid, HudLayout.ButtonPicture(r), interactable ? WHITE : GREYED);
                return;
            }
            ui.Label(new Rectangle(r.X, r.Y + 6, r.Width, 40), ShortName(uid), 17, interactable ? HudColours.TEXT : GREY_TEXT, TextAlign.Centre);
        }

        /// <summary>A kind's name without its nation prefix, for the small buttons.</summary>
        public static string ShortName(UID uid)
        {
            string s = uid.ToString();
            return s.Length > 2 && s[1] == '_' ? s.Substring(2) : s;
        }
    }
}
