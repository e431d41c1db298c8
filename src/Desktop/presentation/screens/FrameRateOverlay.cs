using System.Globalization;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.battle;

namespace Steelmarch.presentation.screens
{
    /// <summary>
    /// F3 shows the frame rate in the bottom-left corner: rendered frames per second, and in a battle the host's own
    /// count of simulation frames per second.
    /// </summary>
    public static class FrameRateOverlay
    {
        public static bool Visible { get; set; }

        public static void Register(Engine engine)
        {
            engine.Frame += _ =>
            {
                if (KeyPresses.Pressed(KeyboardKey.F3))
                {
                    Visible = !Visible;
                    d2.Log.Info("frame rate display " + (Visible ? "on" : "off"));
                }
            };
            engine.Overlay += () =>
            {
                if (Visible)
                {
                    Draw(engine);
                }
            };
        }

        public static string Text(int rendered, int? simulated) =>
            "FPS " + rendered.ToString(CultureInfo.InvariantCulture)
            + (simulated is int s ? "   SIM " + s.ToString(CultureInfo.InvariantCulture) : "");

        private static void Draw(Engine engine)
        {
            Ui ui = engine.Ui;
            UiLayout l = ui.Layout;
            int? sim = (engine.Scenes.Current as BattleScene)?.Host?.GetFps();
            string text = Text(Raylib.GetFPS(), sim);
            float size = l.Text(18);
            // Bottom left, above the version label: the corner the screens leave free.
            float w = ui.Measure(text, size).X + l.Px(14), h = size + l.Px(8);
            var r = new Rectangle(l.Px(4), l.Height - h - l.Px(40), w, h);
            ui.Painter.FillRect(r, new Color(0, 0, 0, 170));
            ui.Label(new Rectangle(r.X + l.Px(7), r.Y, r.Width, r.Height), text, size, new Color(120, 255, 120, 255));
        }
    }
}
