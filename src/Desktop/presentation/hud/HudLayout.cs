using Raylib_cs;

namespace Steelmarch.presentation.hud
{
    /// <summary>Where the battle screens put their controls, in window pixels (origin top left).</summary>
    public static class HudLayout
    {
        public const float SLOT = 84f;
        public const float SLOT_GAP = 8f;

        /// <summary>Deck slot <paramref name="i"/> of the real-time HUD, along the bottom edge.</summary>
        public static Rectangle UnitSlot(int i, float w, float h)
        {
            float total = 8 * SLOT + 7 * SLOT_GAP;
            float x0 = (w - total) / 2f - 60f;
            return new Rectangle(x0 + i * (SLOT + SLOT_GAP), h - SLOT - 12, SLOT, SLOT);
        }

        /// <summary>Air-strike button 1 or 2, right of the deck.</summary>
        public static Rectangle SkillSlot(int index, float w, float h)
        {
            Rectangle last = UnitSlot(7, w, h);
            return new Rectangle(last.X + last.Width + 24 + (index - 1) * (SLOT + SLOT_GAP), h - SLOT - 12, SLOT, SLOT);
        }

        /// <summary>Height of the price (or count) strip along a deck or air-strike button's bottom edge.</summary>
        public const float PRICE_STRIP = 26f;

        /// <summary>The square picture of a deck or air-strike button, above its price strip.</summary>
        public static Rectangle ButtonPicture(Rectangle slot)
        {
            float s = slot.Height - PRICE_STRIP - 3;
            return new Rectangle(slot.X + (slot.Width - s) / 2, slot.Y + 3, s, s);
        }

        /// <summary>The price (or count) strip of a deck or air-strike button.</summary>
        public static Rectangle ButtonPrice(Rectangle slot) =>
            new Rectangle(slot.X, slot.Y + slot.Height - PRICE_STRIP, slot.Width, PRICE_STRIP - 2);

        /// <summary>Queue item <paramref name="i"/> of the called units, a row of squares over the deck.</summary>
        public static Rectangle QueueItem(int i, float w, float h)
        {
            Rectangle first = UnitSlot(0, w, h);
            return new Rectangle(first.X + i * 52, first.Y - 58, 48, 48);
        }

        /// <summary>The flag in a player panel's top right corner.</summary>
        public static Rectangle PanelFlag(Rectangle panel) => new Rectangle(panel.X + panel.Width - 10 - 45, panel.Y + 8, 45, 30);

        public static Rectangle Pause(float w) => new Rectangle(w - 232, 12, 106, 40);

        public static Rectangle Cancel(float w) => new Rectangle(w - 118, 12, 106, 40);

        public static Rectangle CameraToggle(float w) => new Rectangle(w - 232, 60, 220, 36);

        public static Rectangle Popup(float w, float h) => new Rectangle(w / 2 - 260, h / 2 - 190, 520, 380);

        /// <summary>The result popup's buttons, left to right: home, retry (or exit), next.</summary>
        public static Rectangle PopupButton(int i, float w, float h)
        {
            Rectangle p = Popup(w, h);
            return new Rectangle(p.X + 20 + i * 166, p.Y + p.Height - 70, 150, 50);
        }

        public static Rectangle AdButton(float w, float h)
        {
            Rectangle p = Popup(w, h);
            return new Rectangle(p.X + 110, p.Y + 200, 300, 50);
        }
    }
}
