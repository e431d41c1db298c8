using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// Where the battle screens put their panels and buttons for a window of w x h pixels: pinned to the window's
    /// corners and edges in design units (<see cref="UiLayout"/>), so they keep their size relative to the window's
    /// height and the battle gets the room a wider window adds.
    /// </summary>
    public static class HudLayout
    {
        // Design units.
        public const float SLOT = 70f;
        public const float SLOT_GAP = 6f;
        public const float SKILL_GAP = 14f;
        public const float COIN_WIDTH = 150f;
        public const float BAR_PAD = 5f;
        public const float EDGE = 8f;
        public const float PANEL_WIDTH = 280f;
        public const float PANEL_HEIGHT = 84f;
        public const float TIMER_WIDTH = 260f;
        public const float TOP_BUTTON_WIDTH = 104f;
        public const float TOP_BUTTON_HEIGHT = 34f;

        /// <summary>Height of the price (or count) strip along a deck or air-strike button's bottom edge.</summary>
        public const float PRICE_STRIP = 22f;

        private static UiLayout L(float w, float h) => new(w, h);

        private static float BarWidth => COIN_WIDTH + SLOT_GAP * 2 + 8 * SLOT + 7 * SLOT_GAP + SKILL_GAP + 2 * SLOT + SLOT_GAP + 2 * BAR_PAD;

        /// <summary>The opaque strip along the bottom edge holding the coins, the deck and the air strikes.</summary>
        public static Rectangle DeckBar(float w, float h) => L(w, h).Place(Anchor.Bottom, BarWidth, SLOT + 2 * BAR_PAD, 0, EDGE);

        /// <summary>The coin and round panel at the deck bar's left end.</summary>
        public static Rectangle CoinPanel(float w, float h)
        {
            UiLayout l = L(w, h);
            return l.Place(DeckBar(w, h), Anchor.Left, COIN_WIDTH, SLOT, BAR_PAD);
        }

        /// <summary>Deck slot <paramref name="i"/> of the real-time HUD.</summary>
        public static Rectangle UnitSlot(int i, float w, float h)
        {
            UiLayout l = L(w, h);
            float x = BAR_PAD + COIN_WIDTH + SLOT_GAP * 2 + i * (SLOT + SLOT_GAP);
            return l.Place(DeckBar(w, h), Anchor.Left, SLOT, SLOT, x);
        }

        /// <summary>Air-strike button 1 or 2, right of the deck.</summary>
        public static Rectangle SkillSlot(int index, float w, float h)
        {
            UiLayout l = L(w, h);
            float x = BAR_PAD + (2 - index) * (SLOT + SLOT_GAP);
            return l.Place(DeckBar(w, h), Anchor.Right, SLOT, SLOT, x);
        }

        /// <summary>The square picture of a deck or air-strike button, above its price strip.</summary>
        public static Rectangle ButtonPicture(Rectangle slot)
        {
            float strip = PriceStrip(slot);
            float s = slot.Height - strip - 3;
            return new Rectangle(slot.X + (slot.Width - s) / 2, slot.Y + 2, s, s);
        }

        /// <summary>The price (or count) strip of a deck or air-strike button.</summary>
        public static Rectangle ButtonPrice(Rectangle slot)
        {
            float strip = PriceStrip(slot);
            return new Rectangle(slot.X, slot.Y + slot.Height - strip, slot.Width, strip - 1);
        }

        private static float PriceStrip(Rectangle slot) => PRICE_STRIP * slot.Height / SLOT;

        /// <summary>Queue item <paramref name="i"/> of the called units, a row of squares just over the deck.</summary>
        public static Rectangle QueueItem(int i, float w, float h)
        {
            UiLayout l = L(w, h);
            Rectangle first = UnitSlot(0, w, h);
            Rectangle bar = DeckBar(w, h);
            float s = l.Px(40);
            return new Rectangle(first.X + i * (s + l.Px(4)), bar.Y - s - l.Px(6), s, s);
        }

        /// <summary>The player panel on the left (the local player's) or on the right (the opponent's).</summary>
        public static Rectangle PlayerPanel(bool left, float w, float h) =>
            L(w, h).Place(left ? Anchor.TopLeft : Anchor.TopRight, PANEL_WIDTH, PANEL_HEIGHT, EDGE, EDGE);

        /// <summary>The flag in a player panel's top right corner.</summary>
        public static Rectangle PanelFlag(Rectangle panel)
        {
            float s = panel.Height / PANEL_HEIGHT;
            return new Rectangle(panel.X + panel.Width - (8 + 42) * s, panel.Y + 7 * s, 42 * s, 28 * s);
        }

        /// <summary>The reinforcement timer and clock, top centre.</summary>
        public static Rectangle Timer(float w, float h) => L(w, h).Place(Anchor.Top, TIMER_WIDTH, PANEL_HEIGHT, 0, EDGE);

        /// <summary>Button <paramref name="i"/> of the row under the right player panel, from the right: leave, pause, view.</summary>
        public static Rectangle CombatButton(int i, float w, float h) =>
            L(w, h).Place(Anchor.TopRight, TOP_BUTTON_WIDTH, TOP_BUTTON_HEIGHT, EDGE + i * (TOP_BUTTON_WIDTH + SLOT_GAP), EDGE + PANEL_HEIGHT + SLOT_GAP);

        /// <summary>The campaign score board, top centre.</summary>
        public static Rectangle ScoreBoard(float w, float h) => L(w, h).Place(Anchor.Top, 360, 48, 0, EDGE);

        public static Rectangle Cancel(float w, float h) => L(w, h).Place(Anchor.TopRight, TOP_BUTTON_WIDTH, 40, EDGE, EDGE);

        public static Rectangle Pause(float w, float h) => L(w, h).Place(Anchor.TopRight, TOP_BUTTON_WIDTH, 40, EDGE + TOP_BUTTON_WIDTH + SLOT_GAP, EDGE);

        public static Rectangle CameraToggle(float w, float h) =>
            L(w, h).Place(Anchor.TopRight, 2 * TOP_BUTTON_WIDTH + SLOT_GAP, TOP_BUTTON_HEIGHT, EDGE, EDGE + 40 + SLOT_GAP);

        // The result popup.

        public const float POPUP_WIDTH = 540f;
        public const float POPUP_HEIGHT = 350f;

        /// <summary>The popup of a battle that pays nothing and offers no advert (custom battles): the title and the buttons only.</summary>
        public const float COMPACT_POPUP_HEIGHT = 170f;

        public static Rectangle Popup(float w, float h, bool compact = false) =>
            L(w, h).Place(Anchor.Centre, POPUP_WIDTH, compact ? COMPACT_POPUP_HEIGHT : POPUP_HEIGHT);

        /// <summary>The popup's reward row ("Gems" and the amount).</summary>
        public static Rectangle PopupReward(float w, float h) => L(w, h).Place(Popup(w, h), Anchor.Top, POPUP_WIDTH - 40, 44, 0, 66);

        /// <summary>The advert's line of text, under the reward.</summary>
        public static Rectangle PopupAdText(float w, float h) => L(w, h).Place(Popup(w, h), Anchor.Top, POPUP_WIDTH - 40, 30, 0, 124);

        public static Rectangle AdButton(float w, float h) => L(w, h).Place(Popup(w, h), Anchor.Top, 260, 48, 0, 160);

        /// <summary>The line that says no advert could be shown, with its OK button at the right.</summary>
        public static Rectangle PopupNoAd(float w, float h) => L(w, h).Place(Popup(w, h), Anchor.Top, POPUP_WIDTH - 40, 34, 0, 216);

        public static Rectangle PopupNoAdOk(float w, float h) => L(w, h).Place(PopupNoAd(w, h), Anchor.Right, 60, 34);

        /// <summary>Button <paramref name="i"/> of <paramref name="count"/> along the popup's bottom edge, evenly spread.</summary>
        public static Rectangle PopupButton(int i, int count, float w, float h, bool compact = false)
        {
            UiLayout l = L(w, h);
            Rectangle row = l.Place(Popup(w, h, compact), Anchor.Bottom, POPUP_WIDTH - 40, 50, 0, 20);
            float bw = l.Px(150), gap = count > 1 ? (row.Width - count * bw) / (count - 1) : 0;
            gap = System.Math.Min(gap, l.Px(24));
            float total = count * bw + (count - 1) * gap;
            return new Rectangle(row.X + (row.Width - total) / 2 + i * (bw + gap), row.Y, bw, row.Height);
        }

        /// <summary>The camera view button while the result popup is open: outside it, top right, so the field can be looked over.</summary>
        public static Rectangle PopupCamera(float w, float h) =>
            L(w, h).Place(Anchor.TopRight, 2 * TOP_BUTTON_WIDTH, TOP_BUTTON_HEIGHT, EDGE, EDGE + PANEL_HEIGHT + SLOT_GAP);

        // The "leave battle?" confirmation.

        public static Rectangle Confirm(float w, float h) => L(w, h).Place(Anchor.Centre, 440, 190);

        public static Rectangle ConfirmButton(int i, float w, float h)
        {
            UiLayout l = L(w, h);
            Rectangle row = l.Place(Confirm(w, h), Anchor.Bottom, 360, 50, 0, 20);
            return Rects.Column(row, i, 2, l.Px(20));
        }
    }
}
