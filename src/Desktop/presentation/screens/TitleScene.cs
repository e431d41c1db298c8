/*
 * Paints the title page in window pixels rather than through a UiLayout, and acts on its buttons
 * in the same pass that draws them. Two buttons ask the engine's scene manager for a developer
 * scene by name, and the third quits. Apart from the engine reference the scene keeps no state.
 */
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens
{
    /// <summary>The first screen until the home screen exists: the title and the developer scenes.</summary>
    public sealed class TitleScene : Scene
    {
        private readonly Engine _engine;

        public TitleScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => Scenes.TITLE;

        public override void Draw()
        {
            int w = _engine.Width, h = _engine.Height;
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(58, 66, 48, 255), new Color(24, 28, 22, 255));
            Ui ui = _engine.Ui;
            ui.Label(new Rectangle(0, h * 0.16f, w, 80), Engine.TITLE, 72, new Color(230, 218, 176, 255), TextAlign.Centre);
            ui.Label(new Rectangle(0, h * 0.16f + 80, w, 30), "Second World War battles", 24, new Color(190, 182, 150, 255), TextAlign.Centre);
            // Half the 320 button width is taken off the centre, so a window 1280 wide starts the
            // column at 640 - 160 = 480. The rows step by 66: a 52 high button and a gap of 14.
            float bx = w / 2f - 160, by = h * 0.48f;
            if (ui.Button(new Rectangle(bx, by, 320, 52), "Effect sandbox"))
            {
                _engine.Scenes.LoadAsync(Scenes.EFFECT_SANDBOX);
            }
            if (ui.Button(new Rectangle(bx, by + 66, 320, 52), "Widgets"))
            {
                _engine.Scenes.LoadAsync(Scenes.WIDGETS);
            }
            if (ui.Button(new Rectangle(bx, by + 132, 320, 52), "Quit"))
            {
                _engine.Quit();
            }
            ui.Label(new Rectangle(16, h - 34, w - 32, 24), "F1: controls", 18, new Color(170, 164, 136, 255));
        }
    }
}
