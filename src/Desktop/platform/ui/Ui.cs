using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// Our immediate-mode widget layer: each frame the screen code calls the widgets it wants, in drawing order,
    /// and gets back what the player did to them. Controls remember only what they must between frames
    /// (the focused text field, list scroll, open popup, toasts). Rectangles are screen pixels with y down, and so
    /// are the text sizes given to the widgets; a <see cref="ButtonStyle"/>'s sizes are design units that the
    /// widgets scale by <see cref="Layout"/>. A label shrinks its text to fit its rectangle's width.
    /// </summary>
    public sealed class Ui
    {
        private sealed class Toast
        {
            public string Text = "";
            public double Until;
        }

        private readonly IUiPainter _painter;
        private readonly List<Rectangle> _controls = new();
        private readonly List<Rectangle> _lastControls = new();
        private readonly List<Rectangle> _buttons = new();
        private readonly List<Rectangle> _lastButtons = new();
        private readonly List<Toast> _toasts = new();
        private readonly Dictionary<string, float> _scroll = new(StringComparer.Ordinal);
        private UiInput _in;
        private double _now;
        private string? _focus;
        private string? _openPopup;
        private bool _inPopup;
        private bool _popupDrawn;
        private Rectangle _popupRect;
        private bool _pressConsumed;

        public Ui(IUiPainter painter)
        {
            _painter = painter;
        }

        public IUiPainter Painter => _painter;

        /// <summary>A label as drawn: its text, where its glyphs went, their colour, and whether a popup held it.</summary>
        public readonly record struct DrawnLabel(string Text, Rectangle Ink, Color Colour, bool InPopup);

        private readonly List<DrawnLabel> _labels = new();

        /// <summary>Keep this frame's labels (a developer aid for checking that every text drew; off normally).</summary>
        public bool RecordLabels { get; set; }

        /// <summary>The labels of the frame being drawn, when <see cref="RecordLabels"/> is on.</summary>
        public IReadOnlyList<DrawnLabel> Labels => _labels;

        /// <summary>This frame's window layout (anchors and the interface scale).</summary>
        public UiLayout Layout { get; private set; } = new(UiLayout.DESIGN_WIDTH, UiLayout.DESIGN_HEIGHT);

        /// <summary>
        /// The buttons, toggles, fields and lists the last finished frame drew that could take a click (not those under
        /// an open popup), for layout checks in tests.
        /// </summary>
        public IReadOnlyList<Rectangle> LastFrameButtons => _lastButtons;

        public Color TextColour { get; set; } = new(240, 232, 200, 255);

        /// <summary>This frame's input as the widgets got it (text fields read the typed characters).</summary>
        public UiInput Input => _in;

        /// <summary>The text field that has the keyboard, if any.</summary>
        public string? Focus => _focus;

        public string? OpenPopupId => _openPopup;

        /// <summary>Is the pointer inside <paramref name="r"/> and no popup holds the input (hover captions)?</summary>
        public bool IsHovered(Rectangle r) => _openPopup == null && Contains(r, _in.Pointer);

        /// <summary>Starts a frame for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
        public void Begin(UiInput input, double now, float width, float height)
        {
            Layout = new UiLayout(width, height);
            Begin(input, now);
        }

        public void Begin(UiInput input, double now)
        {
            _in = input;
            _in.Typed ??= "";
            _now = now;
            _controls.Clear();
            _buttons.Clear();
            _labels.Clear();
            _popupDrawn = false;
            _pressConsumed = false;
        }

        /// <summary>Draws the toasts on top and closes the frame.</summary>
        public void End(float screenWidth, float screenHeight)
        {
            for (int i = _toasts.Count - 1; i >= 0; i--)
            {
                if (_toasts[i].Until <= _now)
                {
                    _toasts.RemoveAt(i);
                }
            }
            float y = screenHeight * 0.18f;
            float sc = Layout.Scale, textSize = Layout.Text(24);
            foreach (Toast t in _toasts)
            {
                float fit = FitSize(t.Text, textSize, screenWidth - 60 * sc);
                Vector2 size = _painter.MeasureText(t.Text, fit);
                var r = new Rectangle(screenWidth / 2 - size.X / 2 - 18 * sc, y, size.X + 36 * sc, size.Y + 16 * sc);
                float left = (float)(t.Until - _now);
                byte a = (byte)(Math.Clamp(left / 0.3f, 0f, 1f) * 230);
                _painter.FillRect(r, new Color((byte)20, (byte)22, (byte)18, a));
                _painter.RectLines(r, 1, new Color((byte)214, (byte)200, (byte)150, a));
                _painter.Text(t.Text, new Vector2(r.X + 18 * sc, r.Y + 8 * sc), fit, new Color(TextColour.R, TextColour.G, TextColour.B, a));
                y += r.Height + 8 * sc;
            }
            if (_pressConsumed == false && _in.Pressed && !IsOver(_controls, _in.Pointer))
            {
                _focus = null; // a press on nothing takes the keyboard away from the text field
            }
            if (!_popupDrawn)
            {
                _openPopup = null;
            }
            _lastControls.Clear();
            _lastControls.AddRange(_controls);
            _lastButtons.Clear();
            _lastButtons.AddRange(_buttons);
        }

        /// <summary>Is the point over a control drawn this frame or the last (camera and taps ignore such touches)?</summary>
        public bool IsPointerOverControl(Vector2 screenPoint) =>
            IsOver(_controls, screenPoint) || IsOver(_lastControls, screenPoint) || _openPopup != null;

        /// <summary>Text placed in <paramref name="r"/>, centred vertically; shrunk when it is wider than the rectangle.</summary>
        public void Label(Rectangle r, string text, float size, Color colour, TextAlign align = TextAlign.Left)
        {
            size = FitSize(text, size, r.Width);
            Vector2 m = _painter.MeasureText(text, size);
            float x = align switch
            {
                TextAlign.Centre => r.X + (r.Width - m.X) / 2,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X,
            };
            var at = new Vector2(x, r.Y + (r.Height - m.Y) / 2);
            _painter.Text(text, at, size, colour);
            if (RecordLabels)
            {
                _labels.Add(new DrawnLabel(text, new Rectangle(at.X, at.Y, m.X, m.Y), colour, _inPopup));
            }
        }

        /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels, in the face the text will be drawn with.</summary>
        public Vector2 Measure(string text, float size) => _painter.MeasureText(text, size);

        /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> is at most <paramref name="width"/> wide.</summary>
        public float FitSize(string text, float size, float width)
        {
            if (text.Length == 0 || width <= 0)
            {
                return size;
            }
            float w = _painter.MeasureText(text, size).X;
            return w > width ? MathF.Floor(size * width / w * 100) / 100 : size;
        }

        /// <summary>
        /// Breaks <paramref name="text"/> into lines at most <paramref name="width"/> wide at <paramref name="size"/>:
        /// at spaces, or between any two characters of a script written without spaces (kana, kanji, hangul).
        /// </summary>
        public List<string> Wrap(string text, float size, float width)
        {
            var lines = new List<string>();
            foreach (string para in text.Split('\n'))
            {
                int start = 0, lastBreak = -1;
                for (int i = 0; i < para.Length; i++)
                {
                    if (para[i] == ' ' || i > start && IsCjk(para[i]))
                    {
                        lastBreak = i;
                    }
                    string candidate = para.Substring(start, i + 1 - start);
                    if (_painter.MeasureText(candidate, size).X > width && i > start)
                    {
                        int cut = lastBreak > start ? lastBreak : i;
                        lines.Add(para.Substring(start, cut - start).TrimEnd());
                        start = cut < para.Length && para[cut] == ' ' ? cut + 1 : cut;
                        lastBreak = -1;
                    }
                }
                lines.Add(para.Substring(Math.Min(start, para.Length)).TrimEnd());
            }
            return lines;
        }

        /// <summary>Wrapped text from the top of <paramref name="r"/>, lines <see cref="UiFont.LINE_HEIGHT"/> apart; returns the height used.</summary>
        public float Paragraph(Rectangle r, string text, float size, Color colour, TextAlign align = TextAlign.Left)
        {
            float y = r.Y;
            foreach (string line in WrapCached(text, size, r.Width))
            {
                Label(new Rectangle(r.X, y, r.Width, size), line, size, colour, align);
                y += size * UiFont.LINE_HEIGHT;
            }
            return y - r.Y;
        }

        private readonly record struct WrapKey(string Text, float Size, float Width);

        private readonly record struct Wrapped(string[] Lines, float Measured);

        private readonly Dictionary<WrapKey, Wrapped> _wraps = new();

        /// <summary>
        /// A paragraph is drawn every frame: its lines are broken once and kept. The text's measured width is kept
        /// with them, so a change of face (the interface language) breaks them again.
        /// </summary>
        private string[] WrapCached(string text, float size, float width)
        {
            var key = new WrapKey(text, size, width);
            float measured = _painter.MeasureText(text, size).X;
            if (_wraps.TryGetValue(key, out Wrapped w) && w.Measured == measured)
            {
                return w.Lines;
            }
            if (_wraps.Count >= MAX_WRAPS)
            {
                _wraps.Clear(); // screens show a handful of paragraphs; this only bounds a changing text
            }
            string[] lines = Wrap(text, size, width).ToArray();
            _wraps[key] = new Wrapped(lines, measured);
            return lines;
        }

        private const int MAX_WRAPS = 64;

        private static bool IsCjk(char c) => c >= 0x3040 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xFF00 && c <= 0xFFEF;

        public void Panel(Rectangle r, Color fill, Color border, float borderWidth = 1)
        {
            _painter.FillRect(r, fill);
            if (borderWidth > 0)
            {
                _painter.RectLines(r, borderWidth, border);
            }
            _controls.Add(r);
        }

        public void Image(Rectangle r, Texture2D texture, Color tint) => _painter.Texture(texture, r, tint);

        /// <summary>A push button; true in the frame the pointer is released over it after pressing it.</summary>
        public bool Button(Rectangle r, string text, ButtonStyle? style = null, bool interactable = true, bool selected = false)
        {
            ButtonStyle st = style ?? ButtonStyle.Default;
            _controls.Add(r);
            AddButton(r);
            bool live = interactable && Reachable();
            bool over = live && Contains(r, _in.Pointer);
            if (over && _in.Pressed)
            {
                _pressConsumed = true;
            }
            Color fill = !interactable ? st.Disabled : over && _in.Down ? st.Pressed : over ? st.Hover : st.Background;
            _painter.FillRect(r, fill);
            if (st.BorderWidth > 0)
            {
                float bw = MathF.Max(1, MathF.Round(st.BorderWidth * Layout.Scale));
                _painter.RectLines(r, selected ? bw + 1 : bw, selected ? st.SelectedBorder : st.Border);
            }
            if (text.Length > 0)
            {
                float pad = 6 * Layout.Scale;
                Label(new Rectangle(r.X + pad, r.Y, r.Width - 2 * pad, r.Height), text, Layout.Text(st.FontSize),
                    interactable ? st.Text : st.DisabledText, TextAlign.Centre);
            }
            return over && _in.Released;
        }

        /// <summary>
        /// A button showing an arrow pointing left or right (the choosers' previous and next): drawn as a triangle, so it
        /// looks the same in every language (the "&lt;" of some faces is a thin angle bracket).
        /// </summary>
        public bool ArrowButton(Rectangle r, bool left, bool interactable = true)
        {
            bool clicked = Button(r, "", null, interactable);
            ButtonStyle st = ButtonStyle.Default;
            float size = MathF.Min(r.Width, r.Height) * 0.36f;
            float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, half = size / 2;
            var tip = new System.Numerics.Vector2(left ? cx - half * 0.8f : cx + half * 0.8f, cy);
            var top = new System.Numerics.Vector2(left ? cx + half * 0.6f : cx - half * 0.6f, cy - half);
            var bottom = new System.Numerics.Vector2(top.X, cy + half);
            _painter.Triangle(tip, top, bottom, interactable ? st.Text : st.DisabledText);
            return clicked;
        }

        /// <summary>A check box with its label; flips <paramref name="value"/> when clicked and says so.</summary>
        public bool Toggle(Rectangle r, string text, ref bool value)
        {
            _controls.Add(r);
            AddButton(r);
            bool over = Reachable() && Contains(r, _in.Pointer);
            if (over && _in.Pressed)
            {
                _pressConsumed = true;
            }
            float s = Math.Min(r.Height, Layout.Px(28));
            var box = new Rectangle(r.X, r.Y + (r.Height - s) / 2, s, s);
            _painter.FillRect(box, over ? new Color(82, 94, 66, 255) : new Color(40, 46, 34, 255));
            _painter.RectLines(box, 2, new Color(214, 200, 150, 255));
            bool changed = false;
            if (over && _in.Released)
            {
                value = !value;
                changed = true;
            }
            if (value)
            {
                _painter.FillRect(new Rectangle(box.X + 6, box.Y + 6, box.Width - 12, box.Height - 12), new Color(120, 220, 90, 255));
            }
            Label(new Rectangle(box.X + s + 10, r.Y, r.Width - s - 10, r.Height), text, Layout.Text(22), TextColour);
            return changed;
        }

        /// <summary>A one-line text field; clicking gives it the keyboard, Enter or Escape lets it go. True when the text changed.</summary>
        public bool TextInput(string id, Rectangle r, ref string text, int maxLength = 64)
        {
            _controls.Add(r);
            AddButton(r);
            bool over = Reachable() && Contains(r, _in.Pointer);
            if (over && _in.Pressed)
            {
                _focus = id;
                _pressConsumed = true;
            }
            bool focused = _focus == id;
            bool changed = false;
            if (focused)
            {
                foreach (char ch in _in.Typed)
                {
                    if (!char.IsControl(ch) && text.Length < maxLength)
                    {
                        text += ch;
                        changed = true;
                    }
                }
                if (_in.Backspace && text.Length > 0)
                {
                    // Remove a whole surrogate pair, never half of one.
                    int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
                    text = text.Substring(0, text.Length - cut);
                    changed = true;
                }
                if (_in.Enter || _in.Escape)
                {
                    _focus = null;
                }
            }
            _painter.FillRect(r, new Color(24, 26, 22, 240));
            _painter.RectLines(r, focused ? 2 : 1, focused ? new Color(0, 255, 65, 255) : new Color(214, 200, 150, 255));
            _painter.BeginClip(r);
            string shown = focused && ((long)(_now * 2) & 1) == 0 ? WithCaret(text) : text;
            Label(new Rectangle(r.X + 8, r.Y, r.Width - 16, r.Height), shown, Math.Min(Layout.Text(24), r.Height - 8), TextColour);
            _painter.EndClip();
            return changed;
        }

        private string? _caretOf;
        private string _caretText = "";

        // The blinking caret's text is made once per edit, not once per frame.
        private string WithCaret(string text)
        {
            if (!ReferenceEquals(text, _caretOf))
            {
                _caretOf = text;
                _caretText = text + "|";
            }
            return _caretText;
        }

        /// <summary>A scrolling list of rows; true when the player picked a row (its index lands in <paramref name="selected"/>).</summary>
        public bool List(string id, Rectangle r, IReadOnlyList<string> items, ref int selected, float rowHeight = 32)
        {
            _controls.Add(r);
            AddButton(r);
            bool over = Reachable() && Contains(r, _in.Pointer);
            if (over && _in.Pressed)
            {
                _pressConsumed = true;
            }
            float maxScroll = Math.Max(0, items.Count * rowHeight - r.Height);
            _scroll.TryGetValue(id, out float scroll);
            if (over && _in.Wheel != 0)
            {
                scroll -= _in.Wheel * rowHeight;
            }
            scroll = Math.Clamp(scroll, 0, maxScroll);
            _scroll[id] = scroll;
            _painter.FillRect(r, new Color(24, 26, 22, 220));
            _painter.RectLines(r, 1, new Color(214, 200, 150, 255));
            _painter.BeginClip(r);
            bool picked = false;
            int first = (int)(scroll / rowHeight);
            for (int i = first; i < items.Count; i++)
            {
                float y = r.Y + i * rowHeight - scroll;
                if (y > r.Y + r.Height)
                {
                    break;
                }
                var row = new Rectangle(r.X, y, r.Width, rowHeight);
                bool rowOver = over && Contains(row, _in.Pointer);
                if (i == selected)
                {
                    _painter.FillRect(row, new Color(70, 110, 60, 255));
                }
                else if (rowOver)
                {
                    _painter.FillRect(row, new Color(50, 60, 44, 255));
                }
                Label(new Rectangle(row.X + 10, row.Y, row.Width - 20, row.Height), items[i], Math.Min(Layout.Text(22), rowHeight - 8), TextColour);
                if (rowOver && _in.Released)
                {
                    selected = i;
                    picked = true;
                }
            }
            _painter.EndClip();
            return picked;
        }

        /// <summary>Opens a modal popup; while it is open only the controls between <see cref="BeginPopup"/> and <see cref="EndPopup"/> get input.</summary>
        public void OpenPopup(string id) => _openPopup = id;

        public void ClosePopup() => _openPopup = null;

        /// <summary>Draws the popup's frame when it is open; returns whether to draw its contents.</summary>
        public bool BeginPopup(string id, Rectangle r, string title, float screenWidth, float screenHeight)
        {
            if (_openPopup != id)
            {
                return false;
            }
            _popupDrawn = true;
            _inPopup = true;
            _popupRect = r;
            _painter.FillRect(new Rectangle(0, 0, screenWidth, screenHeight), new Color(0, 0, 0, 140));
            _painter.FillRect(r, new Color(36, 40, 32, 250));
            _painter.RectLines(r, MathF.Max(2, MathF.Round(3 * Layout.Scale)), new Color(214, 200, 150, 255));
            float pad = Layout.Px(12);
            Label(new Rectangle(r.X + pad, r.Y + Layout.Px(8), r.Width - 2 * pad, Layout.Px(36)), title, Layout.Text(28), TextColour, TextAlign.Centre);
            return true;
        }

        public void EndPopup()
        {
            _inPopup = false;
            if (_in.Pressed && Contains(_popupRect, _in.Pointer))
            {
                _pressConsumed = true;
            }
        }

        /// <summary>A short message that fades out by itself.</summary>
        public void ShowToast(string text, float seconds = 2f) => _toasts.Add(new Toast { Text = text, Until = _now + seconds });

        public int ToastCount => _toasts.Count;

        /// <summary>A bar filled to <paramref name="fill"/> in [0, 1], from the left (or from the bottom when vertical).</summary>
        public void LinearFill(Rectangle r, float fill, Color back, Color front, bool vertical = false)
        {
            fill = Math.Clamp(float.IsNaN(fill) ? 0 : fill, 0, 1);
            _painter.FillRect(r, back);
            Rectangle f = vertical
                ? new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
                : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            if (fill > 0)
            {
                _painter.FillRect(f, front);
            }
        }

        /// <summary>A disc filled to <paramref name="fill"/> in [0, 1], clockwise from twelve o'clock (cool-down covers, timers).</summary>
        public void RadialFill(Vector2 centre, float radius, float fill, Color colour)
        {
            fill = Math.Clamp(float.IsNaN(fill) ? 0 : fill, 0, 1);
            if (fill <= 0)
            {
                return;
            }
            _painter.Sector(centre, radius, -90, -90 + 360 * fill, colour);
        }

        // While a popup is open only the controls drawn between its BeginPopup and EndPopup take input (they may lie
        // outside its frame, such as a camera button beside it).
        private bool Reachable() => _openPopup == null || _inPopup;

        private void AddButton(Rectangle r)
        {
            if (Reachable())
            {
                _buttons.Add(r);
            }
        }

        private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

        private static bool IsOver(List<Rectangle> rects, Vector2 p)
        {
            foreach (Rectangle r in rects)
            {
                if (Contains(r, p))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
