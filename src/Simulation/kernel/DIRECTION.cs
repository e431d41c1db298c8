using System;

namespace d2
{
    /// <summary>Compass flags of collision sliding and the heading sector that each one covers.</summary>
    public static class DIRECTION
    {
        public const int UP = 1;
        public const int DOWN = 2;
        public const int LEFT = 4;
        public const int RIGHT = 8;
        public const int UP_RIGHT = 9;
        public const int UP_LEFT = 5;
        public const int DOWN_LEFT = 6;
        public const int DOWN_RIGHT = 10;

        /// <summary>22.5 degrees: one half of a compass sector.</summary>
        public const int D225 = 2250;

        // One array for the process: a span over an inline array literal is rebuilt on every call in Debug builds.
        private static readonly int[] _rotationToFlag = { 8, 9, 9, 1, 1, 5, 5, 4, 4, 6, 6, 2, 2, 10, 10, 8 };

        /// <summary>Indexed by rotation / 2250.</summary>
        public static ReadOnlySpan<int> ROTATION_TO_FLAG => _rotationToFlag;

        /// <summary>The flags of the sector a heading in [0, 36000) points into.</summary>
        public static int GetRotationToFlag(int rotation) => ROTATION_TO_FLAG[rotation / D225];
    }
}
