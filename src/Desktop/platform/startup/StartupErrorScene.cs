using System.Collections.Generic;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// What the player sees when the game's own data cannot be loaded: the reason, the file, and a way out. The game
    /// ends with a non-zero exit code once the window closes. The texts are fixed English: the language table may be
    /// the very file that failed.
    /// </summary>
    public sealed class StartupErrorScene : Scene
    {
        public const string NAME = "StartupError";

        private readonly Engine _engine;
        private readonly IReadOnlyList<string> _lines;

        public StartupErrorScene(Engine engine, IReadOnlyList<string> lines)
        {
            _engine = engine;
            _lines = lines;
        }

        public override string Name => NAME;

        public override void Start() => d2.Log.Info("start-up error screen: " + string.Join(" | ", _lines));

        public override void Update(float dt)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter))
                _engine.Quit();
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout l = ui.Layout;
            Raylib.ClearBackground(new Color(40, 24, 22, 255));
            Rectangle panel = l.Place(Anchor.Centre, 1000, 520, 0, 0);
            ui.Label(Rects.Top(panel, l.Px(70)), Engine.TITLE + " cannot start", l.Text(40), new Color(255, 210, 120, 255), TextAlign.Centre);
            var body = new Rectangle(panel.X + l.Px(30), panel.Y + l.Px(90), panel.Width - l.Px(60), panel.Height - l.Px(190));
            foreach (string line in _lines)
            {
                float used = ui.Paragraph(body, line, l.Text(24), new Color(245, 235, 220, 255), TextAlign.Centre);
                body = new Rectangle(body.X, body.Y + used + l.Px(14), body.Width, System.Math.Max(0, body.Height - used - l.Px(14)));
            }
            ui.Label(new Rectangle(panel.X, panel.Y + panel.Height - l.Px(150), panel.Width, l.Px(30)),
                "Reinstall the game or restore the file named above.", l.Text(20), new Color(220, 200, 180, 255), TextAlign.Centre);
            if (ui.Button(l.Place(panel, Anchor.Bottom, 220, 56, 20), "Quit"))
                _engine.Quit();
        }
    }
}
