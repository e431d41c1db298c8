using Raylib_cs;

namespace Steelmarch.platform.input
{
    /// <summary>
    /// The keys pressed since the last frame, from the window's queue of key events: a key pressed and let go
    /// between two frames (a quick tap on a slow frame) still counts as pressed, which the per-frame key state
    /// alone would miss. The engine polls it once per frame before the scene runs.
    /// </summary>
    public static class KeyPresses
    {
        private static readonly HashSet<int> _pressed = new();

        /// <summary>Reads this frame's queue (main thread; no allocation).</summary>
        public static void Poll()
        {
            _pressed.Clear();
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                _pressed.Add(key);
            }
        }

        /// <summary>Was <paramref name="key"/> pressed since the last frame?</summary>
        public static bool Pressed(KeyboardKey key) => _pressed.Contains((int)key) || Raylib.IsKeyPressed(key);

        /// <summary>Forgets this frame's presses (a screen that has used them up, such as one that just opened).</summary>
        public static void Clear() => _pressed.Clear();

        /// <summary>For tests: as if <paramref name="key"/> had been pressed this frame.</summary>
        public static void Inject(KeyboardKey key) => _pressed.Add((int)key);
    }
}
