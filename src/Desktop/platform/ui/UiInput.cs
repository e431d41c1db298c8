using System.Numerics;

namespace Steelmarch.platform.ui
{
    /// <summary>One frame of pointer and keyboard input as the widgets see it (screen pixels, y down).</summary>
    public struct UiInput
    {
        public Vector2 Pointer;
        public bool Down;
        public bool Pressed;
        public bool Released;
        public float Wheel;
        public string Typed;
        public bool Backspace;
        public bool Enter;
        public bool Escape;

        public static UiInput At(Vector2 p) => new() { Pointer = p, Typed = "" };
    }
}
