using System;
using System.Globalization;
using System.Numerics;
using d2;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.levelmap
{
    /// <summary>
    /// The level map ("LevelMap"): the campaign's levels along a winding road, ten to a row, tinted by their
    /// battlefield's scenery; a pin marks the current level and locks the ones not reached. Clicking an unlocked
    /// level opens the lobby on it. The wheel (or the arrow and page keys) scrolls; Esc goes back to the lobby.
    /// </summary>
    public sealed class LevelMapScene : Scene
    {
        public const string NAME = SetupScenes.LEVEL_MAP;
        public const int COLUMNS = 10;
        public const float ELEMENT_W = 96;
        public const float ELEMENT_H = 64;
        public const float ROW_H = 96;
        public const float HEADER_H = 76;

        private static readonly Color[] SCENERY_TINT =
        {
            new(92, 122, 64, 255), // summer
            new(160, 132, 82, 255), // desert
            new(170, 182, 196, 255), // winter
            new(112, 104, 96, 255), // ruins
        };

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly LevelMap _map = new();
        private readonly int[] _mapNo = new int[GameData.MAX_LEVEL];
        private float _scroll;
        private bool _scrolledToCurrent;

        public LevelMapScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
        }

        public override string Name => NAME;

        public LevelMap Map => _map;

        public override void Prepare(IProgress<float> progress)
        {
            for (int level = 1; level <= GameData.MAX_LEVEL; level++)
            {
                _mapNo[level - 1] = stage.StageLoader.TryLoad(AssetResources.INSTANCE, level, out stage.StageData? data, out _) && data != null ? data.mapNo : 0;
                progress.Report(level / (float)GameData.MAX_LEVEL);
            }
        }

        public override void Start()
        {
            _map.Open();
            Log.Info("level map open: current " + GameData.GetCurrentLevel().ToString(CultureInfo.InvariantCulture) + ", last " + GameData.GetLastLevel().ToString(CultureInfo.InvariantCulture));
        }

        private void Leave(string scene)
        {
            if (!_load(scene))
                _load(StartScenes.FIRST);
        }

        /// <summary>The design-unit rectangle of a level's element inside the scrolled content (row 0 at the top).</summary>
        public static Rectangle ElementDesign(int level)
        {
            int i = level - 1, row = i / COLUMNS, col = i % COLUMNS;
            if (row % 2 == 1)
                col = COLUMNS - 1 - col; // the road winds back on odd rows
            float gap = (UiLayout.DESIGN_WIDTH - 80 - COLUMNS * ELEMENT_W) / (COLUMNS - 1);
            return new Rectangle(40 + col * (ELEMENT_W + gap), 24 + row * ROW_H, ELEMENT_W, ELEMENT_H);
        }

        public static float ContentHeight => 24 + (GameData.MAX_LEVEL + COLUMNS - 1) / COLUMNS * ROW_H;

        /// <summary>The window rectangle of a level's element at a scroll offset (design units), centred across the window.</summary>
        public static Rectangle ElementOnScreen(UiLayout L, int level, float scroll)
        {
            Rectangle d = ElementDesign(level);
            float left = (L.Width - L.Px(UiLayout.DESIGN_WIDTH)) / 2;
            return new Rectangle(left + L.Px(d.X), L.Px(HEADER_H + d.Y - scroll), L.Px(d.Width), L.Px(d.Height));
        }

        public float Scroll => _scroll;

        /// <summary>The header's buttons: back, and a page up and down for a player without a wheel.</summary>
        public static (Rectangle Back, Rectangle Up, Rectangle Down) HeaderButtons(UiLayout L) =>
            (L.Place(Anchor.TopLeft, 140, 50, 12, 12), L.Place(Anchor.TopLeft, 50, 50, 164, 12), L.Place(Anchor.TopLeft, 50, 50, 224, 12));

        /// <summary>
        /// A level's element takes clicks while its centre is in view and it is clear of the header's buttons: half
        /// under the header, one click would also have hit "Back".
        /// </summary>
        public static bool Reachable(UiLayout L, Rectangle r)
        {
            float centre = r.Y + r.Height / 2;
            return r.Y >= L.Px(HEADER_H - 12) && centre < L.Height;
        }

        private float MaxScroll(UiLayout L) => System.Math.Max(0, ContentHeight - (L.DesignHeight - HEADER_H));

        public override void Update(float dt)
        {
            UiLayout L = _engine.Ui.Layout;
            if (!_scrolledToCurrent)
            {
                // Open with the current level in view.
                _scrolledToCurrent = true;
                Rectangle cur = ElementDesign(GameData.GetCurrentLevel());
                _scroll = cur.Y - (L.DesignHeight - HEADER_H) / 2;
            }
            _scroll -= Raylib.GetMouseWheelMove() * 60f;
            if (KeyPresses.Pressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) _scroll += ROW_H;
            if (KeyPresses.Pressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) _scroll -= ROW_H;
            if (KeyPresses.Pressed(KeyboardKey.PageDown)) _scroll += L.DesignHeight - HEADER_H;
            if (KeyPresses.Pressed(KeyboardKey.PageUp)) _scroll -= L.DesignHeight - HEADER_H;
            _scroll = System.Math.Clamp(_scroll, 0, MaxScroll(L));
            if (KeyPresses.Pressed(KeyboardKey.Escape))
                Leave(SetupScenes.LOBBY);
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Raylib.ClearBackground(new Color(46, 52, 40, 255));
            var view = new Rectangle(0, L.Px(HEADER_H), L.Width, L.Height - L.Px(HEADER_H));

            ui.Painter.BeginClip(view);
            // The road between consecutive levels.
            for (int level = 1; level < GameData.MAX_LEVEL; level++)
            {
                Vector2 a = SetupLayout.Centre(ElementOnScreen(L, level, _scroll)), b = SetupLayout.Centre(ElementOnScreen(L, level + 1, _scroll));
                bool reached = level + 1 <= GameData.GetLastLevel();
                Raylib.DrawLineEx(a, b, L.Px(6), reached ? new Color(214, 190, 120, 255) : new Color(90, 88, 80, 255));
            }
            foreach (LevelElement e in _map.Elements)
            {
                Rectangle r = ElementOnScreen(L, e.Level, _scroll);
                if (r.Y + r.Height < view.Y || r.Y > view.Y + view.Height)
                    continue;
                bool reachable = Reachable(L, r);
                var style = new ButtonStyle
                {
                    Background = e.Locked ? new Color(52, 52, 50, 240) : SCENERY_TINT[_mapNo[e.Level - 1] & 3],
                    Hover = e.Locked ? new Color(60, 60, 58, 240) : Brighter(SCENERY_TINT[_mapNo[e.Level - 1] & 3]),
                    Border = e.Pin ? new Color(0, 255, 65, 255) : HudColours.BORDER,
                    BorderWidth = e.Pin ? 4 : 2,
                    Text = e.Locked ? new Color(150, 150, 150, 255) : new Color(20, 20, 16, 255),
                    FontSize = 28,
                };
                if (ui.Button(r, e.Level.ToString(CultureInfo.InvariantCulture), style, reachable) && e.OnClick(Leave))
                    Log.Info("level map: level " + e.Level.ToString(CultureInfo.InvariantCulture) + " chosen");
                if (e.Locked)
                    SetupWidgets.Padlock(ui.Painter, new Rectangle(r.X + r.Width - L.Px(24), r.Y + L.Px(4), L.Px(18), L.Px(22)), HudColours.GOLD);
                if (e.Pin)
                    SetupWidgets.Pin(ui.Painter, new Vector2(r.X + r.Width / 2, r.Y + L.Px(2)), L.Px(18), HudColours.RED);
            }
            ui.Painter.EndClip();

            // Header over the scrolled content.
            ui.Painter.FillRect(new Rectangle(0, 0, L.Width, L.Px(HEADER_H)), new Color(24, 28, 20, 245));
            ui.Label(L.Place(Anchor.Top, 600, 50, 0, 12), Lang.Get(LangKeys.LEVEL_MAP), L.Text(34), HudColours.GOLD, TextAlign.Centre);
            (Rectangle back, Rectangle up, Rectangle down) = HeaderButtons(L);
            if (ui.Button(back, Lang.Get(LangKeys.BACK)))
                Leave(SetupScenes.LOBBY);
            // The map is taller than the window: these show there is more and scroll a page, like Page Up / Down.
            float page = L.DesignHeight - HEADER_H;
            if (ui.Button(up, "^", null, _scroll > 0))
                _scroll = System.Math.Max(0, _scroll - page);
            if (ui.Button(down, "v", null, _scroll < MaxScroll(L)))
                _scroll = System.Math.Min(MaxScroll(L), _scroll + page);
            ui.Label(L.Place(Anchor.TopRight, 300, 50, 16, 12), Lang.Get(LangKeys.LEVEL) + ": " + GameData.GetCurrentLevel().ToString(CultureInfo.InvariantCulture)
                + " / " + GameData.GetLastLevel().ToString(CultureInfo.InvariantCulture), L.Text(24), HudColours.TEXT, TextAlign.Right);
        }

        private static Color Brighter(Color c) => new((byte)System.Math.Min(255, c.R + 30), (byte)System.Math.Min(255, c.G + 30), (byte)System.Math.Min(255, c.B + 30), c.A);
    }
}
