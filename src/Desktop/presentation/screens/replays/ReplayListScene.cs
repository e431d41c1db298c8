/*
 * Lists the stored replays as a scrolling table and hands the chosen one to the replay scene.
 * Start fills the entries from the replay store once, so files added later show up only after the
 * scene starts again. Draw both paints the table and reacts to its buttons, while Update takes the
 * wheel and Esc; both move the same first-row index through Scroll. A click goes through Open,
 * which either leaves a reason for Draw to show or sets up the battle and loads ReplayScene.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using d2;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.replays
{
    /// <summary>
    /// The list of kept replays, newest first: date, mode, players, result and length; a row plays its replay.
    /// A file that cannot be read or played is listed with the reason.
    /// </summary>
    public sealed class ReplayListScene : Scene
    {
        public const string NAME = "Replays";

        private readonly Engine _engine;
        private List<ReplayEntry> _entries = new List<ReplayEntry>();
        /// <summary>
        /// Index of the entry in the top row; Scroll keeps it between 0 and the last entry.
        /// </summary>
        private int _first;
        /// <summary>
        /// Why the last chosen replay was refused; null hides the error box.
        /// </summary>
        private string? _error;

        public ReplayListScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => NAME;

        public IReadOnlyList<ReplayEntry> Entries => _entries;

        /// <summary>Where the back button leads (the home screen once it exists).</summary>
        public static string BackScene { get; set; } = StartScenes.FIRST;

        public override void Start()
        {
            ReplayStore? store = DesktopReplays.Store;
            // Saves run on a background task, so a battle that has just ended may still be on its
            // way to the disk; without this wait before LoadAll it could be missing from the list.
            DesktopReplays.INSTANCE.Flush();
            _entries = store == null ? new List<ReplayEntry>() : ReplayEntry.LoadAll(store);
            _first = 0;
            _error = null;
            Log.Info("replay list: " + _entries.Count.ToString(CultureInfo.InvariantCulture) + " replays in " + (store?.Folder ?? "no data folder"));
        }

        public override void Update(float dt)
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0)
                Scroll(wheel > 0 ? -3 : 3);
            if (KeyPresses.Pressed(KeyboardKey.Escape))
                _engine.Scenes.Load(BackScene);
        }

        private void Scroll(int rows)
        {
            // The limit lets the last entry reach the top row: with 12 entries, 10 + 3 becomes 11.
            // The inner Max keeps the upper bound at 0 for an empty list, where Clamp would
            // otherwise throw on bounds of 0 and -1.
            _first = System.Math.Clamp(_first + rows, 0, System.Math.Max(0, _entries.Count - 1));
        }

        /// <summary>Plays the entry's replay, or shows why it cannot be played.</summary>
        public void Open(int index)
        {
            ReplayEntry e = _entries[index];
            // An entry that already carries an error is refused without calling Prepare, so the
            // pending battle setup stays untouched. Prepare returns null on success, which also
            // clears an earlier message.
            _error = e.Error ?? ReplayLaunch.Prepare(e.Path);
            if (_error != null)
            {
                Log.Error("replay refused: " + _error);
                return;
            }
            Log.Info("replay chosen: " + e.Path);
            _engine.Scenes.Load(ReplayScene.NAME);
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Raylib.ClearBackground(new Color(24, 28, 24, 255));
            Rectangle safe = L.SafeArea(20);
            ui.Label(Rects.Top(safe, L.Px(56)), Lang.Get("Replays"), L.Text(40), HudColours.TEXT, TextAlign.Centre);

            // Room for the error box is kept below the table even when there is no error, so the
            // rows do not move under the mouse when one appears.
            Rectangle table = Rects.Inset(safe, 0, L.Px(70), 0, L.Px(ErrorHeight()));
            ui.Panel(table, HudColours.PANEL, HudColours.BORDER);
            Rectangle inner = Rects.Inset(table, L.Px(10));
            float rowH = L.Px(44);
            // Shares of the row width, adding up to 1; Header and Row both use them, and their
            // texts must follow the same column order.
            float[] cols = { 0.2f, 0.17f, 0.36f, 0.15f, 0.12f };
            Header(ui, L, new Rectangle(inner.X, inner.Y, inner.Width, rowH), cols);

            if (_entries.Count == 0)
            {
                ui.Paragraph(new Rectangle(inner.X, inner.Y + rowH * 2, inner.Width, rowH * 2), Lang.Get("REPLAY_NONE"), L.Text(24), HudColours.TEXT, TextAlign.Centre);
            }
            // One row height goes to the header: an inner height of 500 with rows of 44 gives 456
            // / 44, so 10 whole rows. At least one row is drawn however small the window is.
            int visible = System.Math.Max(1, (int)((inner.Height - rowH) / rowH));
            for (int i = 0; i < visible && _first + i < _entries.Count; i++)
            {
                int index = _first + i;
                var row = new Rectangle(inner.X, inner.Y + rowH * (i + 1), inner.Width - L.Px(60), rowH - L.Px(4));
                // The button has no caption because Row writes the cells over it afterwards.
                if (ui.Button(row, ""))
                    Open(index);
                Row(ui, L, row, cols, _entries[index]);
            }
            Rectangle up = new Rectangle(inner.X + inner.Width - L.Px(52), inner.Y + rowH, L.Px(52), L.Px(52));
            Rectangle down = new Rectangle(up.X, inner.Y + inner.Height - L.Px(52), L.Px(52), L.Px(52));
            // The arrows move by a full page. The rows above are already drawn, so the new
            // position shows in the next frame.
            if (ui.Button(up, "^", null, _first > 0))
                Scroll(-visible);
            if (ui.Button(down, "v", null, _first + visible < _entries.Count))
                Scroll(visible);

            if (_error != null)
            {
                // With a reserve of 110 the box starts 102 above the safe area's bottom and is 94
                // high, leaving 8 free on either side. The 200 taken off its width make room for
                // the Back button.
                Rectangle box = new Rectangle(safe.X, safe.Y + safe.Height - L.Px(ErrorHeight() - 8), safe.Width - L.Px(200), L.Px(ErrorHeight() - 16));
                ui.Panel(box, HudColours.PANEL, HudColours.RED);
                ui.Label(Rects.Inset(Rects.Top(box, L.Px(36)), L.Px(10), L.Px(4), L.Px(10), 0), Lang.Get("REPLAY_REFUSED"), L.Text(24), HudColours.RED);
                ui.Paragraph(Rects.Inset(Rects.Bottom(box, box.Height - L.Px(36)), L.Px(10), 0, L.Px(10), L.Px(4)), _error, L.Text(16), HudColours.TEXT);
            }
            Rectangle back = L.Place(Anchor.BottomRight, 180, 56, 20, 20);
            if (ui.Button(back, Lang.Get("Back")))
                _engine.Scenes.Load(BackScene);
        }

        private static int ErrorHeight() => 110;

        private static void Header(Ui ui, UiLayout L, Rectangle r, float[] cols)
        {
            string[] keys = { "REPLAY_DATE", "REPLAY_MODE", "REPLAY_PLAYERS", "REPLAY_RESULT", "REPLAY_LENGTH" };
            float x = r.X + L.Px(10);
            // Rows are 60 narrower than the header area and Row takes off another 20 for padding;
            // taking off 80 here keeps the headings above their columns.
            float width = r.Width - L.Px(80);
            for (int c = 0; c < cols.Length; c++)
            {
                ui.Label(new Rectangle(x, r.Y, width * cols[c] - L.Px(8), r.Height), Lang.Get(keys[c]), L.Text(22), HudColours.TEXT);
                x += width * cols[c];
            }
        }

        private static void Row(Ui ui, UiLayout L, Rectangle r, float[] cols, ReplayEntry e)
        {
            string[] cells;
            // An unreadable file has no date or players to show, so its file name stands in the
            // date column to tell the player which file it is.
            if (e.Replay == null)
                cells = new[] { e.FileName, Lang.Get("REPLAY_DAMAGED"), "", "", "" };
            else
            {
                // The start time is stored in UTC and shown in the player's local time. A replay
                // without a result gets a length of 0:00.
                Replay rep = e.Replay;
                cells = new[]
                {
                    rep.StartedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                    ReplayTexts.ModeName(rep.Mode),
                    ReplayTexts.Players(rep),
                    ReplayTexts.ResultName(rep),
                    ReplayScene.Clock(rep.Result?.Frames ?? 0),
                };
            }
            float x = r.X + L.Px(10);
            float width = r.Width - L.Px(20);
            for (int c = 0; c < cols.Length; c++)
            {
                ui.Label(new Rectangle(x, r.Y, width * cols[c] - L.Px(8), r.Height), cells[c], L.Text(20), e.Replay == null ? HudColours.RED : HudColours.TEXT);
                x += width * cols[c];
            }
        }
    }
}
