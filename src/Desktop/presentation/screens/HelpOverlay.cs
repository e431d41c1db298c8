using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens
{
    /// <summary>The F1 overlay: how the mouse and keyboard play the touch gestures.</summary>
    public static class HelpOverlay
    {
        /// <summary>The language keys of the overlay's lines, in order.</summary>
        public static readonly string[] LINES = { "HELP_1", "HELP_2", "HELP_3", "HELP_4", "HELP_5", "HELP_6", "HELP_7", "HELP_8", "HELP_9" };

        public static void Draw(Ui ui, float w, float h)
        {
            var l = new UiLayout(w, h);
            Rectangle r = l.Place(Anchor.Centre, 660, 330);
            ui.Panel(r, new Color(16, 18, 14, 236), new Color(214, 200, 150, 255), 2);
            ui.Label(l.Place(r, Anchor.Top, 620, 36, 0, 10), Lang.Get("Controls"), l.Text(28), new Color(240, 232, 200, 255), TextAlign.Centre);
            for (int i = 0; i < LINES.Length; i++)
            {
                ui.Label(l.Place(r, Anchor.Top, 612, 28, 0, 56 + i * 29), Lang.Get(LINES[i]), l.Text(19), new Color(220, 214, 190, 255));
            }
        }
    }
}
