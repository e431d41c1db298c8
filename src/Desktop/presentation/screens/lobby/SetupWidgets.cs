/*
 * Paints the controls that the set-up screens have in common and turns clicks on them into changes
 * of the card, flag and popup state passed in. The drawing methods run every frame and keep
 * nothing themselves, so whatever must last lives in the caller's objects or comes back as a
 * return value. DrawCards is the largest: it handles the tabs first, then draws the slots through
 * DrawCard, and paints the hover caption last. Rectangles come from SetupLayout or from small
 * helpers here, and later painting covers earlier painting, so the order of calls matters.
 * AllCardKinds stands apart and lists the units whose pictures are rendered when a screen starts.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;

namespace Steelmarch.presentation.screens.lobby
{
    /// <summary>What the lobby and the custom setup draw alike: the card panel with its tabs, the nation chooser, toasts and popups.</summary>
    public static class SetupWidgets
    {
        /// <summary>
        /// Identifies this popup to the Ui, so DrawNoAdPopup can tell whether it is already the
        /// open one.
        /// </summary>
        public const string NO_AD_POPUP = "setup-no-ad";

        public static readonly Color PANEL = new(20, 22, 18, 215);
        private static readonly Color LOCK_COVER = new(0, 0, 0, 170);
        private static readonly Color GREY_ICON = new(110, 110, 110, 255);

        /// <summary>
        /// Scales channels from 0..1 to bytes, so 0.5 gives 127.5 and rounds to 128. Channels
        /// outside 0..1 do not fit a byte and must not be passed.
        /// </summary>
        public static Color Of(CardColour c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

        /// <summary>
        /// The order here is the order on screen, and SetupLayout.Tab divides its row into three
        /// columns, so another entry needs a change there too. AllCardKinds filters by the same
        /// tiers.
        /// </summary>
        private static readonly (TIER Tier, string Key)[] TAB_DEFS = { (TIER.S, LangKeys.SOLDIERS), (TIER.V, LangKeys.ARMORED), (TIER.E, LangKeys.EPIC) };

        /// <summary>
        /// The three tier tabs and the seven cards; a click on a card chooses its kind, a click on a locked card
        /// calls <paramref name="locked"/> (the shop, where it is bought). The card under the pointer (or UID.None)
        /// comes back for the caption.
        /// </summary>
        public static UID DrawCards(Ui ui, SetupCards cards, IUnitIconSource? icons, Action<UID>? locked = null)
        {
            UiLayout L = ui.Layout;
            Rectangle panel = SetupLayout.CardPanel(L);
            ui.Panel(panel, PANEL, HudColours.BORDER);
            (TIER Tier, string Key)[] tabDefs = TAB_DEFS;
            for (int i = 0; i < tabDefs.Length; i++)
            {
                if (ui.Button(SetupLayout.Tab(L, i), Lang.Get(tabDefs[i].Key), null, true, cards._tier == tabDefs[i].Tier))
                {
                    // Changing the tier before the card loop lets the new page appear in this same
                    // frame.
                    cards.ShowUnits(tabDefs[i].Tier);
                    d2.Log.Info("cards " + tabDefs[i].Tier + ": " + Describe(cards));
                }
            }
            UID hovered = UID.None;
            Rectangle hoveredRect = default;
            for (int i = 0; i < SetupCards.COUNT_PER_PAGE; i++)
            {
                UnitButton card = cards.Slots[i];
                Rectangle r = SetupLayout.Card(L, i);
                // An empty slot gets a dim panel and no button, and the continue also keeps it out
                // of the hover test.
                if (!card.Visible)
                {
                    ui.Panel(r, new Color(0, 0, 0, 60), new Color(90, 90, 80, 255));
                    continue;
                }
                if (DrawCard(ui, card, r, icons, locked != null))
                {
                    if (card.Locked)
                    {
                        d2.Log.Info("card " + card._uid + " locked: to the shop");
                        // DrawCard enables a locked card just when a callback was given, which is
                        // what the null-forgiving mark relies on.
                        locked!(card._uid);
                    }
                    else
                    {
                        cards.Click(card);
                        d2.Log.Info("card " + card._uid + " chosen");
                    }
                }
                // Tested apart from the click, so a card that cannot be pressed still shows its
                // name and price.
                if (ui.IsHovered(r))
                {
                    hovered = card._uid;
                    hoveredRect = r;
                }
            }
            // Painted after the loop, because a caption drawn with its card could be covered by
            // the cards that follow.
            if (hovered != UID.None)
            {
                // "Rifleman  100 gold", and "  (Shop)" after a locked card's.
                string price = ScreenText.Join(ScreenText.Number(Stat.Get(hovered)?._coin ?? 0), Lang.Get(LangKeys.GOLD), " ");
                string caption = ScreenText.Join(Lang.Get(LangKeys.UnitName(hovered)), price);
                // The shop hint needs both a locked card and a callback; without the callback a
                // click would lead nowhere.
                if (locked != null && IsLocked(cards, hovered))
                    caption = ScreenText.Join(caption, ScreenText.Join(ScreenText.Join("(", Lang.Get("Shop"), ""), ")", ""));
                Caption(ui, hoveredRect, caption);
            }
            return hovered;
        }

        /// <summary>The shown cards for the log: "U_Rifle U_Tiger(locked) ...".</summary>
        private static string Describe(SetupCards cards)
        {
            var parts = new List<string>();
            foreach (UnitButton b in cards.Slots)
            {
                if (b.Visible)
                    parts.Add(b._uid + (b.Locked ? "(locked)" : ""));
            }
            return string.Join(" ", parts);
        }

        /// <summary>
        /// Looks through the visible slots of the current page, and a unit that is not among them
        /// counts as unlocked.
        /// </summary>
        private static bool IsLocked(SetupCards cards, UID uid)
        {
            foreach (UnitButton b in cards.Slots)
            {
                if (b.Visible && b._uid == uid)
                    return b.Locked;
            }
            return false;
        }

        /// <summary>
        /// One card: the unit's picture, its price in the card's colour, the border of its state, the lock over it
        /// (pressable when <paramref name="lockLeads"/>: it leads to the shop).
        /// </summary>
        private static bool DrawCard(Ui ui, UnitButton card, Rectangle r, IUnitIconSource? icons, bool lockLeads)
        {
            UiLayout L = ui.Layout;
            // The card's own colour is used for both border states, so selection shows through the
            // width, 4 against 2, and through whatever colour the card reports.
            var style = new ButtonStyle
            {
                Border = Of(card.BorderColour),
                SelectedBorder = Of(card.BorderColour),
                BorderWidth = card.IsSelected ? 4 : 2,
                Background = new Color(44, 50, 38, 240),
                Disabled = new Color(34, 34, 32, 240),
            };
            // A locked card ignores its own Interactable: it is live when the lock leads to the
            // shop and dead otherwise. An unlocked card follows Interactable.
            bool live = card.Locked ? lockLeads : card.Interactable;
            // The button has no text and supplies the background, border and click; the picture,
            // price and lock are painted over it.
            bool clicked = ui.Button(r, "", style, live);
            // On a card 104 units high the picture area starts at 6 and is 70 high, and the price
            // band starts at 74. The picture is then cut to a centred square so that it is not
            // stretched.
            Rectangle pic = new(r.X + L.Px(8), r.Y + L.Px(6), r.Width - L.Px(16), r.Height - L.Px(34));
            float side = MathF.Min(pic.Width, pic.Height);
            pic = Rects.Centred(pic, side, side);
            // Without a rendered picture the shortened unit name takes its place, so the card can
            // still be recognised.
            if (icons != null && icons.Has(card._uid))
                icons.Draw(card._uid, pic, card.Interactable ? Color.White : GREY_ICON);
            else
                ui.Label(pic, ShortName(card._uid), L.Text(15), HudColours.TEXT, TextAlign.Centre);
            Rectangle price = new(r.X, r.Y + r.Height - L.Px(30), r.Width, L.Px(28));
            ui.Label(price, ScreenText.Number(card.Price), L.Text(20), Of(card.PriceColour), TextAlign.Centre);
            if (card.Locked)
            {
                // The cover darkens the picture and price together, and the padlock comes after it
                // to stay bright.
                ui.Painter.FillRect(r, LOCK_COVER);
                Padlock(ui.Painter, Rects.Centred(r, L.Px(34), L.Px(40)), HudColours.GOLD);
            }
            return clicked;
        }

        public static string ShortName(UID uid)
        {
            string s = uid.ToString();
            // Drops a one-character prefix: "U_Rifle" becomes "Rifle". The length test keeps a
            // bare "U_" from turning into an empty label.
            return s.Length > 2 && s[1] == '_' ? s.Substring(2) : s;
        }

        /// <summary>A caption above a rectangle, kept on screen.</summary>
        public static void Caption(Ui ui, Rectangle over, string text)
        {
            UiLayout L = ui.Layout;
            float size = L.Text(20);
            float w = ui.Measure(text, size).X + L.Px(24);
            // Centred on the rectangle and raised by 40 with a height of 34, which leaves a gap of
            // 6. Near a window edge the clamp moves it, so it may then overlap the rectangle.
            Rectangle c = Rects.ClampInto(new Rectangle(over.X + over.Width / 2 - w / 2, over.Y - L.Px(40), w, L.Px(34)), L.Screen);
            ui.Painter.FillRect(c, new Color(12, 14, 10, 235));
            ui.Painter.RectLines(c, 1, HudColours.BORDER);
            ui.Label(c, text, size, HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>
        /// A line of text right-aligned in <paramref name="r"/> over the field, on a dark backing just as wide as the
        /// text: bare, it could not be read over the desert and winter fields.
        /// </summary>
        public static void FieldLabel(Ui ui, Rectangle r, string text)
        {
            UiLayout L = ui.Layout;
            float pad = L.Px(8);
            // The size is fitted to the width without padding first, and the text is measured at
            // that size afterwards, so the backing matches what is drawn. At scale 1, a text 100
            // wide in a rectangle 270 wide gets a backing of 116 that starts at 154.
            float size = ui.FitSize(text, L.Text(20), r.Width - 2 * pad);
            float w = ui.Measure(text, size).X + 2 * pad;
            Rectangle back = new(r.X + r.Width - w, r.Y, w, r.Height);
            ui.Painter.FillRect(back, PANEL);
            ui.Label(Rects.Inset(back, pad, 0, pad, 0), text, size, HudColours.TEXT, TextAlign.Right);
        }

        /// <summary>The nation chooser: the flag between two arrows, inside <paramref name="r"/>.</summary>
        public static void DrawFlagControl(Ui ui, FlagControl flag, Rectangle r)
        {
            UiLayout L = ui.Layout;
            ui.Panel(r, PANEL, HudColours.BORDER);
            // Side of the square arrow buttons, which must agree with FlagLeft and FlagRight. A
            // control 52 high gives 44.
            float b = r.Height - L.Px(8);
            int before = flag.Selected;
            if (ui.ArrowButton(FlagLeft(L, r), left: true))
                flag.Left();
            if (ui.ArrowButton(FlagRight(L, r), left: false))
                flag.Right();
            // Read after the arrows were handled, so the flag and name below already show the new
            // choice. Selected starts at 0 and NATION at 1, hence the step of one.
            NATION nation = (NATION)(flag.Selected + 1);
            if (flag.Selected != before)
                d2.Log.Info("nation " + nation);
            // What lies between the arrows: for a control of 320 by 52 it starts at 54 and is 320
            // - 88 - 20 = 212 wide, of which the flag and its gap take 48.
            Rectangle mid = new(r.X + b + L.Px(10), r.Y, r.Width - 2 * b - L.Px(20), r.Height);
            Rectangle pic = new(mid.X, mid.Y + mid.Height / 2 - L.Px(14), L.Px(42), L.Px(28));
            EmblemPainter.DrawFlag(ui.Painter, pic, HudPictures.EmblemOf(nation));
            ui.Label(new Rectangle(pic.X + pic.Width + L.Px(6), mid.Y, mid.Width - pic.Width - L.Px(6), mid.Height), Lang.Get(NationKey(nation)), L.Text(20), HudColours.TEXT, TextAlign.Centre);
        }

        public static Rectangle FlagLeft(UiLayout L, Rectangle r) => new(r.X + L.Px(4), r.Y + L.Px(4), r.Height - L.Px(8), r.Height - L.Px(8));

        /// <summary>
        /// Mirrors FlagLeft: the square's side is the height less 8, so starting at width - height
        /// + 4 puts its right edge 4 units inside the control.
        /// </summary>
        public static Rectangle FlagRight(UiLayout L, Rectangle r) => new(r.X + r.Width - r.Height + L.Px(4), r.Y + L.Px(4), r.Height - L.Px(8), r.Height - L.Px(8));

        /// <summary>
        /// Any value other than GER and SOV gets the USA name, so a new nation needs its own case
        /// here.
        /// </summary>
        public static string NationKey(NATION n) => n switch
        {
            NATION.GER => LangKeys.NATION_GER,
            NATION.SOV => LangKeys.NATION_SOV,
            _ => LangKeys.NATION_USA,
        };

        public static void DrawToast(Ui ui, PopupMessage toast)
        {
            if (!toast.Visible)
                return;
            UiLayout L = ui.Layout;
            float size = L.Text(26);
            float w = ui.Measure(toast.Text, size).X + L.Px(60);
            // Place scales the sizes it is given, but the measured width is already in pixels, so
            // it is divided by the scale first. Otherwise the box would not match its text at
            // scales other than 1.
            Rectangle r = L.Place(Anchor.Centre, w / L.Scale, 60, 0, -60);
            ui.Painter.FillRect(r, new Color(20, 10, 8, 230));
            ui.Painter.RectLines(r, L.Px(2), HudColours.RED);
            ui.Label(r, toast.Text, size, HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>The lent (or bought) epic: its picture and nation's flag with the caption.</summary>
        public static void DrawEpicToast(Ui ui, EpicToast toast, IUnitIconSource? icons)
        {
            if (!toast.Visible)
                return;
            UiLayout L = ui.Layout;
            Rectangle r = L.Place(Anchor.Centre, 360, 210, 0, -40);
            ui.Painter.FillRect(r, new Color(30, 26, 12, 240));
            ui.Painter.RectLines(r, L.Px(3), HudColours.GOLD);
            ui.Label(new Rectangle(r.X, r.Y + L.Px(8), r.Width, L.Px(34)), Lang.Get(toast.TextKey), L.Text(26), HudColours.GOLD, TextAlign.Centre);
            // The 210-high box holds the title from 8 to 42, the picture from 44 to 164 and the
            // name from 170 to 202.
            Rectangle pic = Rects.Centred(new Rectangle(r.X, r.Y + L.Px(44), r.Width, L.Px(120)), L.Px(120), L.Px(120));
            // With no picture the space stays empty, and the name at the bottom still tells which
            // unit it is.
            if (icons != null && icons.Has(toast.Uid))
                icons.Draw(toast.Uid, pic, Color.White);
            // Starts 60 units left of the picture and is 48 wide, which leaves a gap of 12 between
            // them.
            EmblemPainter.DrawFlag(ui.Painter, new Rectangle(pic.X - L.Px(60), pic.Y + L.Px(8), L.Px(48), L.Px(32)), HudPictures.EmblemOf(toast.Nation));
            ui.Label(new Rectangle(r.X, r.Y + r.Height - L.Px(40), r.Width, L.Px(32)), Lang.Get(LangKeys.UnitName(toast.Uid)), L.Text(22), HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>The popup that says no advert can be shown; its close button hides it.</summary>
        public static bool DrawNoAdPopup(Ui ui, bool visible)
        {
            // The result is the visibility for the next frame, and the caller has to store it or
            // the close button has no lasting effect.
            if (!visible)
                return false;
            UiLayout L = ui.Layout;
            // This runs every frame while the popup is wanted, so it is opened only if it is not
            // the open one yet.
            if (ui.OpenPopupId != NO_AD_POPUP)
                ui.OpenPopup(NO_AD_POPUP);
            Rectangle r = NoAdPopup(L);
            bool keep = true;
            if (ui.BeginPopup(NO_AD_POPUP, r, "", L.Width, L.Height))
            {
                ui.Paragraph(new Rectangle(r.X + L.Px(24), r.Y + L.Px(56), r.Width - L.Px(48), L.Px(80)), Lang.Get(LangKeys.NO_VIDEO), L.Text(22), HudColours.TEXT, TextAlign.Centre);
                if (ui.Button(NoAdClose(L), Lang.Get(LangKeys.CLOSE)))
                {
                    d2.Log.Info("no-advert popup closed");
                    keep = false;
                    // Clearing the flag alone would leave the popup open in the Ui, because the
                    // next call returns before it reaches any popup code.
                    ui.ClosePopup();
                }
                // Paired with a BeginPopup that returned true, so it stays inside the if and is
                // reached after a close as well.
                ui.EndPopup();
            }
            return keep;
        }

        public static Rectangle NoAdPopup(UiLayout L) => L.Place(Anchor.Centre, 520, 220);

        public static Rectangle NoAdClose(UiLayout L) => L.Place(NoAdPopup(L), Anchor.Bottom, 180, 50, 0, 16);

        /// <summary>A padlock painted from rectangles and a ring.</summary>
        public static void Padlock(IUiPainter p, Rectangle r, Color c)
        {
            // The body fills the lower 58 percent, and the shackle is a half ring centred on its
            // top edge. In a 34 by 40 rectangle the body is 23.2 high and the shackle's radius is
            // 11.56.
            float bodyH = r.Height * 0.58f;
            var body = new Rectangle(r.X, r.Y + r.Height - bodyH, r.Width, bodyH);
            float radius = r.Width * 0.34f;
            var centre = new Vector2(r.X + r.Width / 2, body.Y);
            p.Sector(centre, radius, 180, 360, c);
            // A smaller dark half disc over the first one leaves a ring; it is a fixed colour, not
            // a real hole, so the background does not show through.
            p.Sector(centre, radius * 0.6f, 180, 360, new Color(30, 30, 30, 255));
            p.FillRect(new Rectangle(centre.X - radius, body.Y - 1, radius * 0.4f, 2), c);
            p.FillRect(body, c);
            // The keyhole is painted last because the body would cover it.
            p.FillRect(new Rectangle(centre.X - r.Width * 0.07f, body.Y + bodyH * 0.3f, r.Width * 0.14f, bodyH * 0.4f), new Color(30, 30, 30, 255));
        }

        /// <summary>The advert buttons' play mark.</summary>
        public static void PlayMark(IUiPainter p, Rectangle r)
        {
            // Points right: two corners on the left edge and one at mid-height on the right.
            p.Triangle(new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height / 2), HudColours.GOLD);
        }

        /// <summary>Pin of the current level on the map: a disc on a point.</summary>
        public static void Pin(IUiPainter p, Vector2 tip, float size, Color c)
        {
            // The tip stays on the marked point and the disc sits above it. For size 20 the disc's
            // centre is 20 above the tip with radius 12, and the triangle's top edge is 16 above
            // and 22 wide, so it runs into the disc without a gap.
            var centre = new Vector2(tip.X, tip.Y - size);
            p.Triangle(tip, new Vector2(tip.X - size * 0.55f, centre.Y + size * 0.2f), new Vector2(tip.X + size * 0.55f, centre.Y + size * 0.2f), c);
            p.Sector(centre, size * 0.6f, 0, 360, c);
            p.Sector(centre, size * 0.25f, 0, 360, new Color(255, 255, 255, 255));
        }

        /// <summary>
        /// Gathers the units for which SetupScreen.Start renders pictures, prefix by prefix in the
        /// order of the card lists. A unit left out here is shown by name on its card.
        /// </summary>
        public static IReadOnlyList<UID> AllCardKinds()
        {
            var list = new List<UID>();
            foreach (string prefix in CardList.PREFIXES)
            {
                foreach (UID uid in CardList.MakeCardList(prefix))
                {
                    // A unit without stats yields null, which matches none of the tiers and is
                    // skipped.
                    TIER? t = Stat.Get(uid)?._tier;
                    if (t is TIER.S or TIER.V or TIER.E)
                        list.Add(uid);
                }
            }
            return list;
        }
    }
}
