using System.Numerics;

namespace Steelmarch.platform.input
{
    /// <summary>Mouse and modifier state of one frame, in window pixels with y down, as raylib reports it.</summary>
    public struct PointerSnapshot
    {
        public Vector2 Mouse;
        public bool Left;
        public bool Right;
        public bool Middle;
        public float Wheel;
        public bool Shift;
        public bool Alt;
        public float ScreenHeight;
    }
}
