namespace d2
{
    /// <summary>
    /// Segment against box entry test (Liang–Barsky clipping) in single precision. Every intermediate is narrowed
    /// with an explicit cast: the runtime may hold a float local in a wider register, but never skips a cast.
    /// </summary>
    public static class LiangBarsky
    {
        private static readonly int[] p = new int[4];
        private static readonly int[] q = new int[4];

        /// <summary>
        /// Whether the segment start → start + (dx, dy) enters the box; collision receives the entry point. A
        /// segment that starts inside the box, or has no length, never enters it.
        /// </summary>
        public static bool CheckIntersect(Vector start, int dx, int dy, AABB aabb, Vector collision)
        {
            p[0] = -dx;
            p[1] = dx;
            p[2] = -dy;
            p[3] = dy;
            q[0] = start._x - aabb._minX;
            q[1] = aabb._maxX - start._x;
            q[2] = start._y - aabb._minY;
            q[3] = aabb._maxY - start._y;
            float u1 = float.MinValue;
            float u2 = float.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                int pi = p[i];
                if (pi == 0)
                {
                    if (q[i] < 0)
                    {
                        return false;
                    }
                    continue;
                }
                float t = (float)((float)q[i] / (float)pi);
                if (pi < 0 && t > u1)
                {
                    u1 = t;
                }
                else if (pi > 0 && t < u2)
                {
                    u2 = t;
                }
            }
            if (u1 < 0 || u1 > u2 || u1 > 1)
            {
                return false;
            }
            float ox = (float)(u1 * (float)dx);
            float oy = (float)(u1 * (float)dy);
            collision._x = start._x + Math.RoundToInt(ox);
            collision._y = start._y + Math.RoundToInt(oy);
            return true;
        }
    }
}
