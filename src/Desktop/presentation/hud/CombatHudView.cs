using System.Globalization;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// Draws the real-time HUD and routes its buttons. The local player's panel is on the left in their own
    /// colour and the opponent's on the right in the enemy's, whichever side the player sits on.
    /// </summary>
    public static class CombatHudView
    {
        /// <summary>Tint of a picture on a button that cannot be used now.</summary>
        public static readonly Color GREYED = new Color(105, 105, 105, 255);

        private static readonly Color WHITE = new Color(255, 255, 255, 255);
        private static readonly Color GREY_TEXT = new Color(150, 150, 150, 255);

        /// <param name="now">The HUD clock, for the tap markers.</param>
        /// <param name="icons">Unit pictures for the buttons and the queue; without one (or for a kind it lacks) the kind's name is shown.</param>
        /// <param name="leave">Asks to leave the battle (the confirmation); null leaves at once.</param>
        public static void Draw(Ui ui, CombatUI hud, float w, float h, double now, string cameraText, System.Action toggleCamera,
            IUnitIconSource? icons = null, System.Action? leave = null)
        {
            var l = new UiLayout(w, h);
            bool meDown = MatchInfo._mySide != SIDE.UP;
            Rectangle mine = HudLayout.PlayerPanel(true, w, h), theirs = HudLayout.PlayerPanel(false, w, h);
            if (meDown)
            {
                PlayerPanel(ui, l, mine, hud.MyName, hud.MyRecord, hud.MyFlag, hud.MyHP, HudColours.Of(hud.MyHPColour), HudColours.BLUE);
                PlayerPanel(ui, l, theirs, hud.OppName, hud.OppRecord, hud.OppFlag, hud.OppHP, HudColours.Of(hud.OppHPColour), HudColours.RED);
            }
            else
            {
                PlayerPanel(ui, l, mine, hud.OppName, hud.OppRecord, hud.OppFlag, hud.OppHP, HudColours.Of(hud.OppHPColour), HudColours.BLUE);
                PlayerPanel(ui, l, theirs, hud.MyName, hud.MyRecord, hud.MyFlag, hud.MyHP, HudColours.Of(hud.MyHPColour), HudColours.RED);
            }

            // Reinforcement timer, clock and next grant.
            Rectangle top = HudLayout.Timer(w, h);
            ui.Panel(top, HudColours.PANEL_SOLID, HudColours.BORDER);
            float rad = l.Px(30);
            var centre = new Vector2(top.X + l.Px(40), top.Y + top.Height / 2);
            ui.Painter.Sector(centre, rad, 0, 360, new Color(40, 40, 36, 255));
            ui.RadialFill(centre, rad, hud.Circle, new Color(120, 220, 90, 255));
            ui.Label(new Rectangle(centre.X - rad, centre.Y - rad / 2, 2 * rad, rad), hud.Sec, l.Text(24), HudColours.TEXT, TextAlign.Centre);
            Rectangle info = Rects.Inset(top, l.Px(80), l.Px(4), l.Px(8), l.Px(4));
            ui.Label(Rects.Row(info, 0, 2), hud.Time, l.Text(30), HudColours.TEXT, TextAlign.Centre);
            ui.Label(Rects.Row(info, 1, 2), hud.NextInfo, l.Text(18), HudColours.GOLD, TextAlign.Centre);

            // The deck bar: coins and round, the deck, the air strikes, on one opaque strip.
            Rectangle bar = HudLayout.DeckBar(w, h);
            ui.Panel(bar, HudColours.BAR, HudColours.BORDER);
            Rectangle coins = HudLayout.CoinPanel(w, h);
            Rectangle coinsIn = Rects.Inset(coins, l.Px(8), 0, l.Px(8), 0);
            ui.Label(Rects.Row(coinsIn, 0, 2), hud.CoinText, l.Text(30), HudColours.GOLD, TextAlign.Right);
            ui.Label(Rects.Row(coinsIn, 1, 2), hud.RoundInfo, l.Text(17), HudColours.TEXT, TextAlign.Right);

            // A button that shows a picture names its kind while the pointer is over it.
            UID hovered = UID.None;
            Rectangle hoveredSlot = default;
            // Indexed loops: a foreach over the read-only lists would box an enumerator every frame.
            for (int bi = 0; bi < hud.UnitButtons.Count; bi++)
            {
                CombatUnitButton b = hud.UnitButtons[bi];
                Rectangle r = HudLayout.UnitSlot(b._slot, w, h);
                if (ui.Button(r, "", HudColours.SLOT_STYLE, b.Interactable, b.IsSelected))
                    b.Click();
                UnitPicture(ui, l, icons, b._uid, r, b.Interactable);
                if (ui.IsHovered(r))
                    (hovered, hoveredSlot) = (b._uid, r);
                ui.Label(HudLayout.ButtonPrice(r), b.PriceText, l.Text(16), b.Interactable ? HudColours.GOLD : GREY_TEXT, TextAlign.Centre);
            }
            for (int si = 0; si < hud.SkillButtons.Count; si++)
            {
                CombatSkillButton s = hud.SkillButtons[si];
                Rectangle r = HudLayout.SkillSlot(s._index, w, h);
                if (ui.Button(r, "", HudColours.SLOT_STYLE, !hud.Abandoned, s.IsSelected))
                    s.Click();
                if (icons != null && icons.Has(s._uid))
                    icons.Draw(s._uid, HudLayout.ButtonPicture(r), s._count > 0 ? WHITE : GREYED);
                else
                    NameInSlot(ui, l, r, s._uid, true);
                if (ui.IsHovered(r))
                    (hovered, hoveredSlot) = (s._uid, r);
                // The cool-down cover shades the picture; the uses left stay readable under it.
                if (s.Filled > 0)
                    ui.LinearFill(r, s.Filled, new Color(0, 0, 0, 0), HudColours.COVER, vertical: true);
                ui.Label(HudLayout.ButtonPrice(r), s.UsesText, l.Text(17), HudColours.TEXT, TextAlign.Centre);
            }

            // Called units waiting to enter.
            for (int i = 0; i < hud.Queue.Count && i < 12; i++)
            {
                UnitQueueItem q = hud.Queue[i];
                Rectangle r = HudLayout.QueueItem(i, w, h);
                ui.Painter.FillRect(r, HudColours.PANEL_SOLID);
                if (icons != null && icons.Has(q._uid))
                    icons.Draw(q._uid, r, WHITE);
                else
                    ui.Label(Rects.Inset(r, 2), UnitName(q._uid), l.Text(11), HudColours.TEXT, TextAlign.Centre);
                ui.Painter.RectLines(r, 1, HudColours.BORDER);
                ui.RadialFill(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2 - 2, q.Radial, HudColours.COVER);
            }

            if (hovered != UID.None)
                Caption(ui, l, hoveredSlot, UnitName(hovered), w);

            // Tap markers (touch positions have y up).
            for (int ci = 0; ci < hud.Cursors.Count; ci++)
            {
                TapCursor c = hud.Cursors[ci];
                if (!c.Visible(now))
                    continue;
                float s = l.Px(26) * c.Scale(now);
                var p = new Vector2(c.Position.X, h - c.Position.Y);
                ui.Painter.RectLines(new Rectangle(p.X - s / 2, p.Y - s / 2, s, s), 3, new Color(60, 255, 90, 255));
            }

            if (hud.MessageVisible)
                ui.Label(l.Place(Anchor.Centre, 1000, 80, 0, -140), hud.Message, l.Text(60), HudColours.TEXT, TextAlign.Centre);
            if (hud.TimedMessageVisible)
                ui.Label(l.Place(Anchor.Centre, 1000, 50, 0, -60), hud.TimedMessage, l.Text(30), HudColours.GOLD, TextAlign.Centre);
            if (hud.Paused)
                ui.Label(l.Place(Anchor.Centre, 600, 70, 0, 0), Lang.Get(LangKeys.PAUSED), l.Text(48), HudColours.TEXT, TextAlign.Centre);

            WinPopup? popup = hud.WinPopup;
            // A match given up has nothing left to lose: the way out stands under the reason, without a question.
            if (popup == null && hud.Abandoned && ui.Button(l.Place(Anchor.Centre, 320, 64, 0, -30), Lang.Get(LangKeys.LEAVE)))
                hud.BackToHome();
            // A way out while no result popup offers one (a match given up after a network failure, or leaving early).
            if (popup == null)
            {
                if (ui.Button(HudLayout.CombatButton(0, w, h), Lang.Get(LangKeys.LEAVE)))
                {
                    if (leave != null)
                        leave();
                    else
                        hud.BackToHome();
                }
                if (hud.CanPause && ui.Button(HudLayout.CombatButton(1, w, h), Lang.Get(hud.Paused ? LangKeys.RESUME : LangKeys.PAUSE)))
                {
                    if (hud.Paused)
                        hud.GameContinue();
                    else
                        hud.GameStop();
                }
                if (ui.Button(HudLayout.CombatButton(hud.CanPause ? 2 : 1, w, h), cameraText))
                    toggleCamera();
            }
            if (popup != null)
            {
                switch (WinPopupView.Draw(ui, popup, hud.EndMessage, w, h, retry: false, next: false, exit: true, hud.NoAdPopupVisible, cameraText))
                {
                    case WinPopupView.Choice.Home: hud.BackToHome(); break;
                    case WinPopupView.Choice.Deck: hud.BackToCombatDeck(); break;
                    case WinPopupView.Choice.Advert: hud.ViewAdMovie(); break;
                    case WinPopupView.Choice.CloseNoAdvert: hud.CloseNoAdPopup(); break;
                    case WinPopupView.Choice.Camera: toggleCamera(); break;
                }
            }
            else if (hud.EndVisible)
            {
                ui.Label(l.Place(Anchor.Centre, 1000, 80, 0, -140), hud.EndMessage, l.Text(60), HudColours.TEXT, TextAlign.Centre);
            }
        }

        private static void PlayerPanel(Ui ui, UiLayout l, Rectangle r, string name, string record, string? flag, float hp, Color bar, Color side)
        {
            ui.Panel(r, HudColours.PANEL_SOLID, side, MathF.Max(2, MathF.Round(2 * l.Scale)));
            Emblem emblem = HudPictures.EmblemOf(flag);
            Rectangle inner = Rects.Inset(r, l.Px(10), l.Px(6), l.Px(10), l.Px(8));
            float nameWidth = inner.Width;
            if (emblem != Emblem.None)
            {
                Rectangle f = HudLayout.PanelFlag(r);
                EmblemPainter.DrawFlag(ui.Painter, f, emblem);
                nameWidth = f.X - inner.X - l.Px(6);
            }
            ui.Label(new Rectangle(inner.X, inner.Y, nameWidth, l.Px(28)), name, l.Text(22), side);
            ui.Label(new Rectangle(inner.X, inner.Y + l.Px(30), inner.Width, l.Px(20)), record, l.Text(16), HudColours.TEXT);
            ui.LinearFill(Rects.Bottom(inner, l.Px(14)), hp, new Color(40, 40, 36, 255), bar);
        }

        /// <summary>A kind's name in a small box over its button, kept on the screen.</summary>
        private static void Caption(Ui ui, UiLayout l, Rectangle slot, string text, float w)
        {
            float size = l.Text(16);
            Vector2 m = ui.Measure(text, size);
            var r = new Rectangle(slot.X + slot.Width / 2 - m.X / 2 - l.Px(8), slot.Y - l.Px(30), m.X + l.Px(16), l.Px(24));
            r = Rects.ClampInto(r, new Rectangle(0, 0, w, slot.Y));
            ui.Painter.FillRect(r, new Color(20, 22, 18, 245));
            ui.Painter.RectLines(r, 1, HudColours.BORDER);
            ui.Label(r, text, size, HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>A deck button's picture, greyed while it cannot be paid; its name when there is no picture.</summary>
        private static void UnitPicture(Ui ui, UiLayout l, IUnitIconSource? icons, UID uid, Rectangle r, bool interactable)
        {
            if (icons != null && icons.Has(uid))
            {
                icons.Draw(uid, HudLayout.ButtonPicture(r), interactable ? WHITE : GREYED);
                return;
            }
            NameInSlot(ui, l, r, uid, interactable);
        }

        private static void NameInSlot(Ui ui, UiLayout l, Rectangle r, UID uid, bool interactable) =>
            ui.Label(Rects.Inset(HudLayout.ButtonPicture(r), l.Px(2)), UnitName(uid), l.Text(15), interactable ? HudColours.TEXT : GREY_TEXT, TextAlign.Centre);

        /// <summary>A kind's name as the player reads it: the language table's unit name.</summary>
        public static string UnitName(UID uid)
        {
            string key = LangKeys.UnitName(uid);
            return Lang.Has(key) ? Lang.Get(key) : ShortName(uid);
        }

        /// <summary>A kind's name without its nation prefix, for logs and developer screens.</summary>
        public static string ShortName(UID uid)
        {
            string s = uid.ToString();
            return s.Length > 2 && s[1] == '_' ? s.Substring(2) : s;
        }
    }
}
