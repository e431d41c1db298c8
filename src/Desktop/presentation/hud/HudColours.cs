using Raylib_cs;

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

        public static Color Of((float R, float G, float B, float A) c) =>
            new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
    }
}
