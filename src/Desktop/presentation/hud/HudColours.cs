using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>The battle screens' colours.</summary>
    public static class HudColours
    {
        public static readonly Color TEXT = new Color(240, 232, 200, 255);
        public static readonly Color PANEL = new Color(20, 22, 18, 200);
        public static readonly Color BORDER = new Color(214, 200, 150, 255);
        public static readonly Color GOLD = new Color(255, 208, 80, 255);
        public static readonly Color BLUE = new Color(90, 150, 255, 255);
        public static readonly Color RED = new Color(235, 80, 70, 255);
        public static readonly Color COVER = new Color(0, 0, 0, 150);

        /// <summary>Panels that carry text over the battle: nearly opaque, so the text reads on any ground.</summary>
        public static readonly Color PANEL_SOLID = new Color(22, 25, 20, 236);

        /// <summary>The deck bar's strip.</summary>
        public static readonly Color BAR = new Color(16, 18, 14, 242);

        /// <summary>Deck and air-strike buttons: opaque faces so the pictures stand out.</summary>
        public static readonly ButtonStyle SLOT_STYLE = new()
        {
            Background = new Color(50, 56, 42, 255),
            Hover = new Color(74, 84, 60, 255),
            Pressed = new Color(36, 40, 30, 255),
            Disabled = new Color(42, 42, 40, 255),
        };

        public static Color Of((float R, float G, float B, float A) c) =>
            new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
    }
}
