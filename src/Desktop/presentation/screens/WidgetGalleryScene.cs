/*
 * Draws one page of sample widgets in immediate mode: each Draw call lays out, paints and polls
 * them in one pass, so a click is handled where its button is drawn. What a widget must remember
 * between frames sits in this scene's fields, which the toggles, the text input and the list
 * change through ref arguments. Most places come from a design canvas pinned to the top left,
 * while the back button, the popup and the pointer line have anchors of their own. The popup is
 * opened by id in one branch and drawn near the end under the same id.
 */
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
        /// <summary>
        /// Index of the chosen row in _rows, written by the list widget; it starts at 0, the row
        /// "Level 1".
        /// </summary>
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
            // The glyphs are asked for once per scene object, in its first drawn frame and before
            // the labels that use them. The flag is set ahead of the call, so the request is not
            // repeated on later frames.
            if (!_glyphsAdded)
            {
                _glyphsAdded = true;
                _engine.Font.EnsureGlyphs(SCRIPTS + RARE);
            }
            // Laid out on the 1280x720 design canvas pinned top left; the corners' controls keep to their corners.
            UiLayout L = ui.Layout;
            // Captures this frame's layout, so positions follow a resized window without any
            // stored state.
            Rectangle C(float x, float y, float cw, float ch) => L.Canvas(Anchor.TopLeft, x, y, cw, ch);
            ui.Label(C(300, 500, 64, 64), RARE, L.Text(48), text, TextAlign.Centre);
            ui.Label(C(380, 512, 560, 40), SCRIPTS, L.Text(28), text);
            ui.Label(C(40, 24, 600, 40), "Widgets", L.Text(36), text);
            if (ui.Button(C(40, 90, 220, 48), "Show toast"))
            {
                ui.ShowToast("Reinforcements arrive in 10 s");
            }
            if (ui.Button(C(40, 150, 220, 48), "Open popup"))
            {
                ui.OpenPopup("demo");
            }
            // The result of this button and the next is dropped on purpose: they only show the
            // disabled and the selected look.
            ui.Button(C(40, 210, 220, 48), "Disabled", null, false);
            ui.Button(C(40, 270, 220, 48), "Selected", null, true, true);
            ui.Toggle(C(300, 90, 260, 36), "Music", ref _music);
            ui.Toggle(C(300, 134, 260, 36), "Effects", ref _effects);
            ui.TextInput("name", C(300, 186, 260, 40), ref _name, 16);
            ui.List("levels", C(600, 90, 260, 300), _rows, ref _picked);
            // A sawtooth from 0 up to 1 every three seconds of unscaled time: at 7.5 s the
            // remainder is 1.5, which gives 0.5. The first bar and the dial take t, the second bar
            // and the number take 1 - t, so they run against each other.
            float t = (float)(GameTime.UnscaledTime % 3.0 / 3.0);
            ui.LinearFill(C(300, 250, 260, 18), t, new Color(40, 40, 36, 255), new Color(0, 255, 0, 255));
            ui.LinearFill(C(300, 280, 260, 18), 1 - t, new Color(40, 40, 36, 255), new Color(255, 0, 0, 255));
            // A rectangle of no size turns a design point into window coordinates; only its X and
            // Y are used, and the radius is scaled separately with Px.
            Rectangle centre = C(360, 360, 0, 0);
            var dial = new Vector2(centre.X, centre.Y);
            Raylib.DrawCircleV(dial, L.Px(40), new Color(30, 30, 30, 255));
            ui.RadialFill(dial, L.Px(40), t, new Color(0, 0, 0, 180));
            ui.Label(C(420, 340, 200, 40), (1 - t).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), L.Text(24), text);
            // The painted national emblems: bare, as flags and as side badges.
            Emblem[] emblems = { Emblem.WhiteStar, Emblem.Cross, Emblem.RedStar };
            for (int i = 0; i < emblems.Length; i++)
            {
                EmblemPainter.Draw(ui.Painter, C(40 + i * 80, 420, 64, 64), emblems[i]);
                EmblemPainter.DrawFlag(ui.Painter, C(300 + i * 110, 420, 96, 64), emblems[i]);
                // Index 2, the red star, gets the red badge colour and the other two get blue, so
                // the colour depends on the order of the array above.
                EmblemPainter.DrawBadge(ui.Painter, C(40 + i * 80, 500, 64, 64), emblems[i], i == 2 ? new Color(235, 80, 70, 255) : new Color(90, 150, 255, 255));
            }
            if (ui.Button(L.Place(Anchor.BottomLeft, 160, 48, 40, 22), "Back"))
            {
                _engine.Scenes.Load(StartScenes.FIRST);
            }
            Rectangle pr = L.Place(Anchor.Centre, 440, 240);
            // The id must match the one given to OpenPopup above. EndPopup belongs inside this
            // branch, since it pairs only with a BeginPopup that returned true.
            if (ui.BeginPopup("demo", pr, "Result", w, h))
            {
                ui.Label(L.Place(pr, Anchor.Top, 440, 40, 0, 70), "Victory: +28 gems", L.Text(26), text, TextAlign.Centre);
                if (ui.Button(L.Place(pr, Anchor.Bottom, 160, 48, 0, 22), "Done"))
                {
                    ui.ClosePopup();
                }
                ui.EndPopup();
            }
            ui.Label(L.Place(Anchor.BottomRight, 280, 24, 20, 16), ui.IsPointerOverControl(Raylib.GetMousePosition()) ? "Pointer over a control: yes" : "Pointer over a control: no", L.Text(18), text, TextAlign.Right);
        }
    }
}
