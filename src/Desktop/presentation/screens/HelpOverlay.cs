using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens
{
    /// <summary>The F1 overlay: how the mouse and keyboard play the touch gestures.</summary>
    public static class HelpOverlay
    {
        public static readonly string[] LINES =
        {
            "Left click: tap (select, order)      Double click: forced move",
            "Left drag: pan the camera",
            "Shift + left drag: selection box (two fingers)",
            "Right drag: rotate the camera (two fingers turning)",
            "Mouse wheel: zoom (pinch)",
            "Middle drag or Alt + left drag: tilt (three fingers)",
            "W A S D / arrows: pan    Q / E: rotate    R / F: tilt    + / -: zoom",
            "C: next camera view    Space or P: pause (offline)    F1: this help    Esc: leave",
            "F2 (home screen): developer launcher    F3: frame rate    F12: screenshot",
        };

        public static void Draw(Ui ui, float w, float h)
        {
            var l = new UiLayout(w, h);
            Rectangle r = l.Place(Anchor.Centre, 660, 330);
            ui.Panel(r, new Color(16, 18, 14, 236), new Color(214, 200, 150, 255), 2);
            ui.Label(l.Place(r, Anchor.Top, 620, 36, 0, 10), "Controls", l.Text(28), new Color(240, 232, 200, 255), TextAlign.Centre);
            for (int i = 0; i < LINES.Length; i++)
            {
                ui.Label(l.Place(r, Anchor.Top, 612, 28, 0, 56 + i * 29), LINES[i], l.Text(19), new Color(220, 214, 190, 255));
            }
        }
    }
}
