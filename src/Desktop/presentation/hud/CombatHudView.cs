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
        /// <param name="now">The HUD clock, for the tap markers.</param>
        public static void Draw(Ui ui, CombatUI hud, float w, float h, double now, string cameraText, System.Action toggleCamera)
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

            // Deck and air strikes.
            foreach (CombatUnitButton b in hud.UnitButtons)
            {
                Rectangle r = HudLayout.UnitSlot(b._slot, w, h);
                if (ui.Button(r, "", null, b.Interactable, b.IsSelected))
                    b.Click();
                ui.Label(new Rectangle(r.X, r.Y + 6, r.Width, 40), ShortName(b._uid), 17, b.Interactable ? HudColours.TEXT : new Color(150, 150, 150, 255), TextAlign.Centre);
                ui.Label(new Rectangle(r.X, r.Y + r.Height - 32, r.Width, 28), b._price.ToString(CultureInfo.InvariantCulture), 18, HudColours.GOLD, TextAlign.Centre);
            }
            foreach (CombatSkillButton s in hud.SkillButtons)
            {
                Rectangle r = HudLayout.SkillSlot(s._index, w, h);
                if (ui.Button(r, "", null, true, s.IsSelected))
                    s.Click();
                ui.Label(new Rectangle(r.X, r.Y + 6, r.Width, 40), s._index == 1 ? "Fighter" : "Bomber", 17, HudColours.TEXT, TextAlign.Centre);
                ui.Label(new Rectangle(r.X, r.Y + r.Height - 32, r.Width, 28), "x" + s.CountText, 20, HudColours.TEXT, TextAlign.Centre);
                if (s.Filled > 0)
                    ui.LinearFill(r, s.Filled, new Color(0, 0, 0, 0), HudColours.COVER, vertical: true);
            }

            // Called units waiting to enter.
            for (int i = 0; i < hud.Queue.Count && i < 12; i++)
            {
                UnitQueueItem q = hud.Queue[i];
                var r = new Rectangle(first.X + i * 52, first.Y - 58, 48, 48);
                ui.Painter.FillRect(r, HudColours.PANEL);
                ui.Painter.RectLines(r, 1, HudColours.BORDER);
                ui.Label(r, ShortName(q._uid), 12, HudColours.TEXT, TextAlign.Centre);
                ui.RadialFill(new Vector2(r.X + 24, r.Y + 24), 22, q.Radial, HudColours.COVER);
            }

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
            ui.Label(new Rectangle(r.X + 10, r.Y + 4, r.Width - 20, 30), name, 24, HudColours.TEXT);
            ui.Label(new Rectangle(r.X + 10, r.Y + 4, r.Width - 20, 30), flag switch { "USFlag" => "USA", "GermanFlag" => "GER", "SovietFlag" => "SOV", _ => "" }, 20, HudColours.GOLD, TextAlign.Right);
            ui.Label(new Rectangle(r.X + 10, r.Y + 34, r.Width - 20, 24), record, 18, HudColours.TEXT);
            ui.LinearFill(new Rectangle(r.X + 10, r.Y + 64, r.Width - 20, 16), hp, new Color(40, 40, 36, 255), bar);
        }

        /// <summary>A kind's name without its nation prefix, for the small buttons.</summary>
        public static string ShortName(UID uid)
        {
            string s = uid.ToString();
            return s.Length > 2 && s[1] == '_' ? s.Substring(2) : s;
        }
    }
}
