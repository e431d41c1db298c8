using System;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens.deck
{
    /// <summary>
    /// The popup that changes the player's name: a one-line field with a caret that takes typed characters in any
    /// script, backspace, delete, the arrows, home and end, and pasting with Ctrl+V; Enter is OK, Escape closes.
    /// </summary>
    public sealed class NameChangePopup
    {
        /// <summary>Characters a name may have: a short name reads on every screen and fits the wire's name field.</summary>
        public const int MAX_CHARS = 20;

        /// <summary>UTF-8 bytes a name may take, well inside what the match server accepts.</summary>
        public const int MAX_BYTES = 64;

        public enum Result
        {
            None,
            Ok,
            Close,
        }

        private readonly TextEdit _edit = new(MAX_CHARS, MAX_BYTES);
        private Action? onNameChangePopupClose;

        public TextEdit Edit => _edit;

        /// <summary>The popup opens with the stored name in its field, if there is one.</summary>
        public void Open(Action? onClose)
        {
            onNameChangePopupClose = onClose;
            _edit.Set(GameData.GetName());
        }

        /// <summary>Stores the field's text as the name and tells the screen.</summary>
        public void OnOk()
        {
            GameData.SetName(_edit.Text.Trim());
            GameData.Flush();
            onNameChangePopupClose?.Invoke();
        }

        /// <summary>Closes without storing.</summary>
        public void Close()
        {
        }

        /// <summary>Draws the field and applies this frame's keys; says when Enter or Escape ended the popup.</summary>
        public Result Draw(Ui ui, Engine engine, Rectangle r)
        {
            UiLayout l = ui.Layout;
            Result result = Result.None;
            string typed = ui.Input.Typed ?? "";
            if (typed.Length > 0)
            {
                _edit.Insert(typed);
                engine.Font.EnsureGlyphs(_edit.Text);
            }
            if (Pressed(KeyboardKey.Backspace))
                _edit.Backspace();
            if (Pressed(KeyboardKey.Delete))
                _edit.Delete();
            if (Pressed(KeyboardKey.Left))
                _edit.Left();
            if (Pressed(KeyboardKey.Right))
                _edit.Right();
            if (Pressed(KeyboardKey.Home))
                _edit.Home();
            if (Pressed(KeyboardKey.End))
                _edit.End();
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (ctrl && KeyPresses.Pressed(KeyboardKey.V) || (Raylib.IsKeyDown(KeyboardKey.LeftShift) && KeyPresses.Pressed(KeyboardKey.Insert)))
            {
                string? clip = Raylib.GetClipboardText_();
                if (!string.IsNullOrEmpty(clip))
                {
                    _edit.Insert(clip);
                    engine.Font.EnsureGlyphs(_edit.Text);
                }
            }
            if (KeyPresses.Pressed(KeyboardKey.Enter) || KeyPresses.Pressed(KeyboardKey.KpEnter))
                result = Result.Ok;
            else if (KeyPresses.Pressed(KeyboardKey.Escape))
                result = Result.Close;

            ui.Panel(r, new Color(18, 20, 16, 255), new Color(214, 200, 150, 255), Math.Max(1, l.Px(2)));
            float size = l.Text(26);
            Rectangle inner = Rects.Inset(r, l.Px(12), 0, l.Px(12), 0);
            string before = _edit.Text.Substring(0, _edit.Caret);
            float caretX = inner.X + ui.Measure(before, size).X;
            // A long name scrolls so that the caret stays in view.
            float shift = Math.Max(0, caretX - (inner.X + inner.Width - l.Px(4)));
            ui.Painter.BeginClip(inner);
            ui.Painter.Text(_edit.Text, new System.Numerics.Vector2(inner.X - shift, inner.Y + (inner.Height - size) / 2), size, new Color(240, 232, 200, 255));
            if ((long)(GameTime.UnscaledTime * 2) % 2 == 0)
            {
                ui.Painter.FillRect(new Rectangle(caretX - shift, inner.Y + l.Px(10), Math.Max(1, l.Px(2)), inner.Height - l.Px(20)), new Color(255, 208, 80, 255));
            }
            ui.Painter.EndClip();
            string count = _edit.CharCount + "/" + MAX_CHARS;
            ui.Label(new Rectangle(r.X, r.Y - l.Px(24), r.Width, l.Px(20)), count, l.Text(15), new Color(170, 164, 136, 255), TextAlign.Right);
            return result;
        }

        private static bool Pressed(KeyboardKey key) => KeyPresses.Pressed(key) || Raylib.IsKeyPressedRepeat(key);
    }
}
