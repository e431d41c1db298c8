using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// Colours and border of a button. A value: screens make the style of a card or a map pin as they draw it,
    /// every frame, and that must not allocate.
    /// </summary>
    public struct ButtonStyle
    {
        public Color Background = new(58, 66, 48, 235);
        public Color Hover = new(82, 94, 66, 245);
        public Color Pressed = new(40, 46, 34, 255);
        public Color Disabled = new(60, 60, 60, 180);
        public Color Border = new(214, 200, 150, 255);
        public Color SelectedBorder = new(0, 255, 65, 255);
        public Color Text = new(240, 232, 200, 255);
        public Color DisabledText = new(150, 150, 150, 255);
        public float BorderWidth = 2f;
        public float FontSize = 22f;

        public ButtonStyle()
        {
        }

        public static readonly ButtonStyle Default = new();
    }
}
