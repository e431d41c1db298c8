using System.Numerics;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.ui;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens
{
    /// <summary>A developer page showing every widget of the layer at work.</summary>
    public sealed class WidgetGalleryScene : Scene
    {
        private readonly Engine _engine;
        private bool _music = true;
        private bool _effects = true;
        private string _name = "Commander";
        private int _picked;
        private readonly List<string> _rows = new();
        private bool _glyphsAdded;

        /// <summary>A rare hangul syllable outside the language table: drawn only once the font has added it.</summary>
        public const string RARE = "\uBDC1";

        /// <summary>Text in every script the faces carry, one line.</summary>
        public const string SCRIPTS = "Steel ж Ω é 한국어 日本語 かな";

        public WidgetGalleryScene(Engine engine)
        {
            _engine = engine;
            for (int i = 1; i <= 30; i++)
            {
                _rows.Add("Level " + i);
            }
        }

        public override string Name => Scenes.WIDGETS;

        public override void Draw()
        {
            int w = _engine.Width, h = _engine.Height;
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(46, 52, 40, 255), new Color(22, 24, 20, 255));
            Ui ui = _engine.Ui;
            var text = new Color(240, 232, 200, 255);
            if (!_glyphsAdded)
            {
                _glyphsAdded = true;
                _engine.Font.EnsureGlyphs(SCRIPTS + RARE);
            }
            ui.Label(new Rectangle(300, 500, 64, 64), RARE, 48, text, TextAlign.Centre);
            ui.Label(new Rectangle(380, 512, 560, 40), SCRIPTS, 28, text);
            ui.Label(new Rectangle(40, 24, 600, 40), "Widgets", 36, text);
            if (ui.Button(new Rectangle(40, 90, 220, 48), "Show toast"))
            {
                ui.ShowToast("Reinforcements arrive in 10 s");
            }
            if (ui.Button(new Rectangle(40, 150, 220, 48), "Open popup"))
            {
                ui.OpenPopup("demo");
            }
            ui.Button(new Rectangle(40, 210, 220, 48), "Disabled", null, false);
            ui.Button(new Rectangle(40, 270, 220, 48), "Selected", null, true, true);
            ui.Toggle(new Rectangle(300, 90, 260, 36), "Music", ref _music);
            ui.Toggle(new Rectangle(300, 134, 260, 36), "Effects", ref _effects);
            ui.TextInput("name", new Rectangle(300, 186, 260, 40), ref _name, 16);
            ui.List("levels", new Rectangle(600, 90, 260, 300), _rows, ref _picked);
            float t = (float)(GameTime.UnscaledTime % 3.0 / 3.0);
            ui.LinearFill(new Rectangle(300, 250, 260, 18), t, new Color(40, 40, 36, 255), new Color(0, 255, 0, 255));
            ui.LinearFill(new Rectangle(300, 280, 260, 18), 1 - t, new Color(40, 40, 36, 255), new Color(255, 0, 0, 255));
            Raylib.DrawCircleV(new Vector2(360, 360), 40, new Color(30, 30, 30, 255));
            ui.RadialFill(new Vector2(360, 360), 40, t, new Color(0, 0, 0, 180));
            ui.Label(new Rectangle(420, 340, 200, 40), (1 - t).ToString("0.00"), 24, text);
            // The painted national emblems: bare, as flags and as side badges.
            Emblem[] emblems = { Emblem.WhiteStar, Emblem.Cross, Emblem.RedStar };
            for (int i = 0; i < emblems.Length; i++)
            {
                EmblemPainter.Draw(ui.Painter, new Rectangle(40 + i * 80, 420, 64, 64), emblems[i]);
                EmblemPainter.DrawFlag(ui.Painter, new Rectangle(300 + i * 110, 420, 96, 64), emblems[i]);
                EmblemPainter.DrawBadge(ui.Painter, new Rectangle(40 + i * 80, 500, 64, 64), emblems[i], i == 2 ? new Color(235, 80, 70, 255) : new Color(90, 150, 255, 255));
            }
            if (ui.Button(new Rectangle(40, h - 70, 160, 48), "Back"))
            {
                _engine.Scenes.Load(StartScenes.FIRST);
            }
            var pr = new Rectangle(w / 2f - 220, h / 2f - 120, 440, 240);
            if (ui.BeginPopup("demo", pr, "Result", w, h))
            {
                ui.Label(new Rectangle(pr.X, pr.Y + 70, pr.Width, 40), "Victory: +28 gems", 26, text, TextAlign.Centre);
                if (ui.Button(new Rectangle(pr.X + pr.Width / 2 - 80, pr.Y + pr.Height - 70, 160, 48), "Done"))
                {
                    ui.ClosePopup();
                }
                ui.EndPopup();
            }
            ui.Label(new Rectangle(w - 300, h - 40, 280, 24), "Pointer over a control: " + (ui.IsPointerOverControl(Raylib.GetMousePosition()) ? "yes" : "no"), 18, text, TextAlign.Right);
        }
    }
}
